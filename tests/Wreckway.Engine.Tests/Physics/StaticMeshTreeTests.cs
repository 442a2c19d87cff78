/*
 * Compares StaticMeshTree with slow reference answers computed here. Named picks one of three
 * meshes, Tree builds the tree from the same corner arrays, and seeded random queries go both to
 * the tree and to a loop over the triangles: BruteRay for rays, BruteSweep for moving spheres, a
 * bounds check for boxes. Queries too close to a limit, where rounding may decide either way, are
 * skipped, and the cast tests also demand a minimum number of hits. Hand-worked cases cover a
 * quad, an empty mesh, a sliver and many identical triangles.
 */
using System.Numerics;
using Wreckway.Engine.Physics;

namespace Wreckway.Engine.Tests.Physics;

/// <summary>The mesh tree against plain loops over every triangle, written here independently.</summary>
public sealed class StaticMeshTreeTests
{
    /// <summary>
    /// Three parallel arrays: triangle i has corners A[i], B[i] and C[i]. The tree is built from
    /// the same arrays, and the tests use the index it reports to look triangles up here.
    /// </summary>
    private sealed record Mesh(Vector3[] A, Vector3[] B, Vector3[] C)
    {
        public int Count => A.Length;

        public StaticMeshTree Tree() => new(A, B, C);
    }

    /// <summary>A bumpy terrain grid, facing up.</summary>
    private static Mesh Terrain(int n = 16, float cell = 2f, int seed = 1)
    {
        // Seeded, so a failure reported for ray or sweep k comes back on the next run.
        var rng = new Random(seed);
        var h = new float[n + 1, n + 1];
        for (int i = 0; i <= n; i++)
        {
            for (int j = 0; j <= n; j++)
                h[i, j] = (float)rng.NextDouble() * 3f;
        }
        // Subtracting n centres the grid on the origin when the cell is 2: with n = 16, x and z
        // run from -16 to 16. The aimed rays in the tests rely on the mesh lying round the origin.
        Vector3 P(int i, int j) => new(i * cell - n, h[i, j], j * cell - n);
        var a = new List<Vector3>();
        var b = new List<Vector3>();
        var c = new List<Vector3>();
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                // Counter-clockwise seen from above.
                a.Add(P(i, j)); b.Add(P(i, j + 1)); c.Add(P(i + 1, j + 1));
                a.Add(P(i, j)); b.Add(P(i + 1, j + 1)); c.Add(P(i + 1, j));
            }
        }
        return new Mesh([.. a], [.. b], [.. c]);
    }

    /// <summary>Triangles of all sizes and facings scattered through a 40 m cube.</summary>
    private static Mesh Soup(int count = 400, int seed = 2)
    {
        var rng = new Random(seed);
        // A random offset with each component within half of s either way. Centres therefore stay
        // within 20 of the origin on each axis, and corners within about 3.1 of their centre.
        Vector3 R(float s) => new(((float)rng.NextDouble() - 0.5f) * s, ((float)rng.NextDouble() - 0.5f) * s, ((float)rng.NextDouble() - 0.5f) * s);
        var a = new Vector3[count];
        var b = new Vector3[count];
        var c = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var centre = R(40f);
            float size = 0.2f + (float)rng.NextDouble() * 6f;
            a[i] = centre + R(size);
            b[i] = centre + R(size);
            c[i] = centre + R(size);
        }
        return new Mesh(a, b, c);
    }

    /// <summary>A closed box of 12 triangles facing outwards, 10 × 4 × 6 m round the origin.</summary>
    private static Mesh Crate()
    {
        var h = new Vector3(5f, 2f, 3f);
        // The low three bits of the index choose the sign on x, y and z. Corner 5 is binary 101,
        // so it has +x, -y and +z: (5, -2, 3).
        Vector3 V(int i) => new((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        // Each quad is wound so that both its triangles face outwards. For the first, (V4 − V0) ×
        // (V6 − V0) = (0, 0, 6) × (0, 4, 6) = (-24, 0, 0), which points along -x, away from the
        // box.
        int[][] quads = [[0, 4, 6, 2], [1, 3, 7, 5], [0, 1, 5, 4], [2, 6, 7, 3], [0, 2, 3, 1], [4, 5, 7, 6]];
        var a = new List<Vector3>();
        var b = new List<Vector3>();
        var c = new List<Vector3>();
        foreach (var q in quads)
        {
            a.Add(V(q[0])); b.Add(V(q[1])); c.Add(V(q[2]));
            a.Add(V(q[0])); b.Add(V(q[2])); c.Add(V(q[3]));
        }
        return new Mesh([.. a], [.. b], [.. c]);
    }

    /// <summary>
    /// A name that is not listed falls through to the crate, so a misspelt one would quietly test
    /// the wrong mesh.
    /// </summary>
    private static Mesh Named(string name) => name switch
    {
        "terrain" => Terrain(),
        "soup" => Soup(),
        _ => Crate(),
    };

    /// <summary>
    /// Nearest front-face hit by plane intersection and edge-side tests; <paramref name="margin"/> is how far
    /// inside its triangle the hit lies, relative to the triangle's size, so callers can leave near-edge cases out.
    /// </summary>
    private static bool BruteRay(Mesh m, Vector3 o, Vector3 d, float max, out float dist, out Vector3 normal, out float margin)
    {
        // Starts at the limit and shrinks with each hit, so a later triangle counts only if it is
        // strictly nearer. On a miss it still holds max.
        dist = max;
        normal = default;
        margin = 0f;
        bool hit = false;
        for (int i = 0; i < m.Count; i++)
        {
            var n = Vector3.Cross(m.B[i] - m.A[i], m.C[i] - m.A[i]);
            // The length of the cross product is twice the triangle's area. Slivers with almost
            // none are skipped, as they have no usable normal to divide out.
            float area2 = n.Length();
            if (area2 < 1e-12f)
                continue;
            n /= area2;
            // Negative when the ray runs against the normal, that is, meets the front. Back faces
            // and rays almost parallel to the plane are dropped, which also keeps the division
            // below away from zero.
            float denom = Vector3.Dot(d, n);
            if (denom > -1e-6f)
                continue;
            float t = Vector3.Dot(m.A[i] - o, n) / denom;
            if (t < 0f || t >= dist)
                continue;
            var p = o + d * t;
            float e0 = Vector3.Dot(Vector3.Cross(m.B[i] - m.A[i], p - m.A[i]), n);
            float e1 = Vector3.Dot(Vector3.Cross(m.C[i] - m.B[i], p - m.B[i]), n);
            float e2 = Vector3.Dot(Vector3.Cross(m.A[i] - m.C[i], p - m.C[i]), n);
            // Each of the three values is twice the area between the hit point and one edge, so
            // dividing by area2 gives shares that add up to 1. The smallest is 1/3 at the middle
            // of the triangle, 0 on an edge and negative outside.
            float inside = MathF.Min(e0, MathF.Min(e1, e2)) / area2;
            // A point just outside still counts as a hit, with a tiny or negative margin. The
            // caller then skips the ray instead of holding the tree to one answer at the edge.
            if (inside < -1e-4f)
                continue;
            dist = t;
            normal = n;
            margin = inside;
            hit = true;
        }
        return hit;
    }

    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // The clamp keeps the foot on the segment. The floor under the divisor turns a segment of
        // no length into t = 0, the distance to its single point, where 0 / 0 would give NaN.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-20f), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>Point–triangle distance: the plane when the foot falls inside, else the nearest edge.</summary>
    private static float TriangleDistance(Mesh m, int i, Vector3 p)
    {
        Vector3 a = m.A[i], b = m.B[i], c = m.C[i];
        var n = Vector3.Cross(b - a, c - a);
        // A triangle without area has no plane, so it goes straight to its edges. This is what
        // lets slivers be touched by spheres though rays pass them by.
        if (n.LengthSquared() > 1e-20f)
        {
            n = Vector3.Normalize(n);
            float s = Vector3.Dot(p - a, n);
            var foot = p - n * s;
            // The foot is inside when it lies on the inner side of all three edges as seen along
            // the normal; a foot on an edge counts as inside.
            bool inside = Vector3.Dot(Vector3.Cross(b - a, foot - a), n) >= 0f
                && Vector3.Dot(Vector3.Cross(c - b, foot - b), n) >= 0f
                && Vector3.Dot(Vector3.Cross(a - c, foot - c), n) >= 0f;
            if (inside)
                return MathF.Abs(s);
        }
        return MathF.Min(SegmentDistance(p, a, b), MathF.Min(SegmentDistance(p, b, c), SegmentDistance(p, c, a)));
    }

    /// <summary>
    /// First touch of a moving sphere: the distance to a triangle is convex along the path, so a ternary
    /// search finds its low point and bisection the first time it reaches the radius.
    /// </summary>
    private static float BruteSweep(Mesh m, Vector3 o, Vector3 d, float r, float max)
    {
        // Infinity stands for no touch. It compares as greater than any max, so callers need no
        // separate flag.
        float best = float.PositiveInfinity;
        for (int i = 0; i < m.Count; i++)
        {
            // Only triangles whose bounding sphere comes near the path can be touched.
            var mid3 = (m.A[i] + m.B[i] + m.C[i]) / 3f;
            // The farthest corner from the triangle's middle gives the radius of a sphere round
            // it. The small extra in the test below keeps rounding from dropping a triangle that
            // is only just touched.
            float reach = MathF.Max(Vector3.Distance(mid3, m.A[i]), MathF.Max(Vector3.Distance(mid3, m.B[i]), Vector3.Distance(mid3, m.C[i])));
            if (SegmentDistance(mid3, o, o + d * max) > reach + r + 1e-3f)
                continue;
            // The gap between the sphere's surface and the triangle once the centre has gone t
            // along the path; zero or less means touching.
            float F(float t) => TriangleDistance(m, i, o + d * t) - r;
            // Already touching at the start. No other triangle can be met earlier, so the loop
            // ends here.
            if (F(0f) <= 0f)
                return 0f;
            float lo = 0f, hi = max;
            for (int k = 0; k < 80; k++)
            {
                // Each round drops the outer third that cannot hold the low point. After 80 rounds
                // the interval has shrunk by (2/3)^80, about 1e-14, well below what a float can
                // resolve.
                float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
                if (F(m1) < F(m2))
                    hi = m2;
                else
                    lo = m1;
            }
            float tMin = (lo + hi) * 0.5f;
            // Even at its closest the sphere stays clear of this triangle.
            if (F(tMin) > 0f)
                continue;
            // The gap is positive at a and at most zero at b, and each halving keeps it so. Up to
            // the low point the gap only shrinks, so there is a single crossing and b closes in on
            // it from the touching side.
            float a = 0f, b = tMin;
            for (int k = 0; k < 60; k++)
            {
                float mid = (a + b) * 0.5f;
                if (F(mid) > 0f)
                    a = mid;
                else
                    b = mid;
            }
            best = MathF.Min(best, b);
        }
        return best;
    }

    private static Vector3 RandomUnit(Random rng)
    {
        while (true)
        {
            // Points are drawn in a cube and kept only inside the unit ball, since scaling all of
            // them would favour directions towards the cube's corners. Very short ones are drawn
            // again because dividing by their length would magnify rounding.
            var v = new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f);
            float l = v.Length();
            if (l > 0.1f && l <= 1f)
                return v / l;
        }
    }

    [Theory]
    [InlineData("terrain")]
    [InlineData("soup")]
    [InlineData("crate")]
    public void Ray_casts_find_the_nearest_front_face_as_a_loop_over_all_triangles_does(string mesh)
    {
        var m = Named(mesh);
        var tree = m.Tree();
        var rng = new Random(7);
        int hits = 0;
        for (int k = 0; k < 1500; k++)
        {
            var o = new Vector3((float)rng.NextDouble() * 60f - 30f, (float)rng.NextDouble() * 30f - 10f, (float)rng.NextDouble() * 60f - 30f);
            // Half the rays aim at the mesh's middle, so hits are common on every mesh.
            var d = k % 2 == 0 ? RandomUnit(rng) : Vector3.Normalize(RandomUnit(rng) * 3f - o);
            float max = 5f + (float)rng.NextDouble() * 60f;
            bool expected = BruteRay(m, o, d, max, out float dist, out var normal, out float margin);
            bool found = tree.RayCast(o, d, max, out float got, out var n, out int tri);
            // Only expected hits can be skipped. Where the loop finds nothing, the tree must find
            // nothing either.
            if (expected && margin < 1e-3f)
                continue; // within a hair of an edge either answer is fair
            Assert.True(expected == found, $"ray {k} from {o} along {d}: expected hit {expected} at {dist}, got {found} at {got}");
            if (!found)
            {
                // A miss must also report -1 as the triangle, so that the index cannot be taken
                // for a real one.
                Assert.Equal(-1, tri);
                continue;
            }
            hits++;
            Assert.True(MathF.Abs(dist - got) < 1e-3f, $"ray {k}: distance {got} against {dist}");
            Assert.True(Vector3.Distance(normal, n) < 1e-3f, $"normal {n} against {normal}");
            Assert.True(Vector3.Dot(n, d) < 0f);
            Assert.InRange(tri, 0, m.Count - 1);
        }
        Assert.True(hits > 100, $"only {hits} hits: the rays miss the mesh"); // the comparison means little without hits
    }

    /// <summary>
    /// The limits are pinned here: edges, corners and the shared diagonal belong to the quad, a
    /// start on the plane is a hit at distance 0, and back faces and parallel rays are misses. The
    /// slanted ray falls 3 at 0.6 per unit of length, hence 5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, float?> QuadRays => new()
    {
        // A 10 × 10 quad of two triangles at y = 0, facing up, split along the diagonal x = z.
        // name, origin, direction, max distance, expected distance (null: miss)
        { "straight down", new(1f, 3f, -2f), -Vector3.UnitY, 10f, 3f },
        { "up from below meets the back", new(1f, -3f, -2f), Vector3.UnitY, 10f, null },
        { "down the shared diagonal", new(2f, 3f, 2f), -Vector3.UnitY, 10f, 3f },
        { "down the outer edge", new(5f, 3f, 1f), -Vector3.UnitY, 10f, 3f },
        { "down the corner", new(-5f, 3f, -5f), -Vector3.UnitY, 10f, 3f },
        { "just outside the edge", new(5.01f, 3f, 1f), -Vector3.UnitY, 10f, null },
        { "slanted", new(-4f, 3f, 0f), Vector3.Normalize(new(4f, -3f, 0f)), 10f, 5f },
        { "too short", new(1f, 3f, -2f), -Vector3.UnitY, 2.99f, null },
        { "parallel above", new(-20f, 1f, 0f), Vector3.UnitX, 50f, null },
        { "parallel in the plane", new(-20f, 0f, 0.5f), Vector3.UnitX, 50f, null },
        { "from the plane into the face", new(1f, 0f, -2f), -Vector3.UnitY, 10f, 0f },
        { "from the plane away from it", new(1f, 0f, -2f), Vector3.UnitY, 10f, null },
        { "pointing away from above", new(1f, 3f, -2f), Vector3.UnitY, 10f, null },
    };

    [Theory]
    [MemberData(nameof(QuadRays))]
    public void Ray_casts_on_a_quad(string name, Vector3 origin, Vector3 dir, float max, float? expected)
    {
        Vector3 p0 = new(-5f, 0f, -5f), p1 = new(5f, 0f, -5f), p2 = new(5f, 0f, 5f), p3 = new(-5f, 0f, 5f);
        // The arrays are read by column: the triangles are p0, p2, p1 and p0, p3, p2, both facing
        // up and sharing the diagonal p0–p2.
        var tree = new StaticMeshTree([p0, p0], [p2, p3], [p1, p2]);
        bool found = tree.RayCast(origin, dir, max, out float dist, out var n, out _);
        Assert.True(found == expected.HasValue, $"{name}: hit {found} at {dist}");
        if (found)
        {
            Assert.Equal(expected!.Value, dist, 4);
            // Compared exactly, without a tolerance: a flat quad must give a clean unit normal.
            Assert.Equal(Vector3.UnitY, n);
        }
    }

    [Theory]
    [InlineData("terrain")]
    [InlineData("soup")]
    [InlineData("crate")]
    public void Sphere_casts_and_overlaps_agree_with_a_loop_over_all_triangles(string mesh)
    {
        var m = Named(mesh);
        var tree = m.Tree();
        var rng = new Random(11);
        int hits = 0;
        for (int k = 0; k < 300; k++)
        {
            var o = new Vector3((float)rng.NextDouble() * 50f - 25f, (float)rng.NextDouble() * 20f - 5f, (float)rng.NextDouble() * 50f - 25f);
            var d = k % 2 == 0 ? RandomUnit(rng) : Vector3.Normalize(RandomUnit(rng) * 3f - o);
            float r = 0.1f + (float)rng.NextDouble() * 1.5f;
            float max = 2f + (float)rng.NextDouble() * 40f;
            float expected = BruteSweep(m, o, d, r, max);
            bool found = tree.SphereCast(o, r, d, max, out float dist, out var point, out var normal, out int tri);
            // Where the first touch falls within 0.01 of the limit, the search and the tree may
            // differ by rounding alone. An expected value of infinity is not caught here and goes
            // on as a miss.
            if (MathF.Abs(expected - max) < 1e-2f)
                continue; // touching right at the end of the cast
            // The comparison with max binds tighter than the equality, so this reads found ==
            // (expected <= max).
            Assert.True(found == expected <= max, $"sweep {k} from {o} along {d}, r {r}: expected {expected}, got {found} at {dist}");
            // The sweep returns exactly 0 only if the sphere touches at its start, which turns it
            // into a reference for the overlap query. Checked before misses are left out, so
            // spheres that hit nothing are covered too.
            bool overlapping = BruteSweep(m, o, d, r, 1e-3f) == 0f;
            Assert.Equal(overlapping, tree.OverlapsSphere(o, r));
            if (!found)
                continue;
            hits++;
            Assert.Equal(expected, dist, 2);
            // The point lies on the hit triangle, one radius from the centre where it stopped, the normal between them.
            Assert.True(TriangleDistance(m, tri, point) < 1e-3f, $"point {point} off triangle {tri}");
            var centre = o + d * dist;
            // A sphere that starts out overlapping may have its centre closer than one radius, so
            // the distance is checked only after some travel.
            if (dist > 0f)
                Assert.Equal(r, Vector3.Distance(centre, point), 2);
            Assert.Equal(1f, normal.Length(), 3);
            // With the centre on the triangle itself there is no direction from point to centre,
            // so only the normal's length is checked.
            if (Vector3.Distance(centre, point) > 1e-3f)
                Assert.True(Vector3.Dot(normal, Vector3.Normalize(centre - point)) > 0.999f, $"normal {normal}");
        }
        Assert.True(hits > 50, $"only {hits} hits");
    }

    [Theory]
    [InlineData("terrain")]
    [InlineData("soup")]
    [InlineData("crate")]
    public void Box_queries_list_exactly_the_triangles_whose_bounds_overlap(string mesh)
    {
        var m = Named(mesh);
        var tree = m.Tree();
        var rng = new Random(5);
        var list = new List<int>();
        // Allocated once outside the loop, because stack memory is released only when the method
        // returns. The same eight slots serve each round, so entries past the written part may be
        // left over from an earlier one.
        Span<int> span = stackalloc int[8];
        for (int k = 0; k < 200; k++)
        {
            var centre = new Vector3((float)rng.NextDouble() * 50f - 25f, (float)rng.NextDouble() * 10f - 2f, (float)rng.NextDouble() * 50f - 25f);
            var half = new Vector3((float)rng.NextDouble() * 6f, (float)rng.NextDouble() * 6f, (float)rng.NextDouble() * 6f);
            var (min, max) = (centre - half, centre + half);
            var expected = new List<int>();
            for (int i = 0; i < m.Count; i++)
            {
                var lo = Vector3.Min(m.A[i], Vector3.Min(m.B[i], m.C[i]));
                var hi = Vector3.Max(m.A[i], Vector3.Max(m.B[i], m.C[i]));
                // The comparisons include equality, so a triangle whose bounds only touch the box
                // is expected in the answer.
                if (lo.X <= max.X && hi.X >= min.X && lo.Y <= max.Y && hi.Y >= min.Y && lo.Z <= max.Z && hi.Z >= min.Z)
                    expected.Add(i);
            }
            list.Clear();
            list.Add(-7); // appended after what the caller has
            // The return value counts the triangles added, not the length of the list, which
            // already holds the marker.
            Assert.Equal(expected.Count, tree.QueryBox(min, max, list));
            Assert.Equal(-7, list[0]);
            list.RemoveAt(0);
            // The tree may list triangles in any order. The expected list is ascending from its
            // loop, so sorting makes the two comparable.
            list.Sort();
            Assert.Equal(expected, list);

            // Into a span: the full count comes back, as many as fit are written.
            int total = tree.QueryBox(min, max, span);
            // The total may be larger than the span, which lets a caller see that its buffer was
            // too small. Which eight are written is left open: they only have to be right and
            // distinct.
            Assert.Equal(expected.Count, total);
            var written = span[..Math.Min(total, span.Length)].ToArray();
            Assert.All(written, i => Assert.Contains(i, expected));
            Assert.Equal(written.Length, written.Distinct().Count());
        }
    }

    [Fact]
    public void Empty_and_degenerate_meshes_answer_nothing_and_bad_corners_are_refused()
    {
        // With no triangles each query has to return its plain negative answer without throwing.
        var empty = new StaticMeshTree([], [], []);
        Assert.False(empty.RayCast(Vector3.Zero, Vector3.UnitX, 10f, out _, out _, out int tri));
        Assert.Equal(-1, tri);
        Assert.False(empty.SphereCast(Vector3.Zero, 1f, Vector3.UnitX, 10f, out _, out _, out _, out _));
        Assert.False(empty.OverlapsSphere(Vector3.Zero, 5f));
        Assert.Equal(0, empty.QueryBox(new Vector3(-9f), new Vector3(9f), new List<int>()));

        // A sliver with all three corners on one line: no face to hit, but a sphere still meets its edge.
        var sliver = new StaticMeshTree([new(-1f, 0f, 0f)], [new(1f, 0f, 0f)], [new(0f, 0f, 0f)]);
        Assert.False(sliver.RayCast(new Vector3(0.5f, 2f, 0f), -Vector3.UnitY, 10f, out _, out _, out _));
        Assert.True(sliver.SphereCast(new Vector3(0.5f, 2f, 0f), 0.5f, -Vector3.UnitY, 10f, out float d, out var p, out var n, out _));
        // The sphere starts 2 above the line and stops when its centre is one radius, 0.5, above
        // it: 2 − 0.5 = 1.5. With no face to supply a normal, it has to come from the contact
        // point towards the centre.
        Assert.Equal(1.5f, d, 3);
        Assert.Equal(0f, p.Y, 3);
        Assert.Equal(Vector3.UnitY, n);

        // The first refusal is for a corner that is not a number, the second for corner arrays of
        // unequal length. Assert.Throws accepts exactly ArgumentException, not a type derived from
        // it.
        Assert.Throws<ArgumentException>(() => new StaticMeshTree([new(float.NaN, 0f, 0f)], [Vector3.UnitX], [Vector3.UnitZ]));
        Assert.Throws<ArgumentException>(() => new StaticMeshTree([Vector3.Zero], [Vector3.UnitX], []));
    }

    [Fact]
    public void Many_identical_triangles_still_build_a_tree_that_finds_them()
    {
        // All centres in one point: the build must not recurse forever or lose any.
        var a = Enumerable.Repeat(new Vector3(-1f, 0f, -1f), 500).ToArray();
        var b = Enumerable.Repeat(new Vector3(0f, 0f, 1f), 500).ToArray();
        var c = Enumerable.Repeat(new Vector3(1f, 0f, -1f), 500).ToArray();
        // No split by position can tell these triangles apart, so the build has to stop dividing
        // and keep them together.
        var tree = new StaticMeshTree(a, b, c);
        Assert.True(tree.RayCast(new Vector3(0f, 1f, 0f), -Vector3.UnitY, 5f, out float d, out _, out _));
        Assert.Equal(1f, d, 4);
        // The small box lies in the middle of the shared bounds, so a count below 500 would mean
        // triangles were lost while building.
        Assert.Equal(500, tree.QueryBox(new Vector3(-0.1f), new Vector3(0.1f), new List<int>()));
    }
}
