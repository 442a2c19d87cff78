using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Wreckway.Engine.Physics;

/// <summary>
/// Static triangle meshes (roads, terrain) stand in the broad phase as one box each, not as thousands
/// of one-triangle leaves: every body shape moving over the road would otherwise re-enter a tree of
/// thousands of leaves and pair with dozens of triangles around it. A shape whose box meets a mesh's
/// box is collided here with the triangles under its own box, found through the mesh's own tree.
/// Triangles keep ids of their own, so contacts, their order and their events work as for any shape.
/// </summary>
internal sealed class MeshContacts(PhysicsWorld owner, ContactEvents contacts)
{
    // Contacts start a little before touching, as the world's own do, so a resting body keeps them.
    internal const float MeshContactMargin = 0.01f;

    // Per thread: a multi-threaded step pairs meshes with shapes on the world's worker threads.
    [ThreadStatic]
    private static int[]? meshHits;

    // World steps so far: a body's clearance answers (see ClearOfAll) hold for the step they were found in.
    private int step = 1;

    /// <summary>Builds the mesh's triangles where the static collider now stands and puts its box in the broad phase.</summary>
    public StaticMesh? Build(MeshCollider c, JBody body, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        var mesh = c.BuildTriangleMesh(scale);
        if (mesh == null)
            return null;
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        int n = indices.Length;
        var a = new JVector[n];
        var b = new JVector[n];
        var cc = new JVector[n];
        var normals = new JVector[n];
        var faces = new JVector[n];
        var neighbors = new int[3 * n];
        var wa = new Vector3[n];
        var wb = new Vector3[n];
        var wc = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            ref readonly var t = ref indices[i];
            wa[i] = pos + Vector3.Transform(vertices[t.IndexA].ToV(), rot);
            wb[i] = pos + Vector3.Transform(vertices[t.IndexB].ToV(), rot);
            wc[i] = pos + Vector3.Transform(vertices[t.IndexC].ToV(), rot);
            a[i] = wa[i].ToJ();
            b[i] = wb[i].ToJ();
            cc[i] = wc[i].ToJ();
            normals[i] = Vector3.Transform(t.Normal.ToV(), rot).ToJ();
            faces[i] = SphereTriangleContact.UnitFace(a[i], b[i], cc[i]);
            neighbors[3 * i] = t.NeighborA;
            neighbors[3 * i + 1] = t.NeighborB;
            neighbors[3 * i + 2] = t.NeighborC;
        }
        var tree = new StaticMeshTree(wa, wb, wc);
        var (first, _) = Jitter2.World.RequestId(Math.Max(1, n));
        var data = new StaticMesh
        {
            Collider = c,
            Body = body,
            Tree = tree,
            A = a,
            B = b,
            C = cc,
            Normal = normals,
            Face = faces,
            Neighbors = neighbors,
            FirstId = first,
        };
        var bounds = tree.Bounds;
        var box = new JBoundingBox((bounds.Min - new Vector3(MeshContactMargin)).ToJ(), (bounds.Max + new Vector3(MeshContactMargin)).ToJ());
        data.Proxy = new MeshProxy(data, box);
        // A trigger stays active so that it still finds a resting body it was placed over.
        owner.JitterWorld.DynamicTree.AddProxy(data.Proxy, c.IsTrigger);
        for (int i = 0; i < n; i++)
            owner.ShapeOwners[first + (ulong)i] = c;
        return data;
    }

    public void Drop(Collider c)
    {
        var mesh = c.Mesh;
        if (mesh == null)
            return;
        c.Mesh = null;
        if (mesh.Proxy.NodePtr >= 0 && mesh.Proxy.SetIndex >= 0)
            owner.JitterWorld.DynamicTree.RemoveProxy(mesh.Proxy);
        int n = mesh.A.Length;
        for (int i = 0; i < n; i++)
            owner.ShapeOwners.Remove(mesh.FirstId + (ulong)i);
    }

    /// <summary>The broad phase's pair of a mesh and another proxy: contacts or a trigger overlap are made here; never the world's own test.</summary>
    public bool Pair(StaticMesh mesh, IDynamicTreeProxy other)
    {
        Collider? shapeOwner;
        if (other is not RigidBodyShape s)
            return false;
        // A body's shape knows its collider; the id lookup is for the rest.
        if (s is ColliderShape placed)
            shapeOwner = placed.Owner;
        else if (!owner.ShapeOwners.TryGetValue(s.ShapeId, out shapeOwner))
            return false;
        var mc = mesh.Collider;
        if (!mc.Enabled || !shapeOwner.Enabled || (owner.LayerMasks[mc.Object.Layer] & (1 << shapeOwner.Object.Layer)) == 0)
            return false;
        if (mc.IsTrigger)
        {
            if (!shapeOwner.IsTrigger && s.RigidBody != null)
            {
                var box = s.WorldBoundingBox;
                if (OverlapsMesh(mesh, s, s.RigidBody, box.Min.ToV(), box.Max.ToV()))
                    contacts.RecordTrigger(mc, shapeOwner);
            }
            return false;
        }
        CollideWithMesh(mesh, s, shapeOwner);
        return false;
    }

    /// <summary>
    /// Collides a body's shape with the mesh triangles under its box and registers the contacts; a
    /// trigger only learns whether it overlaps the mesh.
    /// </summary>
    private void CollideWithMesh(StaticMesh mesh, RigidBodyShape shape, Collider shapeOwner)
    {
        var body = shape.RigidBody;
        if (body == null)
            return;
        var box = shape.WorldBoundingBox;
        var min = box.Min.ToV() - new Vector3(MeshContactMargin);
        var max = box.Max.ToV() + new Vector3(MeshContactMargin);
        if (shapeOwner.IsTrigger)
        {
            if (OverlapsMesh(mesh, shape, body, min, max))
                contacts.RecordTrigger(shapeOwner, mesh.Collider);
            return;
        }
        ref RigidBodyData d = ref body.Data;
        if (!d.IsActive || d.MotionType != MotionType.Dynamic)
            return;
        if (ClearOfAll(mesh, body))
            return;
        int count = QueryMesh(mesh, min, max, out var hits);
        bool sphere = shape is TransformedShape { OriginalShape: SphereShape };
        for (int k = 0; k < count; k++)
        {
            int i = hits[k];
            if (sphere)
                SphereOnMeshTriangle(mesh, i, (TransformedShape)shape, body);
            else
                ConvexOnMeshTriangle(mesh, i, shape, body);
        }
    }

    /// <summary>Counts world steps, so a body's clearance answers hold for one step only.</summary>
    public void NextStep() => step++;

    /// <summary>
    /// Whether no triangle of the mesh comes near any of the body's shapes this step. A car's body carries
    /// its own box and its welded panels' boxes, and most steps all of them ride clear above the road: one
    /// query of the box around them all then answers for each, where each would walk the mesh's tree.
    /// A shape's box lies inside that box, so "none near the whole" holds for every shape exactly.
    /// </summary>
    private bool ClearOfAll(StaticMesh mesh, JBody body)
    {
        // Worker threads would race on the body's answers; one shape alone gains nothing.
        if (owner.MultiThreaded || body.Shapes.Count < 2 || body.Tag is not RigidBody rb)
            return false;
        var seen = rb.Clearance;
        for (int k = 0; k < seen.Length; k++)
        {
            if (seen[k].Mesh == mesh && seen[k].Step == step)
                return seen[k].Clear;
        }
        var shapes = body.Shapes;
        var box = shapes[0].WorldBoundingBox;
        var min = box.Min.ToV();
        var max = box.Max.ToV();
        for (int k = 1; k < shapes.Count; k++)
        {
            box = shapes[k].WorldBoundingBox;
            min = Vector3.Min(min, box.Min.ToV());
            max = Vector3.Max(max, box.Max.ToV());
        }
        bool clear = !mesh.Tree.AnyInBox(min - new Vector3(MeshContactMargin), max + new Vector3(MeshContactMargin));
        // The oldest answer makes room: a body meets few meshes at once (a road, the ground, a ramp).
        int slot = 0;
        for (int k = 1; k < seen.Length; k++)
        {
            if (seen[k].Step < seen[slot].Step)
                slot = k;
        }
        seen[slot] = new MeshClearance(mesh, step, clear);
        return clear;
    }

    /// <summary>The mesh's triangles under the box, into this thread's <see cref="meshHits"/> (grown when short); returns their count.</summary>
    private static int QueryMesh(StaticMesh mesh, Vector3 min, Vector3 max, out int[] hits)
    {
        hits = meshHits ??= new int[64];
        int count = mesh.Tree.QueryBox(min, max, hits);
        if (count > hits.Length)
        {
            hits = meshHits = new int[Math.Max(count, hits.Length * 2)];
            count = mesh.Tree.QueryBox(min, max, hits);
        }
        return count;
    }

    private void SphereOnMeshTriangle(StaticMesh mesh, int i, TransformedShape sphere, JBody body)
    {
        ref RigidBodyData ds = ref body.Data;
        var center = ds.Position + JVector.Transform(sphere.Translation, ds.Orientation);
        float radius = ((SphereShape)sphere.OriginalShape).Radius;
        Span<JVector?> neighbors = stackalloc JVector?[3];
        FillNeighbors(mesh, i, neighbors);
        if (!SphereTriangleContact.Test(mesh.A[i], mesh.B[i], mesh.C[i], mesh.Face[i], center, radius, neighbors, out var onTriangle, out var onSphere, out var normal))
            return;
        Register(mesh, i, sphere.ShapeId, body, onTriangle, onSphere, normal);
    }

    private void ConvexOnMeshTriangle(StaticMesh mesh, int i, RigidBodyShape shape, JBody body)
    {
        var tri = new TriangleSupport(mesh.A[i], mesh.B[i], mesh.C[i]);
        var identity = JQuaternion.Identity;
        var origin = JVector.Zero;
        ref RigidBodyData d = ref body.Data;
        if (!NarrowPhase.MprEpa(tri, shape, identity, d.Orientation, origin, d.Position,
                out var onTriangle, out var onShape, out var normal, out _))
            return;
        // The normal from the triangle towards the shape; roads are one-sided, so from behind nothing holds.
        var face = mesh.Normal[i];
        if (JVector.Dot(normal, face) <= 0f)
            return;
        Span<JVector?> neighbors = stackalloc JVector?[3];
        FillNeighbors(mesh, i, neighbors);
        if (!SphereTriangleContact.LimitNormal(mesh.A[i], mesh.B[i], mesh.C[i], face, neighbors, onTriangle, ref normal))
            return;
        ulong triId = mesh.FirstId + (ulong)i;
        if (owner.JitterWorld.EnableAuxiliaryContactPoints)
        {
            CollisionManifold manifold = default;
            if (triId < shape.ShapeId)
            {
                manifold.BuildManifold(tri, shape, identity, d.Orientation, origin, d.Position, onTriangle, onShape, normal);
                owner.JitterWorld.RegisterContact(triId, shape.ShapeId, mesh.Body, body, normal, ref manifold);
            }
            else
            {
                var back = -normal;
                manifold.BuildManifold(shape, tri, d.Orientation, identity, d.Position, origin, onShape, onTriangle, back);
                owner.JitterWorld.RegisterContact(shape.ShapeId, triId, body, mesh.Body, back, ref manifold);
            }
            return;
        }
        Register(mesh, i, shape.ShapeId, body, onTriangle, onShape, normal);
    }

    /// <summary>One contact point, in the world's order: the lower id first, the normal from the first to the second.</summary>
    private void Register(StaticMesh mesh, int i, ulong shapeId, JBody body, in JVector onTriangle, in JVector onShape, in JVector normal)
    {
        ulong triId = mesh.FirstId + (ulong)i;
        if (triId < shapeId)
            owner.JitterWorld.RegisterContact(triId, shapeId, mesh.Body, body, onTriangle, onShape, normal);
        else
            owner.JitterWorld.RegisterContact(shapeId, triId, body, mesh.Body, onShape, onTriangle, -normal);
    }

    private static void FillNeighbors(StaticMesh mesh, int i, Span<JVector?> into)
    {
        for (int e = 0; e < 3; e++)
        {
            int n = mesh.Neighbors[3 * i + e];
            into[e] = n < 0 ? null : mesh.Normal[n];
        }
    }

    private bool OverlapsMesh(StaticMesh mesh, RigidBodyShape shape, JBody body, Vector3 min, Vector3 max)
    {
        int count = QueryMesh(mesh, min, max, out var hits);
        var identity = JQuaternion.Identity;
        var origin = JVector.Zero;
        for (int k = 0; k < count; k++)
        {
            int i = hits[k];
            var tri = new TriangleSupport(mesh.A[i], mesh.B[i], mesh.C[i]);
            if (NarrowPhase.Overlap(tri, shape, identity, body.Orientation, origin, body.Position))
                return true;
        }
        return false;
    }

    /// <summary>A world-space triangle for the general convex test.</summary>
    private readonly struct TriangleSupport(JVector a, JVector b, JVector c) : ISupportMappable
    {
        private readonly JVector a = a, b = b, c = c;

        public void SupportMap(in JVector direction, out JVector result)
        {
            float da = JVector.Dot(a, direction);
            float db = JVector.Dot(b, direction);
            float dc = JVector.Dot(c, direction);
            result = da >= db ? (da >= dc ? a : c) : (db >= dc ? b : c);
        }

        public void GetCenter(out JVector point) => point = (a + b + c) * (1f / 3f);
    }
}

/// <summary>Whether the mesh lay clear of every shape of a body at one step.</summary>
internal readonly record struct MeshClearance(StaticMesh? Mesh, int Step, bool Clear);

/// <summary>A static mesh's triangles in world space, with what contacts need of each.</summary>
internal sealed class StaticMesh
{
    public required Collider Collider;
    public required JBody Body;
    public required StaticMeshTree Tree;
    public required JVector[] A, B, C;
    public required JVector[] Normal;
    // The unit (b - a) × (c - a) the sphere test works from, zero for a degenerate triangle.
    public required JVector[] Face;
    // Across edges bc, ca and ab (-1: an outer edge).
    public required int[] Neighbors;
    public required ulong FirstId;
    public MeshProxy Proxy = null!;
}

/// <summary>The broad-phase box of one static mesh.</summary>
internal sealed class MeshProxy(StaticMesh mesh, JBoundingBox box) : IDynamicTreeProxy
{
    public StaticMesh Mesh { get; } = mesh;

    public int NodePtr { get; set; }

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; } = box;
}
