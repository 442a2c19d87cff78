/*
 * Checks how MeshChunks cuts a mesh into square cells. Split is tested directly for lost, doubled
 * or flipped triangles, with Facing and Area comparing the parts to the source mesh. For is tested
 * for which meshes it cuts at all, and for keeping its parts until the mesh is marked changed.
 */
using System.Numerics;
using Wreckway.Engine.Rendering;

namespace Wreckway.Engine.Tests.Rendering;

public sealed class MeshChunksTests
{
    [Theory]
    [InlineData(200f, 40, 48f)]
    [InlineData(300f, 90, 48f)]
    [InlineData(100f, 10, 500f)]
    public void Every_triangle_lands_in_one_cell_whole_and_facing_the_same_way(float size, int divisions, float cell)
    {
        var mesh = MeshBuilder.Plane(size, size, divisions);
        var parts = MeshChunks.Split(mesh, cell);
        // A side of 200 with cells of 48 gives 4.17, rounded up to 5, so 25 parts; a cell larger
        // than the mesh gives one.
        int cellsPerSide = (int)MathF.Ceiling(size / cell);
        Assert.Equal(cellsPerSide * cellsPerSide, parts.Length);
        Assert.Equal(mesh.TriangleCount, parts.Sum(p => p.TriangleCount));

        float slack = size / divisions; // a triangle straddling a border stays whole
        var originalUp = Facing(mesh);
        foreach (var p in parts)
        {
            Assert.True(p.Bounds.Size.X <= cell + slack + 1e-3f && p.Bounds.Size.Z <= cell + slack + 1e-3f, $"{p.Name} spans {p.Bounds.Size}");
            Assert.Equal(originalUp, Facing(p));
            Assert.Equal(p.VertexCount, p.Triangles.Distinct().Count()); // only the vertices it uses
        }
        // The same surface: the parts' areas add up to the whole.
        Assert.Equal(1.0, parts.Sum(Area) / Area(mesh), 5);
    }

    [Fact]
    public void Only_large_static_meshes_are_cut_and_a_change_cuts_again()
    {
        // 11 x 11 = 121 vertices over a large area.
        Assert.Null(MeshChunks.For(MeshBuilder.Plane(400f, 400f, 10))); // few vertices
        // 81 x 81 = 6561 vertices, but only 60 across.
        Assert.Null(MeshChunks.For(MeshBuilder.Plane(60f, 60f, 80))); // small area
        // Same size and divisions as the mesh that is cut below, so only the dynamic mark can make
        // the difference.
        var dynamicMesh = MeshBuilder.Plane(400f, 400f, 80);
        dynamicMesh.MarkDynamic();
        Assert.Null(MeshChunks.For(dynamicMesh));

        var big = MeshBuilder.Plane(400f, 400f, 80);
        var first = MeshChunks.For(big);
        Assert.NotNull(first);
        var parts = first!.Parts;
        Assert.Same(parts, MeshChunks.For(big)!.Parts);

        for (int i = 0; i < big.VertexCount; i++)
            big.Vertices[i].Y += 1f;
        // The vertices were edited in place, so this call is what tells For that its kept parts
        // are out of date.
        big.MarkChanged();
        var again = MeshChunks.For(big)!;
        Assert.NotSame(parts, again.Parts);
        Assert.All(again.Parts, p => Assert.Equal(1f, p.Vertices[0].Y, 4));
    }

    /// <summary>Sign of the summed face normals' y: +1 up, -1 down.</summary>
    private static int Facing(Mesh m)
    {
        float y = 0;
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            var a = m.Vertices[m.Triangles[t]];
            var b = m.Vertices[m.Triangles[t + 1]];
            var c = m.Vertices[m.Triangles[t + 2]];
            y += Vector3.Cross(b - a, c - a).Y;
        }
        return Math.Sign(y);
    }

    private static double Area(Mesh m)
    {
        double area = 0;
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            var a = m.Vertices[m.Triangles[t]];
            var b = m.Vertices[m.Triangles[t + 1]];
            var c = m.Vertices[m.Triangles[t + 2]];
            // The cross product's length is twice the triangle's area.
            area += Vector3.Cross(b - a, c - a).Length() / 2f;
        }
        return area;
    }
}
