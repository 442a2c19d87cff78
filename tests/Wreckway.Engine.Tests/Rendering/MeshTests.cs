/*
 * Checks how a mesh derives normals and bounds from its vertices and how it tracks edits. Most
 * tests build a small shape, write straight into its vertex array, ask for a recalculation and
 * compare with a value worked out by hand or by a plainer route. Such writes are not noticed by
 * themselves: bounds and normals follow only after a recalculation, done at once or put off until
 * they are read or the vertex array is replaced.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Each row is three corners and the expected unit normal, which is the direction of (b - a) x
    /// (c - a). In the first row (0,1,0) x (1,0,0) gives (0,0,-1).
    /// </summary>
    [Theory]
    // Clockwise as seen by a viewer on the side the normal points to.
    [InlineData(0, 0, 0, 0, 1, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, 0, 0, 0, 0, 1, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 0, 0, 1, 0, 0, 0, 1, 1, 0, 0)]
    public void Recalculated_normal_faces_the_side_that_sees_the_triangle_clockwise(
        float ax, float ay, float az, float bx, float by, float bz, float cx, float cy, float cz, float nx, float ny, float nz)
    {
        // No recalculation is asked for here, so a new mesh must supply normals from its triangles
        // by itself.
        var mesh = new Mesh("t", [new(ax, ay, az), new(bx, by, bz), new(cx, cy, cz)], [0, 1, 2]);
        foreach (var n in mesh.Normals)
            AssertClose(new Vector3(nx, ny, nz), n);
    }

    [Fact]
    public void Shared_vertices_get_the_area_weighted_mean_of_their_faces()
    {
        // Two faces meeting at a ridge along z: one facing up-left, one up-right, equal areas.
        Vector3[] v = [new(0, 1, 0), new(0, 1, 1), new(-1, 0, 0), new(1, 0, 0)];
        // The unnormalised face normals are (-1,1,0) and (1,1,0). Vertices 0 and 1 belong to both
        // faces, so their sum (0,2,0) normalises to straight up, while vertices 2 and 3 keep the
        // normal of their one face.
        int[] tris = [0, 2, 1, 0, 1, 3];
        var mesh = new Mesh("ridge", v, tris);
        AssertClose(Vector3.UnitY, mesh.Normals[0]);
        AssertClose(Vector3.UnitY, mesh.Normals[1]);
        AssertClose(Vector3.Normalize(new Vector3(-1, 1, 0)), mesh.Normals[2]);
        AssertClose(Vector3.Normalize(new Vector3(1, 1, 0)), mesh.Normals[3]);
    }

    [Fact]
    public void Bounds_follow_the_vertices_after_a_write_and_recalculation()
    {
        var mesh = MeshBuilder.Box(new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(-1, -2, -3), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1, 2, 3), mesh.Bounds.Max);
        // Only vertex 0 moves. The box's 24 vertices share 8 corners, so others still hold the old
        // extremes and just max X and min Y change.
        mesh.Vertices[0] = new Vector3(5, -7, 0);
        Assert.Equal(new Vector3(1, 2, 3), mesh.Bounds.Max); // not until asked
        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(-1, -7, -3), mesh.Bounds.Min);
        Assert.Equal(new Vector3(5, 2, 3), mesh.Bounds.Max);
        Assert.Equal(default, new Mesh("empty").Bounds);
    }

    [Fact]
    public void Bounds_asked_for_later_are_measured_when_read()
    {
        var mesh = MeshBuilder.Box(new Vector3(2, 4, 6));
        mesh.Vertices[0] = new Vector3(5, -7, 0);
        // This only records the request. The measuring waits for the next read of the bounds, so
        // the write to vertex 1 below still counts.
        mesh.RecalculateBoundsLater();
        mesh.Vertices[1] = new Vector3(-9, 0, 0); // written before the read: counted
        Assert.Equal(new Vector3(-9, -7, -3), mesh.Bounds.Min);
        Assert.Equal(new Vector3(5, 2, 3), mesh.Bounds.Max);

        // A new vertex array: the pending measure is of the array it was asked for.
        var old = mesh.Vertices;
        old[2] = new Vector3(0, 11, 0);
        mesh.RecalculateBoundsLater();
        // Replacing the array must settle the pending measure first. The old array reaches Y = 11,
        // whereas the halved copy reaches only 5.5, so the assertion tells which one was measured.
        mesh.Vertices = old.Select(v => v * 0.5f).ToArray();
        Assert.Equal(11f, mesh.Bounds.Max.Y);

        // Bounds set outright replace a pending measure.
        mesh.RecalculateBoundsLater();
        var set = new Bounds(Vector3.Zero, Vector3.One);
        mesh.Bounds = set;
        Assert.Equal(set, mesh.Bounds);
    }

    /// <summary>
    /// The counts include 15, 16 and 17 and some far larger ones, with odd values at the start, the
    /// end and in between. An index of -1 means no odd values.
    /// </summary>
    [Theory]
    [InlineData(1, -1)]
    [InlineData(15, 3)]
    [InlineData(16, 0)]
    [InlineData(16, 15)]
    [InlineData(17, 16)]
    [InlineData(100, 37)]
    [InlineData(203, 200)]
    public void Bounds_match_a_one_by_one_fold_including_odd_values(int count, int oddAt)
    {
        // Seeding with the count gives each row the same points on every run.
        var random = new Random(count);
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
            points[i] = new Vector3(random.NextSingle() * 10f - 5f, random.NextSingle() * 4f, -random.NextSingle());
        float[] odd = [-0f, 0f, float.PositiveInfinity, float.NegativeInfinity];
        if (oddAt >= 0)
        {
            points[oddAt] = new Vector3(-0f, float.PositiveInfinity, 0f);
            // The second odd point lands elsewhere in the array, its Y picked by the count. For 15
            // points and index 3 it is point 24 % 15 = 9 with negative infinity. Its X and Z zeros
            // have the opposite signs to those of the first odd point.
            points[(oddAt * 7 + 3) % count] = new Vector3(0f, odd[count % 4], -0f);
        }
        var (min, max) = Mesh.MinMax(points);
        // The fold starts from the first point, not from zero or infinity, so it also holds for a
        // single point.
        var (foldMin, foldMax) = (points[0], points[0]);
        foreach (var p in points)
        {
            foldMin = Vector3.Min(foldMin, p);
            foldMax = Vector3.Max(foldMax, p);
        }
        Assert.Equal(Bits(foldMin), Bits(min));
        Assert.Equal(Bits(foldMax), Bits(max));

        // A NaN anywhere shows in that axis, as with the fold.
        points[count / 2] = new Vector3(float.NaN, 1f, 1f);
        // The NaN replaces the middle point, which for one point is index 0, and must reach both
        // the minimum and the maximum.
        Assert.True(float.IsNaN(Mesh.MinMax(points).Min.X));
        Assert.True(float.IsNaN(Mesh.MinMax(points).Max.X));
    }

    /// <summary>
    /// Compares raw bits because 0f and -0f are equal as floats, which would hide a wrong sign of
    /// zero.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    /// <summary>
    /// The mesh has three vertices, so valid indices are 0 to 2. The rows try an incomplete
    /// triangle, an index one past the end and a negative one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "not a multiple of 3")]
    [InlineData(new[] { 0, 1, 3 }, "outside 0..2")]
    [InlineData(new[] { 0, -1, 2 }, "outside 0..2")]
    public void Bad_triangles_are_refused_with_the_reason(int[] triangles, string reason)
    {
        var e = Assert.Throws<InvalidOperationException>(() => new Mesh("bad", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles));
        Assert.Contains(reason, e.Message);
        Assert.Contains("'bad'", e.Message);
    }

    [Fact]
    public void Changed_ranges_merge_and_a_new_vertex_count_rebuilds_the_gpu_copy()
    {
        var mesh = MeshBuilder.Box(1f);
        mesh.MarkDynamic();
        // Starts from an empty changed range, so the limits asserted below come from the three
        // marks alone.
        mesh.ClearDirty();
        int data = mesh.DataVersion;
        int topology = mesh.TopologyVersion;
        mesh.MarkChanged(10, 2);
        mesh.MarkChanged(3, 4);
        mesh.MarkChanged(500, 10); // clamped to the 24 vertices
        // The marks cover 10 to 11, 3 to 6 and a clamped stretch ending at 24. One range is kept,
        // from the lowest start to the highest exclusive end, so unmarked vertices in the gaps are
        // included.
        Assert.Equal(3, mesh.DirtyFirst);
        Assert.Equal(24, mesh.DirtyEnd);
        Assert.True(mesh.DataVersion > data);
        Assert.Equal(topology, mesh.TopologyVersion);

        mesh.Vertices = (Vector3[])mesh.Vertices.Clone();
        Assert.Equal(topology, mesh.TopologyVersion); // same length: only data
        mesh.Vertices = new Vector3[3];
        Assert.NotEqual(topology, mesh.TopologyVersion);
    }

    [Fact]
    public void A_clone_has_its_own_arrays_and_flags()
    {
        var mesh = MeshBuilder.Sphere(1f, 8, 6);
        mesh.MarkDynamic();
        mesh.IsReadable = false;
        var copy = mesh.Clone();
        copy.Vertices[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(copy.Vertices[0], mesh.Vertices[0]);
        Assert.NotSame(mesh.Triangles, copy.Triangles);
        Assert.True(copy.IsDynamic);
        Assert.False(copy.IsReadable);
        // The copy's first vertex has moved, yet the bounds still match because no recalculation
        // was asked for.
        Assert.Equal(mesh.Bounds, copy.Bounds);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(7, false)]
    [InlineData(40, false)]
    [InlineData(7, true)]
    [InlineData(40, true)]
    public void Normals_redone_around_moved_vertices_match_a_full_pass_exactly(int moves, bool later)
    {
        var random = new Random(moves);
        var sphere = MeshBuilder.Sphere(1f, 12, 8);
        var full = sphere.Clone();
        var partial = sphere.Clone();
        // Both copies begin with a full pass, since a partial one only redoes normals around the
        // given vertices and relies on the others being right.
        full.RecalculateNormals();
        partial.RecalculateNormals();
        var changed = new int[moves];
        for (int round = 0; round < 3; round++)
        {
            // Two writes between reads: deferred requests must add up.
            for (int write = 0; write < 2; write++)
            {
                for (int i = 0; i < moves; i++)
                {
                    // The same vertex may be drawn twice, so the list of changed indices can hold
                    // duplicates.
                    int k = random.Next(sphere.VertexCount);
                    var v = full.Vertices[k] * (0.6f + 0.8f * random.NextSingle());
                    full.Vertices[k] = v;
                    partial.Vertices[k] = v;
                    // The next write overwrites this array while a deferred request may still be
                    // pending, so the mesh cannot rely on the array keeping its contents after the
                    // call.
                    changed[i] = k;
                }
                if (later)
                    partial.RecalculateNormalsLater(changed);
                else
                    partial.RecalculateNormals(changed);
            }
            full.RecalculateNormals();
            // Equality is exact, with no tolerance: a partial pass must give the very same floats
            // as a full one.
            Assert.Equal(full.Normals, partial.Normals);
        }
        // The vertex count is one past the last valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => partial.RecalculateNormals([sphere.VertexCount]));
    }

    [Fact]
    public void Deferred_normals_are_worked_out_before_the_vertex_array_is_replaced()
    {
        var mesh = MeshBuilder.Sphere(1f, 12, 8);
        mesh.RecalculateNormals();
        // Copied before vertex 0 moves, so this array and the mesh's own differ in that vertex.
        var bent = (Vector3[])mesh.Vertices.Clone();
        mesh.Vertices[0] *= 1.5f;
        mesh.RecalculateNormalsLater([0]);
        // The reference mesh is built from the moved vertices with the same triangles, so its
        // normals are those the pending request must produce.
        var expected = new Mesh("expected", (Vector3[])mesh.Vertices.Clone(), mesh.Triangles);
        mesh.Vertices = bent; // the old array's normals, not the new one's
        Assert.Equal(expected.Normals, mesh.Normals);
    }

    /// <summary>
    /// Measures the distance between the two vectors, not each component's difference.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
