using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Wreckway.Engine.Physics;

/// <summary>
/// The triangles of one static mesh in world space under a <see cref="BoxHierarchy"/>, for queries that
/// would otherwise walk thousands of one-triangle leaves of the world's broad phase. Built once; a mesh
/// that moves gets a new tree. Triangle indices are the positions in the list it was built from.
/// Rays hit a triangle from its front only (counter-clockwise seen from there), as the physics' own
/// triangle shapes do; spheres touch both sides. No query allocates.
/// </summary>
internal sealed class StaticMeshTree
{
    /// <summary>Barycentric slack, so a ray down a shared edge cannot slip between its two triangles.</summary>
    private const float EdgeSlack = 1e-5f;

    /// <summary>A ray closer to parallel than this (cosine against the face) passes the face by.</summary>
    private const float ParallelCosine = 1e-6f;

    private const int LeafSize = 4;

    private struct Tri
    {
        public Vector3 A;
        public Vector3 E1; // B - A
        public Vector3 E2; // C - A
        public Vector3 N; // unit front normal, zero for a degenerate triangle
    }

    private readonly BoxHierarchy tree;
    private readonly Tri[] tris; // in slot order
    private readonly int[] ids; // source index per slot (the hierarchy's order)

    /// <param name="a">First corners.</param>
    /// <param name="b">Second corners.</param>
    /// <param name="c">Third corners; triangle i is (a[i], b[i], c[i]).</param>
    public StaticMeshTree(ReadOnlySpan<Vector3> a, ReadOnlySpan<Vector3> b, ReadOnlySpan<Vector3> c)
    {
        if (a.Length != b.Length || a.Length != c.Length)
            throw new ArgumentException("the three corner lists differ in length");
        int n = a.Length;
        var bounds = new Aabb[n];
        for (int i = 0; i < n; i++)
        {
            if (!JConvert.IsFinite(a[i]) || !JConvert.IsFinite(b[i]) || !JConvert.IsFinite(c[i]))
                throw new ArgumentException($"triangle {i} has a corner that is not a finite number");
            var box = new Aabb(a[i], a[i]);
            box.Add(b[i]);
            box.Add(c[i]);
            // Grown by the edge slack, and so that a ray along a face of a flat box still enters it.
            var pad = new Vector3(EdgeSlack * 2f * (box.Max - box.Min).Length() + 1e-5f);
            bounds[i] = new Aabb(box.Min - pad, box.Max + pad);
        }
        tree = new BoxHierarchy();
        tree.Build(bounds, LeafSize);
        tris = new Tri[n];
        ids = tree.Order;
        for (int s = 0; s < n; s++)
        {
            int i = ids[s];
            var e1 = b[i] - a[i];
            var e2 = c[i] - a[i];
            var cross = Vector3.Cross(e1, e2);
            float len = cross.Length();
            tris[s] = new Tri { A = a[i], E1 = e1, E2 = e2, N = len > 1e-20f ? cross / len : Vector3.Zero };
        }
    }

    public int TriangleCount => tris.Length;

    /// <summary>The box around all triangles.</summary>
    public Aabb Bounds => tree.Bounds;

    /// <summary>
    /// The nearest front-face hit of the ray within <paramref name="maxDistance"/> (in units of
    /// <paramref name="direction"/>). The normal is the triangle's, facing the ray.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        var leaf = new RayLeaf(tris, origin, direction);
        float best = maxDistance;
        tree.RayCast(origin, direction, 0f, ref best, ref leaf);
        distance = leaf.Slot >= 0 ? best : 0f;
        normal = leaf.Slot >= 0 ? tris[leaf.Slot].N : Vector3.Zero;
        triangle = leaf.Slot >= 0 ? ids[leaf.Slot] : -1;
        return leaf.Slot >= 0;
    }

    /// <summary>
    /// The first triangle a sphere of <paramref name="radius"/> moving from <paramref name="origin"/> along
    /// the unit <paramref name="direction"/> touches within <paramref name="maxDistance"/>: the distance the
    /// centre travelled, the touching point on the triangle and the normal from there to the centre. A sphere
    /// that already overlaps a triangle reports distance 0 at the point of the triangle nearest its centre.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out float distance, out Vector3 point, out Vector3 normal, out int triangle)
    {
        var leaf = new SweepLeaf(tris, origin, direction, radius);
        float best = maxDistance;
        tree.RayCast(origin, direction, radius, ref best, ref leaf);
        bool hit = leaf.Slot >= 0;
        distance = hit ? best : 0f;
        point = hit ? leaf.Point : Vector3.Zero;
        normal = hit ? leaf.Normal : Vector3.Zero;
        triangle = hit ? ids[leaf.Slot] : -1;
        return hit;
    }

    /// <summary>Whether any triangle comes within <paramref name="radius"/> of <paramref name="centre"/>.</summary>
    public bool OverlapsSphere(Vector3 centre, float radius)
    {
        var leaf = new SphereLeaf(tris, centre, radius * radius);
        var r = new Vector3(radius);
        tree.Query(centre - r, centre + r, ref leaf);
        return leaf.Found;
    }

    /// <summary>
    /// Appends to <paramref name="into"/> the index of every triangle whose own bounds overlap the box
    /// [<paramref name="min"/>, <paramref name="max"/>] (touching counts); returns how many were added.
    /// </summary>
    public int QueryBox(Vector3 min, Vector3 max, List<int> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var leaf = new BoxLeaf(tris, ids, min, max, into, default);
        tree.Query(min, max, ref leaf);
        return leaf.Found;
    }

    /// <summary>
    /// As <see cref="QueryBox(Vector3, Vector3, List{int})"/>, written into a span: returns the number of
    /// overlapping triangles, of which the first that fit are written.
    /// </summary>
    public int QueryBox(Vector3 min, Vector3 max, Span<int> into)
    {
        var leaf = new BoxLeaf(tris, ids, min, max, null, into);
        tree.Query(min, max, ref leaf);
        return leaf.Found;
    }

    /// <summary>Whether any triangle's box overlaps the box: <see cref="QueryBox(Vector3, Vector3, Span{int})"/> above zero, stopping at the first.</summary>
    public bool AnyInBox(Vector3 min, Vector3 max)
    {
        var leaf = new BoxLeaf(tris, ids, min, max, null, default) { StopAtFirst = true };
        tree.Query(min, max, ref leaf);
        return leaf.Found > 0;
    }

    /// <summary>Front-face ray test of one triangle (Möller–Trumbore); t in units of the direction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayTriangle(in Tri t, Vector3 origin, Vector3 dir, float dirLength, out float lambda)
    {
        lambda = 0f;
        // Back faces, edge-on faces and degenerate triangles (zero normal) are passed by.
        if (Vector3.Dot(dir, t.N) >= -ParallelCosine * dirLength)
            return false;
        var p = Vector3.Cross(dir, t.E2);
        float det = Vector3.Dot(t.E1, p);
        if (!(det > 0f))
            return false;
        float inv = 1f / det;
        var s = origin - t.A;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -EdgeSlack || u > 1f + EdgeSlack)
            return false;
        var q = Vector3.Cross(s, t.E1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < -EdgeSlack || u + v > 1f + EdgeSlack)
            return false;
        lambda = Vector3.Dot(t.E2, q) * inv;
        // Behind the origin means the origin is behind the face.
        return lambda >= 0f;
    }

    /// <summary>The point of the triangle nearest <paramref name="p"/> (by Voronoi regions).</summary>
    private static Vector3 ClosestPoint(in Tri t, Vector3 p) => ClosestPoint(t.A, t.A + t.E1, t.A + t.E2, p);

    /// <summary>The point of triangle (a, b, c) nearest <paramref name="p"/>.</summary>
    internal static Vector3 ClosestPoint(Vector3 a, Vector3 b, Vector3 c, Vector3 p)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
            return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
            return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
            return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
            return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
            return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = va + vb + vc;
        if (!(MathF.Abs(denom) > 1e-30f))
            return a; // degenerate: every region test above was inconclusive
        float v = vb / denom, w = vc / denom;
        return a + ab * v + ac * w;
    }

    /// <summary>
    /// First touch of a sphere (centre o + t·d, unit d) with one triangle, both sides: the face, then the
    /// edges as capsules and the corners as spheres. False when it does not touch within [0, best).
    /// </summary>
    private static bool SweepTriangle(in Tri t, Vector3 o, Vector3 d, float r, float best, out float lambda, out Vector3 point)
    {
        lambda = best;
        point = default;
        bool hit = false;
        var n = t.N;
        if (n != Vector3.Zero)
        {
            float s0 = Vector3.Dot(o - t.A, n);
            float side = s0 >= 0f ? 1f : -1f;
            float approach = -Vector3.Dot(d, n) * side; // closing speed towards the plane
            if (MathF.Abs(s0) > r && approach > 1e-9f)
            {
                float tf = (MathF.Abs(s0) - r) / approach;
                if (tf < lambda)
                {
                    var p = o + d * tf - n * (side * r);
                    if (InsideFace(in t, p))
                    {
                        lambda = tf;
                        point = p;
                        return true; // a face touch inside the triangle comes before any edge
                    }
                }
            }
        }
        var a = t.A;
        var b = t.A + t.E1;
        var c = t.A + t.E2;
        hit |= SweepEdge(a, b, o, d, r, ref lambda, ref point);
        hit |= SweepEdge(b, c, o, d, r, ref lambda, ref point);
        hit |= SweepEdge(c, a, o, d, r, ref lambda, ref point);
        hit |= SweepCorner(a, o, d, r, ref lambda, ref point);
        hit |= SweepCorner(b, o, d, r, ref lambda, ref point);
        hit |= SweepCorner(c, o, d, r, ref lambda, ref point);
        return hit;
    }

    private static bool InsideFace(in Tri t, Vector3 p)
    {
        var w = p - t.A;
        float d00 = Vector3.Dot(t.E1, t.E1), d01 = Vector3.Dot(t.E1, t.E2), d11 = Vector3.Dot(t.E2, t.E2);
        float d20 = Vector3.Dot(w, t.E1), d21 = Vector3.Dot(w, t.E2);
        float denom = d00 * d11 - d01 * d01;
        if (!(denom > 0f))
            return false;
        float v = (d11 * d20 - d01 * d21) / denom;
        float u = (d00 * d21 - d01 * d20) / denom;
        return v >= -EdgeSlack && u >= -EdgeSlack && u + v <= 1f + EdgeSlack;
    }

    /// <summary>Moving sphere against the side of the capsule round segment p–q (its ends are the corners' job).</summary>
    private static bool SweepEdge(Vector3 p, Vector3 q, Vector3 o, Vector3 d, float r, ref float lambda, ref Vector3 point)
    {
        var m = q - p;
        float len = m.Length();
        if (!(len > 1e-10f))
            return false;
        var e = m / len;
        var w = o - p;
        float ed = Vector3.Dot(e, d), ew = Vector3.Dot(e, w);
        float a = 1f - ed * ed; // d is unit
        if (a < 1e-9f)
            return false; // moving along the edge: the corners take it
        float b = Vector3.Dot(w, d) - ew * ed;
        float c = Vector3.Dot(w, w) - ew * ew - r * r;
        if (b >= 0f)
            return false; // not closing on the edge's line
        float disc = b * b - a * c;
        if (disc < 0f)
            return false;
        float t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f || t >= lambda)
            return false;
        float s = ew + t * ed;
        if (s < 0f || s > len)
            return false;
        lambda = t;
        point = p + e * s;
        return true;
    }

    private static bool SweepCorner(Vector3 v, Vector3 o, Vector3 d, float r, ref float lambda, ref Vector3 point)
    {
        var w = o - v;
        float b = Vector3.Dot(w, d);
        float c = Vector3.Dot(w, w) - r * r;
        if (b >= 0f)
            return false; // moving away (an overlap at the start is found before sweeping)
        float disc = b * b - c;
        if (disc < 0f)
            return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t >= lambda)
            return false;
        lambda = t;
        point = v;
        return true;
    }

    private struct RayLeaf(Tri[] tris, Vector3 origin, Vector3 dir) : IRayLeaf
    {
        private readonly float dirLength = dir.Length();
        public int Slot = -1;

        public void Test(int slot, ref float best)
        {
            if (RayTriangle(in tris[slot], origin, dir, dirLength, out float t) && t < best)
            {
                best = t;
                Slot = slot;
            }
        }
    }

    private struct SweepLeaf(Tri[] tris, Vector3 origin, Vector3 dir, float radius) : IRayLeaf
    {
        public int Slot = -1;
        public Vector3 Point;
        public Vector3 Normal;

        public void Test(int slot, ref float best)
        {
            ref readonly Tri t = ref tris[slot];
            if (best <= 0f)
                return; // an overlap at the start already won
            var near = ClosestPoint(in t, origin);
            var off = origin - near;
            float dist2 = off.LengthSquared();
            if (dist2 <= radius * radius)
            {
                best = 0f;
                Slot = slot;
                Point = near;
                Normal = OverlapNormal(in t, off, dist2);
                return;
            }
            if (SweepTriangle(in t, origin, dir, radius, best, out float lambda, out var p))
            {
                best = lambda;
                Slot = slot;
                Point = p;
                var n = origin + dir * lambda - p;
                float len = n.Length();
                Normal = len > 1e-12f ? n / len : -dir;
            }
        }

        /// <summary>From the triangle to the centre; the face normal on the centre's side when the centre lies in it.</summary>
        private readonly Vector3 OverlapNormal(in Tri t, Vector3 off, float dist2)
        {
            if (dist2 > 1e-12f)
                return off / MathF.Sqrt(dist2);
            if (t.N == Vector3.Zero)
                return -dir;
            return Vector3.Dot(dir, t.N) > 0f ? -t.N : t.N;
        }
    }

    private struct SphereLeaf(Tri[] tris, Vector3 centre, float radius2) : IBoxLeaf
    {
        public bool Found;

        public bool Visit(int slot)
        {
            Found = Vector3.DistanceSquared(ClosestPoint(in tris[slot], centre), centre) <= radius2;
            return Found;
        }
    }

    private ref struct BoxLeaf(Tri[] tris, int[] ids, Vector3 min, Vector3 max, List<int>? list, Span<int> span) : IBoxLeaf
    {
        private readonly Span<int> span = span;
        public int Found;
        public bool StopAtFirst;

        public bool Visit(int slot)
        {
            ref readonly Tri t = ref tris[slot];
            var b = t.A + t.E1;
            var c = t.A + t.E2;
            // The corners are finite, so the native min and max give the very same box.
            var a4 = t.A.AsVector128();
            var b4 = b.AsVector128();
            var c4 = c.AsVector128();
            var lo4 = Vector128.MinNative(a4, Vector128.MinNative(b4, c4));
            var hi4 = Vector128.MaxNative(a4, Vector128.MaxNative(b4, c4));
            if ((Vector128.GreaterThan(lo4, max.AsVector128()) | Vector128.LessThan(hi4, min.AsVector128())).ExtractMostSignificantBits() != 0)
                return false;
            if (list != null)
                list.Add(ids[slot]);
            else if (Found < span.Length)
                span[Found] = ids[slot];
            Found++;
            return StopAtFirst;
        }
    }
}
