using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Game.Damage;

/// <summary>
/// The mesh work behind a car's dents: each deformable mesh's undamaged and target vertices, the dent
/// pass of one contact, and the frames that carry the target (or the undamaged shape, on repair) into
/// the meshes. <see cref="VehicleDamage"/> decides when; this class knows how.
/// </summary>
public sealed class DentMesh
{
    private DentRegions?[] regions = [];

    // Per mesh: the vertex array the normals were last asked to follow, so a dent that moved a few
    // vertices only needs the faces around them redone.
    private Vector3[]?[] normalsFollow = [];

    // Per mesh: the vertex array known to hold exactly its target (null: it may differ somewhere).
    private Vector3[]?[] onTarget = [];

    // Per mesh: the vertex array known to differ from its target only at the vertices the region has
    // as moved (null: it may differ anywhere), and whether an eased step leaves the others as they are
    // (true once one full step has run since: it turns a -0 into +0, and after that nothing changes).
    private Vector3[]?[] movedOnly = [];
    private bool[] easeSettled = [];

    /// <summary>The car's deformable meshes.</summary>
    public MeshView?[] Meshes { get; set; } = [];

    /// <summary>Undamaged vertices, one entry per mesh; never changed after <see cref="Prepare"/>.</summary>
    public OriginalMeshVerts[] Original { get; set; } = [];

    /// <summary>The shape each mesh is moving towards; changed by every dent and by repair.</summary>
    public OriginalMeshVerts[] Target { get; set; } = [];

    /// <summary>The world position of the vertex of <paramref name="mf"/>'s mesh nearest to <paramref name="point"/>.</summary>
    public static Vector3 NearestVertex(Transform trans, MeshView mf, Vector3 point)
    {
        var local = trans.InverseTransformPoint(point);
        var verts = mf.Mesh?.Vertices ?? [];
        float best = float.PositiveInfinity;
        var nearest = Vector3.Zero;
        for (int k = 0; k < verts.Length; k++)
        {
            float d = Vector3.DistanceSquared(verts[k], local);
            if (d < best)
            {
                best = d;
                nearest = verts[k];
            }
        }
        return trans.TransformPoint(nearest);
    }

    /// <summary>
    /// Start-up: gives every deformable mesh a copy of its own (denting never writes a mesh that another
    /// car shares), marks it as often updated and keeps its undamaged and damage-target vertices.
    /// </summary>
    public void Prepare(bool recalculateNormals)
    {
        var meshes = Meshes;
        Original = new OriginalMeshVerts[meshes.Length];
        Target = new OriginalMeshVerts[meshes.Length];
        regions = new DentRegions?[meshes.Length];
        normalsFollow = new Vector3[]?[meshes.Length];
        onTarget = new Vector3[]?[meshes.Length];
        movedOnly = new Vector3[]?[meshes.Length];
        easeSettled = new bool[meshes.Length];
        for (int i = 0; i < meshes.Length; i++)
        {
            var mf = meshes[i];
            if (mf?.Mesh is { } shared)
            {
                var own = shared.Clone();
                own.Name = shared.Name;
                mf.Mesh = own;
                own.MarkDynamic();
                Original[i] = new OriginalMeshVerts { meshVerts = (Vector3[])own.Vertices.Clone() };
                regions[i] = new DentRegions(own.Vertices);
                Matched(i, own.Vertices);
                if (recalculateNormals)
                    own.PrepareNormalUpdates();
            }
            else
            {
                Original[i] = new OriginalMeshVerts();
            }
        }
        for (int i = 0; i < meshes.Length; i++)
            Target[i] = new OriginalMeshVerts { meshVerts = (Vector3[])Original[i].meshVerts.Clone() };
    }

    /// <summary>
    /// The dent of one contact at world point <paramref name="p"/> with dent impulse <paramref name="impulse"/>
    /// (100 × scaled impulse), pushed towards the car body's origin: written into the targets only.
    /// </summary>
    public void Dent(Transform car, Vector3 p, float impulse, VehicleDamageTuning tuning)
    {
        var dir = p - car.Position;
        float dirLength = dir.Length();
        dir = dirLength > 1e-5f ? dir / dirLength : Vector3.Zero;
        var carToLocal = car.WorldToLocal;
        float radius = tuning.deformationRadius;
        // D = -dir * f * multiplier / 10 in the world; through the car body's transform that is a fixed
        // local vector times f (inverse(M)(M v + D) = v + inverse(M) D for the linear part).
        var perUnitFall = Vector3.TransformNormal(-dir * (tuning.deformationMultiplier / 10f), carToLocal);

        int count = Math.Min(Meshes.Length, Math.Min(Target.Length, regions.Length));
        for (int i = 0; i < count; i++)
        {
            var mf = Meshes[i];
            var mesh = mf?.Mesh;
            var region = regions[i];
            if (mf == null || mesh == null || region == null || !mf.Object.ActiveSelf)
                continue;
            var target = Target[i].meshVerts;
            var current = mesh.Vertices;
            if (current.Length != region.VertexCount || target.Length != region.VertexCount)
                continue;
            var trans = mf.Transform;
            var local = trans.InverseTransformPoint(p);
            bool movedOnlyDiffer = i < movedOnly.Length && ReferenceEquals(movedOnly[i], current);
            if (!NearestWithinReach(trans, mf, region, current, p, local, radius, OnTarget(i, current, region), movedOnlyDiffer))
                continue;

            region.Dent(local, radius, impulse, perUnitFall, tuning.maximumDamage, target);
        }
    }

    /// <summary>True if <paramref name="current"/> is the mesh's vertex array and holds exactly its target.</summary>
    private bool OnTarget(int i, Vector3[] current, DentRegions region) =>
        i < onTarget.Length && ReferenceEquals(onTarget[i], current) && !region.NeedsSync;

    /// <summary>
    /// False if the mesh's nearest vertex to the contact lies out of reach (world distance), so the
    /// mesh takes no dent; true may also mean the dent pass settles it.
    /// </summary>
    private static bool NearestWithinReach(Transform trans, MeshView mf, DentRegions region, Vector3[] current, Vector3 world, Vector3 local, float radius, bool onTarget, bool movedOnly)
    {
        if (!TryUniformScale(trans, out float scale))
            return Vector3.Distance(NearestVertex(trans, mf, world), world) <= radius;
        // Under a rotation, translation and uniform scale, "the nearest vertex is within r" is "some
        // vertex is within r / scale" in local space, and the first one found settles it.
        float localRadius = radius / scale;
        float sqr = localRadius * localRadius;
        if (!region.AnyInReach(local, sqr))
            return false;
        // The mesh on its target and the same reach in local space: the dent pass tests every vertex in
        // reach of its target the same way, so with none in reach it moves nothing, as if skipped here.
        if (onTarget && sqr == radius * radius)
            return true;
        // Mid-ease: away from the moved vertices the mesh holds its target, which the index keeps in rows.
        if (movedOnly)
            return region.AnyNear(current, local, sqr);
        var order = region.Order;
        for (int g = 0; g < region.GroupCount; g++)
        {
            if (!region.GroupInReach(g, local, sqr))
                continue;
            var (first, last) = region.GroupRunsOf(g);
            for (int run = first; run < last; run++)
            {
                if (!region.RunInReach(run, local, sqr))
                    continue;
                var (start, end) = region.Run(run);
                for (int j = start; j < end; j++)
                {
                    if (Vector3.DistanceSquared(current[order[j]], local) <= sqr)
                        return true;
                }
            }
        }
        return false;
    }

    private static bool TryUniformScale(Transform trans, out float scale)
    {
        scale = 1f;
        for (var t = trans; t != null; t = t.Parent)
        {
            var s = t.LocalScale;
            float a = MathF.Abs(s.X);
            if (a < 1e-6f || MathF.Abs(MathF.Abs(s.Y) - a) > a * 1e-5f || MathF.Abs(MathF.Abs(s.Z) - a) > a * 1e-5f)
                return false;
            scale *= a;
        }
        return true;
    }

    /// <summary>One frame of the meshes following their targets: v += (t − v) × <paramref name="a"/>.</summary>
    public void Follow(float a, bool recalculateNormals, bool recalculateBounds)
    {
        int count = Math.Min(Meshes.Length, Target.Length);
        for (int i = 0; i < count; i++)
        {
            var mesh = Meshes[i]?.Mesh;
            if (mesh == null)
                continue;
            var region = i < regions.Length ? regions[i] : null;
            // A mesh that matches its target stays put under v + (t - v) a: skip the write.
            if (region != null && !region.NeedsSync)
                continue;
            var verts = mesh.Vertices;
            var target = Target[i].meshVerts;
            if (verts.Length != target.Length)
                continue;
            BeforeVertexWrite(mesh, recalculateNormals, recalculateBounds);
            if (a < 1f)
            {
                bool follows = region != null && region.VertexCount == verts.Length && i < movedOnly.Length && ReferenceEquals(movedOnly[i], verts);
                if (!(follows && easeSettled[i] && region!.MoveMovedTowards(verts, target, a)))
                    MoveTowards(verts, target, a);
                if (region != null && region.VertexCount == verts.Length)
                {
                    // Off the moved list a vertex already sits on its target and the step leaves it there.
                    region.FullSync = true;
                    SetOnTarget(i, null);
                    if (follows)
                        easeSettled[i] = true;
                    WriteBack(i, mesh, verts, region, recalculateNormals, recalculateBounds);
                    continue;
                }
            }
            else if (region == null || region.FullSync || region.VertexCount != verts.Length)
            {
                target.AsSpan().CopyTo(verts);
                region?.Synced();
                Matched(i, verts);
            }
            else
            {
                // Only the vertices a dent moved differ from the target.
                region.CopyMoved(verts);
                WriteBack(i, mesh, verts, region, recalculateNormals, recalculateBounds);
                region.Synced();
                Matched(i, verts);
                continue;
            }
            WriteBack(i, mesh, verts, null, recalculateNormals, recalculateBounds, all: true);
        }
    }

    /// <summary>
    /// One frame of repair: every mesh steps towards its undamaged shape, which becomes its target.
    /// True when every vertex ends within <paramref name="threshold"/> of its undamaged place.
    /// </summary>
    public bool Restore(float a, float threshold, bool recalculateNormals, bool recalculateBounds)
    {
        bool repaired = true;
        int count = Math.Min(Meshes.Length, Math.Min(Original.Length, Target.Length));
        for (int i = 0; i < count; i++)
        {
            var mesh = Meshes[i]?.Mesh;
            if (mesh == null)
                continue;
            var verts = mesh.Vertices;
            var original = Original[i].meshVerts;
            var target = Target[i].meshVerts;
            if (verts.Length != original.Length || target.Length != original.Length)
                continue;
            BeforeVertexWrite(mesh, recalculateNormals, recalculateBounds);
            for (int k = 0; k < verts.Length; k++)
            {
                var o = original[k];
                var v = verts[k] + (o - verts[k]) * a;
                verts[k] = v;
                if (Vector3.Distance(o, v) >= threshold)
                    repaired = false;
            }
            verts.AsSpan().CopyTo(target);
            ReloadRegion(i, target);
            Matched(i, verts);
            WriteBack(i, mesh, verts, null, recalculateNormals, recalculateBounds, all: true);
        }
        return repaired;
    }

    /// <summary>Puts every mesh and its target back to the undamaged shape at once (a replay going back in time).</summary>
    public void ResetToOriginal(bool recalculateNormals, bool recalculateBounds)
    {
        int count = Math.Min(Original.Length, Math.Min(Meshes.Length, Target.Length));
        for (int i = 0; i < count; i++)
        {
            var mesh = Meshes[i]?.Mesh;
            var target = Target[i].meshVerts;
            var shape = Original[i].meshVerts;
            if (mesh == null || shape.Length != target.Length || mesh.Vertices.Length != target.Length)
                continue;
            BeforeVertexWrite(mesh, recalculateNormals, recalculateBounds);
            shape.AsSpan().CopyTo(target);
            shape.AsSpan().CopyTo(mesh.Vertices);
            ReloadRegion(i, target);
            Matched(i, mesh.Vertices);
            WriteBack(i, mesh, mesh.Vertices, null, recalculateNormals, recalculateBounds, all: true);
        }
    }

    /// <summary>A copy of every mesh's vertices and target as they are now (to put back with <see cref="Return"/>).</summary>
    public (Vector3[][] Vertices, Vector3[][] Targets) Capture()
    {
        int count = Math.Min(Meshes.Length, Target.Length);
        var vertices = new Vector3[count][];
        var targets = new Vector3[count][];
        for (int i = 0; i < count; i++)
        {
            vertices[i] = (Vector3[])(Meshes[i]?.Mesh?.Vertices.Clone() ?? Array.Empty<Vector3>());
            targets[i] = (Vector3[])Target[i].meshVerts.Clone();
        }
        return (vertices, targets);
    }

    /// <summary>Puts back what <see cref="Capture"/> took: each mesh mid-way where it was, its target unchanged.</summary>
    public void Return((Vector3[][] Vertices, Vector3[][] Targets) state, bool recalculateNormals, bool recalculateBounds)
    {
        int count = Math.Min(state.Vertices.Length, Math.Min(Meshes.Length, Target.Length));
        for (int i = 0; i < count; i++)
        {
            var mesh = Meshes[i]?.Mesh;
            var target = Target[i].meshVerts;
            if (mesh == null || state.Targets[i].Length != target.Length || state.Vertices[i].Length != mesh.Vertices.Length)
                continue;
            BeforeVertexWrite(mesh, recalculateNormals, recalculateBounds);
            state.Targets[i].AsSpan().CopyTo(target);
            state.Vertices[i].AsSpan().CopyTo(mesh.Vertices);
            ReloadRegion(i, target);
            // The mesh may still be on its way to the target: the next animation frame carries it on,
            // and the vertices off it count as moved, so the normals around them follow the frames.
            if (i < regions.Length && regions[i] is { } region && region.VertexCount == mesh.Vertices.Length)
            {
                region.MarkOffTarget(mesh.Vertices);
                region.FullSync = true;
                Matched(i, mesh.Vertices, exactly: false);
            }
            else
            {
                if (i < regions.Length && regions[i] is { } other)
                    other.FullSync = true;
                Matched(i, null);
            }
            WriteBack(i, mesh, mesh.Vertices, null, recalculateNormals, recalculateBounds, all: true);
        }
    }

    private void SetOnTarget(int i, Vector3[]? verts)
    {
        if (i < onTarget.Length)
            onTarget[i] = verts;
    }

    /// <summary>
    /// <paramref name="verts"/> holds the mesh's target, or with <paramref name="exactly"/> false, holds
    /// it but at the region's moved vertices (null: nothing known).
    /// </summary>
    private void Matched(int i, Vector3[]? verts, bool exactly = true)
    {
        SetOnTarget(i, exactly ? verts : null);
        if (i < movedOnly.Length)
        {
            movedOnly[i] = verts;
            easeSettled[i] = false;
        }
    }

    private void ReloadRegion(int i, Vector3[] target)
    {
        if (i < regions.Length && regions[i] is { } region)
        {
            region.Reload(target);
            region.Synced();
        }
    }

    /// <summary>The mesh took new vertices; unless <paramref name="all"/>, only <paramref name="changed"/>'s moved vertices differ from the last write-back.</summary>
    private void WriteBack(int index, Mesh mesh, Vector3[] verts, DentRegions? changed, bool recalculateNormals, bool recalculateBounds, bool all = false)
    {
        if (!ReferenceEquals(mesh.Vertices, verts))
        {
            mesh.Vertices = verts;
            all = true;
        }
        mesh.MarkChanged();
        bool tracked = index < normalsFollow.Length;
        if (recalculateNormals)
        {
            // Worked out when the normals are next read: once per drawn frame however often we write.
            if (!all && changed != null && tracked && ReferenceEquals(normalsFollow[index], verts))
                mesh.RecalculateNormalsLater(changed.MovedVertices);
            else
                mesh.RecalculateNormalsLater();
            if (tracked)
                normalsFollow[index] = verts;
        }
        else if (tracked)
        {
            normalsFollow[index] = null;
        }
        if (recalculateBounds)
            mesh.RecalculateBoundsLater();
    }

    // A recalculation still waiting must see the vertices it was asked for, not the next write's.
    private static void BeforeVertexWrite(Mesh mesh, bool recalculateNormals, bool recalculateBounds)
    {
        if (!recalculateNormals)
            mesh.ApplyPendingNormals();
        if (!recalculateBounds)
            mesh.ApplyPendingBounds();
    }

    // Its vector loop is not compiled ahead with the rest of the game, so it used to start slow and be
    // compiled twice more on the game thread in the first dents of a race (a few ms a frame each):
    // compiled once, optimised, instead.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MoveTowards(Vector3[] verts, Vector3[] target, float a)
    {
        var v = MemoryMarshal.Cast<Vector3, float>(verts.AsSpan());
        var t = MemoryMarshal.Cast<Vector3, float>(target.AsSpan());
        int k = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            int width = Vector<float>.Count;
            var va = new Vector<float>(a);
            var vv = MemoryMarshal.Cast<float, Vector<float>>(v);
            var vt = MemoryMarshal.Cast<float, Vector<float>>(t);
            for (int j = 0; j < vv.Length; j++)
                vv[j] += (vt[j] - vv[j]) * va;
            k = vv.Length * width;
        }
        for (; k < v.Length; k++)
            v[k] += (t[k] - v[k]) * a;
    }
}
