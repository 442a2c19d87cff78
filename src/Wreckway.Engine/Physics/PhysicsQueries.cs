using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wreckway.Engine.Physics;

/// <summary>
/// Ray casts, sphere casts and sphere overlaps, from an index of our own: the <see cref="StaticMeshTree"/>
/// of each static mesh, a hierarchy over the other static shapes (rebuilt when one comes, goes or moves)
/// and a hierarchy over the bodies' shapes, refitted around their boxes at the first query after a step
/// or a teleport and rebuilt now and then as the bodies spread. Of two body hits at the same distance
/// the one earlier in the body order wins, as in a walk of the list.
/// </summary>
internal sealed class PhysicsQueries(PhysicsWorld owner)
{
    private readonly List<(Collider Collider, StaticMeshTree Tree, Aabb Bounds)> meshTrees = [];
    // The mesh bounds side by side for the ray's first test (see RefreshMeshBounds); remade when the list changes.
    private float[] meshLo = [];
    private float[] meshHi = [];
    private int meshStride;
    private bool meshBoundsDirty = true;
    private readonly List<RigidBodyShape> staticScratch = [];
    private readonly List<Collider> staticOwnerScratch = [];
    private Aabb[] staticBoxes = [];
    private readonly BoxHierarchy staticIndex = new();
    private RigidBodyShape[] staticShapes = [];
    private Collider[] staticOwners = [];
    private RigidBodyShape[] bodyShapes = [];
    private Collider[] bodyOwners = [];
    private int bodyShapeCount;
    // The bodies' shapes under a hierarchy of their own: its slot k holds body shape Order[k].
    private readonly BoxHierarchy bodyIndex = new();
    private Aabb[] bodySlotBoxes = [];
    private readonly List<int> overlapSlots = [];
    private int fittedPoses = -1;
    private int refitsSinceBuild;
    // Rebuilt from scratch this often (in refits): a refitted tree stays exact but loosens as cars
    // that started side by side spread round the circuit.
    private const int RefitsPerBuild = 64;
    private bool staticIndexDirty;
    private bool bodyIndexDirty;

    /// <summary>A collider's shapes went into the world (static or on a body).</summary>
    public void ShapesAdded(Collider c)
    {
        if (c.StaticBody == null)
            bodyIndexDirty = true;
        else if (c is MeshCollider)
            AddMeshTree(-1, c);
        else
            staticIndexDirty = true;
    }

    /// <summary>A collider's shapes are about to leave the world.</summary>
    public void ShapesRemoved(Collider c)
    {
        if (c.StaticBody == null)
        {
            bodyIndexDirty = true;
            return;
        }
        int i = MeshTreeOf(c);
        if (i >= 0)
        {
            meshTrees.RemoveAt(i);
            meshBoundsDirty = true;
        }
        else
        {
            staticIndexDirty = true;
        }
    }

    /// <summary>A static collider moved: its triangles or its box are somewhere else now.</summary>
    public void ShapesMoved(Collider c)
    {
        int i = MeshTreeOf(c);
        if (i >= 0)
            AddMeshTree(i, c);
        else
            staticIndexDirty = true;
    }

    public void Clear()
    {
        meshTrees.Clear();
        meshBoundsDirty = true;
        staticIndexDirty = bodyIndexDirty = true;
    }

    /// <summary>The triangle tree of a static mesh collider in the world (triangle i is its mesh's i-th), else null.</summary>
    public StaticMeshTree? MeshTreeFor(Collider c)
    {
        int i = MeshTreeOf(c);
        return i >= 0 ? meshTrees[i].Tree : null;
    }

    private int MeshTreeOf(Collider c)
    {
        for (int i = 0; i < meshTrees.Count; i++)
        {
            if (meshTrees[i].Collider == c)
                return i;
        }
        return -1;
    }

    private void AddMeshTree(int at, Collider c)
    {
        // The contacts' own tree over the mesh's triangles serves the queries too.
        var tree = c.Mesh?.Tree;
        meshBoundsDirty = true;
        if (tree == null)
        {
            if (at >= 0)
                meshTrees.RemoveAt(at);
            return;
        }
        if (at < 0)
            meshTrees.Add((c, tree, tree.Bounds));
        else
            meshTrees[at] = (c, tree, tree.Bounds);
    }

    /// <summary>
    /// Sizes both indexes' buffers for twice the shapes in the world now, as their first builds would,
    /// so the first query of a race (a blast's overlap, bodies added by a crash) grows nothing. Builds nothing.
    /// </summary>
    public void WarmUp()
    {
        int bodies = 0;
        foreach (var b in owner.Bodies)
        {
            foreach (var c in b.Colliders)
                bodies += c.Shapes.Count;
        }
        int statics = 0;
        foreach (var c in owner.Statics)
        {
            if (c is not MeshCollider)
                statics += c.Shapes.Count;
        }
        bodies *= 2;
        statics *= 2;
        if (bodyShapes.Length < bodies)
        {
            bodyShapes = new RigidBodyShape[bodies];
            bodyOwners = new Collider[bodies];
        }
        if (bodySlotBoxes.Length < bodyShapes.Length)
            bodySlotBoxes = new Aabb[bodyShapes.Length];
        bodyIndex.Reserve(bodies);
        if (staticBoxes.Length < statics)
        {
            staticBoxes = new Aabb[statics];
            staticShapes = new RigidBodyShape[statics];
            staticOwners = new Collider[statics];
        }
        staticScratch.EnsureCapacity(statics);
        staticOwnerScratch.EnsureCapacity(statics);
        staticIndex.Reserve(statics);
        overlapSlots.EnsureCapacity(bodies);
        RefreshMeshBounds();
    }

    private void RefreshQueryIndex()
    {
        if (staticIndexDirty)
        {
            // Props turning into bodies mid-race land here: grow-only buffers keep it allocation free.
            staticIndexDirty = false;
            staticScratch.Clear();
            staticOwnerScratch.Clear();
            foreach (var c in owner.Statics)
            {
                if (c is MeshCollider)
                    continue;
                foreach (var s in c.Shapes)
                {
                    staticScratch.Add(s);
                    staticOwnerScratch.Add(c);
                }
            }
            int n = staticScratch.Count;
            if (staticBoxes.Length < n)
            {
                staticBoxes = new Aabb[n * 2];
                staticShapes = new RigidBodyShape[n * 2];
                staticOwners = new Collider[n * 2];
            }
            for (int i = 0; i < n; i++)
            {
                var box = staticScratch[i].WorldBoundingBox;
                staticBoxes[i] = new Aabb(box.Min.ToV(), box.Max.ToV());
            }
            staticIndex.Build(staticBoxes.AsSpan(0, n), 2);
            Array.Clear(staticShapes);
            Array.Clear(staticOwners);
            for (int k = 0; k < n; k++)
            {
                staticShapes[k] = staticScratch[staticIndex.Order[k]];
                staticOwners[k] = staticOwnerScratch[staticIndex.Order[k]];
            }
            staticScratch.Clear();
            staticOwnerScratch.Clear();
        }
        if (bodyIndexDirty)
        {
            bodyIndexDirty = false;
            int n = 0;
            foreach (var b in owner.Bodies)
            {
                foreach (var c in b.Colliders)
                    n += c.Shapes.Count;
            }
            if (bodyShapes.Length < n)
            {
                bodyShapes = new RigidBodyShape[n * 2];
                bodyOwners = new Collider[n * 2];
            }
            Array.Clear(bodyShapes);
            Array.Clear(bodyOwners);
            n = 0;
            foreach (var b in owner.Bodies)
            {
                foreach (var c in b.Colliders)
                {
                    foreach (var s in c.Shapes)
                    {
                        bodyShapes[n] = s;
                        bodyOwners[n++] = c;
                    }
                }
            }
            bodyShapeCount = n;
            if (bodySlotBoxes.Length < n)
                bodySlotBoxes = new Aabb[bodyShapes.Length];
            fittedPoses = -1;
            refitsSinceBuild = RefitsPerBuild;
        }
        if (fittedPoses != owner.PoseVersion)
            FitBodyIndex();
    }

    /// <summary>Brings the body hierarchy round where the shapes are now: a refit, or a build when one is due.</summary>
    private void FitBodyIndex()
    {
        fittedPoses = owner.PoseVersion;
        int n = bodyShapeCount;
        bool build = refitsSinceBuild >= RefitsPerBuild;
        refitsSinceBuild = build ? 0 : refitsSinceBuild + 1;
        if (build)
        {
            for (int i = 0; i < n; i++)
                bodySlotBoxes[i] = BoxOf(bodyShapes[i]);
            bodyIndex.Build(bodySlotBoxes.AsSpan(0, n), 1);
        }
        // The overlap query reads the boxes in slot order; a fresh build already has them in its nodes.
        var order = bodyIndex.Order;
        for (int k = 0; k < n; k++)
            bodySlotBoxes[k] = BoxOf(bodyShapes[order[k]]);
        if (!build)
            bodyIndex.Refit(bodySlotBoxes.AsSpan(0, n));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Aabb BoxOf(RigidBodyShape s)
    {
        var box = s.WorldBoundingBox;
        return new Aabb(box.Min.ToV(), box.Max.ToV());
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Accepts(Collider c, int mask, bool triggers) =>
        !c.DestroyQueued && (mask & (1 << c.Object.Layer)) != 0 && (triggers || !c.IsTrigger);

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>; triggers are skipped unless asked for.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, int layerMask, bool hitTriggers)
    {
        hit = default;
        if (!BeginCast(origin, direction, maxDistance, out var dir, out float best))
            return false;
        Collider? found = null;
        var normal = Vector3.Zero;
        var inv = new Vector3(SafeInverse(dir.X), SafeInverse(dir.Y), SafeInverse(dir.Z));
        var reach = new Aabb(origin, origin);
        reach.Add(origin + dir * MathF.Min(best, 1e18f));
        // A level has dozens of meshes, and a short ray's reach meets the boxes of one or two: the side-by-side
        // bounds name those, and they are walked in list order, as a walk of the whole list would.
        var trees = CollectionsMarshal.AsSpan(meshTrees);
        if (!Vector256.IsHardwareAccelerated)
        {
            for (int i = 0; i < trees.Length; i++)
            {
                if (trees[i].Bounds.Overlaps(reach.Min, reach.Max))
                    RayMesh(in trees[i], origin, dir, inv, layerMask, hitTriggers, ref best, ref normal, ref found);
            }
        }
        else
        {
            RefreshMeshBounds();
            int stride = meshStride;
            var lo = meshLo;
            var hi = meshHi;
            var rMinX = Vector256.Create(reach.Min.X);
            var rMinY = Vector256.Create(reach.Min.Y);
            var rMinZ = Vector256.Create(reach.Min.Z);
            var rMaxX = Vector256.Create(reach.Max.X);
            var rMaxY = Vector256.Create(reach.Max.Y);
            var rMaxZ = Vector256.Create(reach.Max.Z);
            for (int b = 0; b < stride; b += Vector256<float>.Count)
            {
                var meets = Vector256.LessThanOrEqual(Vector256.Create(lo, b), rMaxX)
                    & Vector256.GreaterThanOrEqual(Vector256.Create(hi, b), rMinX)
                    & Vector256.LessThanOrEqual(Vector256.Create(lo, stride + b), rMaxY)
                    & Vector256.GreaterThanOrEqual(Vector256.Create(hi, stride + b), rMinY)
                    & Vector256.LessThanOrEqual(Vector256.Create(lo, 2 * stride + b), rMaxZ)
                    & Vector256.GreaterThanOrEqual(Vector256.Create(hi, 2 * stride + b), rMinZ);
                for (uint bits = meets.ExtractMostSignificantBits(); bits != 0; bits &= bits - 1)
                    RayMesh(in trees[b + BitOperations.TrailingZeroCount(bits)], origin, dir, inv, layerMask, hitTriggers, ref best, ref normal, ref found);
            }
        }
        RefreshQueryIndex();
        var o = origin.ToJ();
        var d = dir.ToJ();
        var leaf = new ShapeRay(staticShapes, staticOwners, o, d, layerMask, hitTriggers);
        staticIndex.RayCast(origin, dir, 0f, ref best, ref leaf);
        if (leaf.Owner != null)
        {
            found = leaf.Owner;
            normal = leaf.Normal.ToV();
        }
        var bodyLeaf = new BodyRay(this, o, d, layerMask, hitTriggers);
        WalkBodies(origin, dir, 0f, ref best, ref bodyLeaf);
        if (bodyLeaf.Owner != null)
        {
            found = bodyLeaf.Owner;
            normal = bodyLeaf.Normal.ToV();
        }
        if (found == null)
            return false;
        hit = new RayHit(origin + dir * best, normal, best, found);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RayMesh(in (Collider Collider, StaticMeshTree Tree, Aabb Bounds) m, Vector3 origin, Vector3 dir, Vector3 inv, int layerMask, bool hitTriggers,
        ref float best, ref Vector3 normal, ref Collider? found)
    {
        if (RayMeetsBox(m.Bounds.Min, m.Bounds.Max, origin, inv, 0f, best) && Accepts(m.Collider, layerMask, hitTriggers)
            && m.Tree.RayCast(origin, dir, best, out float t, out var n, out _))
        {
            best = t;
            normal = n;
            found = m.Collider;
        }
    }

    /// <summary>
    /// Lays the mesh bounds out side by side after the list changed: per side, one run of each axis,
    /// padded to whole vectors with boxes nothing overlaps.
    /// </summary>
    private void RefreshMeshBounds()
    {
        if (!meshBoundsDirty)
            return;
        meshBoundsDirty = false;
        int n = meshTrees.Count;
        int stride = (n + Vector256<float>.Count - 1) / Vector256<float>.Count * Vector256<float>.Count;
        if (meshLo.Length < 3 * stride)
        {
            meshLo = new float[3 * stride];
            meshHi = new float[3 * stride];
        }
        meshStride = stride;
        for (int i = 0; i < stride; i++)
        {
            var min = i < n ? meshTrees[i].Bounds.Min : new Vector3(float.PositiveInfinity);
            var max = i < n ? meshTrees[i].Bounds.Max : new Vector3(float.NegativeInfinity);
            meshLo[i] = min.X;
            meshLo[stride + i] = min.Y;
            meshLo[2 * stride + i] = min.Z;
            meshHi[i] = max.X;
            meshHi[stride + i] = max.Y;
            meshHi[2 * stride + i] = max.Z;
        }
    }

    /// <summary>
    /// Checks a cast's input: false for a non-finite origin or direction, a zero direction or no distance;
    /// an endless cast runs as far as a float goes.
    /// </summary>
    private static bool BeginCast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir, out float max)
    {
        dir = default;
        max = 0f;
        if (!JConvert.IsFinite(origin) || !JConvert.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f)
            return false;
        float len = direction.Length();
        if (len < 1e-9f)
            return false;
        dir = direction / len;
        max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        return true;
    }

    /// <summary>Sweeps a sphere along the direction; the hit is the first solid collider it touches.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RayHit hit, int layerMask)
    {
        hit = default;
        if (!float.IsFinite(radius) || radius <= 0f || !BeginCast(origin, direction, maxDistance, out var dir, out float best))
            return false;
        Collider? found = null;
        Vector3 point = default, normal = default;
        var inv = new Vector3(SafeInverse(dir.X), SafeInverse(dir.Y), SafeInverse(dir.Z));
        foreach (var (c, tree, bounds) in meshTrees)
        {
            if (RayMeetsBox(bounds.Min, bounds.Max, origin, inv, radius, best) && Accepts(c, layerMask, false)
                && tree.SphereCast(origin, radius, dir, best, out float t, out var p, out var n, out _))
            {
                best = t;
                point = p;
                normal = n;
                found = c;
            }
        }
        RefreshQueryIndex();
        var sphere = SupportPrimitives.CreateSphere(radius);
        var o = origin.ToJ();
        var d = dir.ToJ();
        var leaf = new ShapeSweep(staticShapes, staticOwners, sphere, radius, o, d, layerMask);
        staticIndex.RayCast(origin, dir, radius, ref best, ref leaf);
        if (leaf.Owner != null)
        {
            found = leaf.Owner;
            point = leaf.Point.ToV();
            normal = -leaf.Normal.ToV();
        }
        var bodyLeaf = new BodySweep(this, sphere, radius, o, d, layerMask);
        WalkBodies(origin, dir, radius, ref best, ref bodyLeaf);
        if (bodyLeaf.Owner != null)
        {
            found = bodyLeaf.Owner;
            point = bodyLeaf.Point.ToV();
            // The sweep's normal points from the sphere into what it hit; the surface faces the other way.
            normal = -bodyLeaf.Normal.ToV();
        }
        if (found == null)
            return false;
        hit = new RayHit(point, normal, best, found);
        return true;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the solid colliders overlapping the sphere; returns their count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!JConvert.IsFinite(center) || !float.IsFinite(radius) || radius < 0f)
            return 0;
        var r = new Vector3(radius);
        foreach (var (c, tree, bounds) in meshTrees)
        {
            if (bounds.Overlaps(center - r, center + r) && Accepts(c, layerMask, false) && tree.OverlapsSphere(center, radius))
                results.Add(c);
        }
        RefreshQueryIndex();
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var leaf = new ShapeOverlap(staticShapes, staticOwners, sphere, radius, center.ToJ(), layerMask, results);
        staticIndex.Query(center - r, center + r, ref leaf);
        // The tree finds them in its own order; they are checked in the body order, as the list is.
        BodiesInBox(center - r, center + r, overlapSlots);
        overlapSlots.Sort();
        foreach (int i in overlapSlots)
            leaf.Check(bodyShapes[i], bodyOwners[i]);
        overlapSlots.Clear();
        return results.Count;
    }

    // ---- the bodies' shapes ----

    private void WalkBodies<T>(Vector3 origin, Vector3 dir, float grow, ref float best, ref T leaf) where T : struct, IRayLeaf
    {
        if (bodyShapeCount > 0)
            bodyIndex.RayCast(origin, dir, grow, ref best, ref leaf);
    }

    /// <summary>Adds to <paramref name="into"/> the body-order index of every body shape whose box overlaps [min, max].</summary>
    private void BodiesInBox(Vector3 min, Vector3 max, List<int> into)
    {
        if (bodyShapeCount == 0)
            return;
        var leaf = new BodyBox(bodySlotBoxes, bodyIndex.Order, min, max, into);
        bodyIndex.Query(min, max, ref leaf);
    }

    private readonly struct BodyBox(Aabb[] boxes, int[] order, Vector3 min, Vector3 max, List<int> into) : IBoxLeaf
    {
        public bool Visit(int slot)
        {
            if (boxes[slot].Overlaps(min, max))
                into.Add(order[slot]);
            return false;
        }
    }

    /// <summary>
    /// Whether body shape <paramref name="i"/>'s hit replaces the best so far: nearer, or as near and earlier
    /// in the body order than the body hit held (a static hit as near keeps its place, as the list walk had it).
    /// </summary>
    private static bool Nearer(float lambda, float best, bool holdsBodyHit, int i, int heldSlot) =>
        lambda < best || (lambda == best && holdsBodyHit && i < heldSlot);

    private struct BodyRay(PhysicsQueries q, JVector origin, JVector dir, int mask, bool triggers) : IRayLeaf
    {
        public Collider? Owner;
        public JVector Normal;
        private int slot = int.MaxValue;

        public void Test(int k, ref float best)
        {
            int i = q.bodyIndex.Order[k];
            var c = q.bodyOwners[i];
            if (!Accepts(c, mask, triggers))
                return;
            var shape = q.bodyShapes[i];
            if (!SurelyMissesBox(shape, origin, dir, best) && shape.RayCast(origin, dir, out var n, out float lambda)
                && Nearer(lambda, best, Owner != null, i, slot))
            {
                best = lambda;
                Normal = n;
                Owner = c;
                slot = i;
            }
        }
    }

    private struct BodySweep(PhysicsQueries q, SupportPrimitives.Sphere sphere, float radius, JVector origin, JVector dir, int mask) : IRayLeaf
    {
        public Collider? Owner;
        public JVector Point;
        public JVector Normal;
        private int slot = int.MaxValue;

        public void Test(int k, ref float best)
        {
            int i = q.bodyIndex.Order[k];
            var c = q.bodyOwners[i];
            if (!Accepts(c, mask, false))
                return;
            var identity = JQuaternion.Identity;
            var shape = q.bodyShapes[i];
            if (!SurelyMissesBox(shape, origin, dir, best, radius) && shape.Sweep(sphere, identity, origin, dir, out _, out var pb, out var n, out float lambda)
                && Nearer(lambda, best, Owner != null, i, slot))
            {
                best = lambda;
                Point = pb;
                Normal = n;
                Owner = c;
                slot = i;
            }
        }
    }

    /// <summary>
    /// True when the ray (unit <paramref name="dir"/>), or a sphere of <paramref name="radius"/> swept along
    /// it, surely misses a box shape within <paramref name="best"/>: the ray misses the box grown by the
    /// radius and 5 cm more (more still for a big or far-out box), far beyond the general tests'
    /// tolerance. Those iterate, and most shapes the hierarchy hands over only have their bounds on the
    /// ray. They also report some rays that pass a turned box by centimetres as hits hundreds of metres
    /// on, nowhere near the box; here those are the misses they are.
    /// </summary>
    internal static bool SurelyMissesBox(RigidBodyShape s, in JVector origin, in JVector dir, float best, float radius = 0f)
    {
        BoxShape box;
        JVector translation;
        JMatrix turn;
        if (s is TransformedShape { OriginalShape: BoxShape inner } ts)
        {
            box = inner;
            translation = ts.Translation;
            turn = ts.Transformation;
        }
        else if (s is BoxShape plain)
        {
            box = plain;
            translation = JVector.Zero;
            turn = JMatrix.Identity;
        }
        else
        {
            return false;
        }
        var body = s.RigidBody;
        if (body == null)
            return false;
        ref readonly var data = ref body.Data;
        var o = JVector.TransposedTransform(JVector.ConjugatedTransform(origin - data.Position, data.Orientation) - translation, turn).ToV();
        var d = JVector.TransposedTransform(JVector.ConjugatedTransform(dir, data.Orientation), turn).ToV();
        var half = box.Size.ToV() * 0.5f;
        if (!JConvert.IsFinite(o) || !JConvert.IsFinite(d) || !JConvert.IsFinite(half))
            return false;
        var scale = Vector3.Abs(o) + half;
        float grow = radius + 0.05f + 1e-3f * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var g = half + new Vector3(grow);
        var inv = new Vector3(SafeInverse(d.X), SafeInverse(d.Y), SafeInverse(d.Z));
        var g4 = g.AsVector128();
        var o4 = o.AsVector128();
        var inv4 = inv.AsVector128();
        // A NaN lane is no sure miss: the general test decides.
        return RaySlab.Span((-g4 - o4) * inv4, (g4 - o4) * inv4, best + grow * 2f, out float enter, out float exit) && enter > exit;
    }

    private static float SafeInverse(float d) => MathF.Abs(d) < 1e-20f ? (d < 0f ? -1e30f : 1e30f) : 1f / d;

    /// <summary>Whether the ray (inverse direction given) meets the box grown by <paramref name="grow"/> within [0, best].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayMeetsBox(Vector3 min, Vector3 max, Vector3 origin, Vector3 inv, float grow, float best)
    {
        var g = new Vector3(grow).AsVector128();
        var o = origin.AsVector128();
        var i = inv.AsVector128();
        return RaySlab.Meets((min.AsVector128() - g - o) * i, (max.AsVector128() + g - o) * i, best, out _);
    }

    private struct ShapeRay(RigidBodyShape[] shapes, Collider[] owners, JVector origin, JVector dir, int mask, bool triggers) : IRayLeaf
    {
        public Collider? Owner;
        public JVector Normal;

        public void Test(int slot, ref float best)
        {
            var c = owners[slot];
            if (!Accepts(c, mask, triggers))
                return;
            var shape = shapes[slot];
            if (!SurelyMissesBox(shape, origin, dir, best) && shape.RayCast(origin, dir, out var n, out float lambda) && lambda < best)
            {
                best = lambda;
                Normal = n;
                Owner = c;
            }
        }
    }

    private struct ShapeSweep(RigidBodyShape[] shapes, Collider[] owners, SupportPrimitives.Sphere sphere, float radius, JVector origin, JVector dir, int mask) : IRayLeaf
    {
        public Collider? Owner;
        public JVector Point;
        public JVector Normal;

        public void Test(int slot, ref float best)
        {
            var c = owners[slot];
            if (!Accepts(c, mask, false))
                return;
            var identity = JQuaternion.Identity;
            var shape = shapes[slot];
            if (!SurelyMissesBox(shape, origin, dir, best, radius)
                && shape.Sweep(sphere, identity, origin, dir, out _, out var pb, out var n, out float lambda) && lambda < best)
            {
                best = lambda;
                Point = pb;
                Normal = n;
                Owner = c;
            }
        }
    }

    private struct ShapeOverlap(RigidBodyShape[] shapes, Collider[] owners, SupportPrimitives.Sphere sphere, float r, JVector centre, int mask, List<Collider> results) : IBoxLeaf
    {
        public bool Visit(int slot)
        {
            var box = shapes[slot].WorldBoundingBox;
            if (box.Min.X > centre.X + r || box.Max.X < centre.X - r || box.Min.Y > centre.Y + r || box.Max.Y < centre.Y - r || box.Min.Z > centre.Z + r || box.Max.Z < centre.Z - r)
                return false;
            Check(shapes[slot], owners[slot]);
            return false;
        }

        public readonly void Check(RigidBodyShape s, Collider c)
        {
            if (!Accepts(c, mask, false) || results.Contains(c))
                return;
            var body = s.RigidBody;
            if (body == null)
                return;
            var identity = JQuaternion.Identity;
            if (NarrowPhase.Overlap(sphere, s, identity, body.Orientation, centre, body.Position))
                results.Add(c);
        }
    }
}
