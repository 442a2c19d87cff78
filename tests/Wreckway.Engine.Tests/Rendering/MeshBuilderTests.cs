/*
 * Checks the meshes that MeshBuilder produces: winding, normals, vertex sharing and colours.
 * Shapes feeds names to the winding test and Make turns a name into a mesh, so a new shape needs
 * an entry in both. That test takes the bounds' centre as the inside, which holds only for convex
 * shapes centred in their bounds.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    public static TheoryData<string> Shapes => ["box", "subdivided", "sphere", "cylinder", "mirrored", "placed"];

    private static Mesh Make(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(1, 2, 3)),
        "subdivided" => MeshBuilder.SubdividedBox(new Vector3(2, 1, 4), 3),
        "sphere" => MeshBuilder.Sphere(1.5f, 12, 8),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 9),
        // A mirroring placement must not turn the faces inside out.
        "mirrored" => new MeshBuilder().AddMesh(MeshBuilder.Box(1f), Matrix4x4.CreateScale(-1, 1, 1)).ToMesh(),
        "placed" => new MeshBuilder().AddBox(Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, 0.1f), new Vector3(1, 2, 0.5f)).ToMesh(),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_winds_clockwise_from_outside_and_its_normals_agree(string shape)
    {
        var mesh = Make(shape);
        var centre = mesh.Bounds.Center;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            // With clockwise winding in this left-handed frame the cross product points out of the
            // solid, so it should agree with the direction from the centre to the middle of the
            // triangle.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f)
                continue; // degenerate sliver at a pole
            var outward = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f - centre;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{shape}: triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(face, mesh.Normals[t[i]]) > 0f, $"{shape}: triangle {i / 3} disagrees with its normal");
        }
        foreach (var n in mesh.Normals)
            Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void Plane_faces_up_and_subdivision_shares_vertices_inside_a_face()
    {
        var plane = MeshBuilder.Plane(10f, 4f, 5);
        // Five divisions give 6 x 6 shared vertices and 5 x 5 quads of two triangles.
        Assert.Equal(36, plane.VertexCount);
        Assert.Equal(50, plane.TriangleCount);
        Assert.All(plane.Normals, n => MeshTests.AssertClose(Vector3.UnitY, n));
        Assert.Equal(new Vector3(10, 0, 4), plane.Bounds.Size);

        var box = MeshBuilder.SubdividedBox(Vector3.One, 4);
        // A face has 5 x 5 vertices and 4 x 4 x 2 triangles. Vertices are shared within a face but
        // not across an edge, where the normals differ.
        Assert.Equal(6 * 25, box.VertexCount);
        Assert.Equal(6 * 32, box.TriangleCount);
    }

    [Fact]
    public void Colours_are_kept_per_part_and_absent_when_no_part_has_one()
    {
        Assert.Null(MeshBuilder.Box(1f).Colors);
        var red = new Color(1, 0, 0);
        var mesh = new MeshBuilder()
            .AddBox(Vector3.Zero, Vector3.One, Quaternion.Identity)
            .AddBox(new Vector3(3, 0, 0), Vector3.One, Quaternion.Identity, red)
            .ToMesh();
        Assert.NotNull(mesh.Colors);
        // Once one part has a colour the mesh needs one for each vertex, so the uncoloured first
        // box is filled with white.
        Assert.Equal(Color.White, mesh.Colors![0]);
        Assert.Equal(red, mesh.Colors[^1]);
    }
}
