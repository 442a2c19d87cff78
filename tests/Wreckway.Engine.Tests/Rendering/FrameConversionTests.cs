/*
 * Checks the conversions between the engine's frame, where forward is +z and front faces wind
 * clockwise, and what the renderer takes. World points go through ViewMatrix and then Perspective,
 * multiplied in that order because System.Numerics treats vectors as rows. Other tests cover the
 * corner reorder for triangles, the mapping to pixels and the matrix layout handed to the library.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Engine.Tests.Rendering;

public sealed class FrameConversionTests
{
    private static readonly Matrix4x4 Proj = FrameConversion.Perspective(60f, 16f / 9f, 0.5f, 100f);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(90, 0)]
    [InlineData(-135, 20)]
    public void A_camera_sees_its_forward_ahead_with_right_and_up_kept(float yaw, float pitch)
    {
        var rot = MathX.Euler(pitch, yaw, 0);
        var eye = new Vector3(3, 2, -4);
        var view = FrameConversion.ViewMatrix(eye, rot);
        var fwd = Vector3.Transform(eye + Vector3.Transform(Vector3.UnitZ * 10, rot), view);
        var right = Vector3.Transform(eye + Vector3.Transform(Vector3.UnitX, rot), view);
        var up = Vector3.Transform(eye + Vector3.Transform(Vector3.UnitY, rot), view);
        // View space looks along -z, so a point 10 ahead lands at z = -10 while x and y keep their
        // sense. Only the z axis is flipped.
        MeshTests.AssertClose(new Vector3(0, 0, -10), fwd);
        MeshTests.AssertClose(Vector3.UnitX, right);
        MeshTests.AssertClose(Vector3.UnitY, up);
    }

    [Theory]
    [InlineData(0.5f, -1f)]
    [InlineData(100f, 1f)]
    public void Perspective_maps_near_and_far_to_the_ends_of_the_depth_range(float distance, float ndcZ)
    {
        var clip = Vector4.Transform(new Vector4(0, 0, -distance, 1), Proj);
        // Depth runs from -1 to 1 here, not 0 to 1 as with the System.Numerics projection helpers.
        Assert.Equal(ndcZ, clip.Z / clip.W, 4);
    }

    [Fact]
    public void Front_faces_reach_the_screen_counter_clockwise_after_the_upload_reorder()
    {
        // A triangle facing a camera at the origin that looks along +z, and the same one turned away.
        Vector3[] front = [new(0, 0, 5), new(0, 1, 5), new(1, 0, 5)];
        // Swapping two corners reverses the winding, which turns the same triangle away.
        Vector3[] back = [front[0], front[2], front[1]];
        var mvp = FrameConversion.ViewMatrix(Vector3.Zero, Quaternion.Identity) * Proj;
        Assert.True(ScreenArea(front, mvp) > 0f, "front face would be culled");
        Assert.True(ScreenArea(back, mvp) < 0f, "back face would be drawn");
    }

    [Fact]
    public void World_to_screen_puts_ahead_in_the_middle_and_right_and_up_where_expected()
    {
        var view = FrameConversion.ViewMatrix(Vector3.Zero, Quaternion.Identity);
        var centre = FrameConversion.WorldToScreen(new Vector3(0, 0, 10), view, Proj, 1600, 900);
        Assert.Equal(800f, centre.X, 2);
        Assert.Equal(450f, centre.Y, 2);
        // Z is the distance ahead of the camera, not a depth value, so a negative Z marks a point
        // behind it.
        Assert.Equal(10f, centre.Z, 3);
        var rightUp = FrameConversion.WorldToScreen(new Vector3(2, 2, 10), view, Proj, 1600, 900);
        // Screen y grows downwards: this point lands near (956, 294).
        Assert.True(rightUp.X > 800f && rightUp.Y < 450f);
        Assert.True(FrameConversion.WorldToScreen(new Vector3(0, 0, -10), view, Proj, 1600, 900).Z < 0f);
    }

    [Fact]
    public void The_library_matrix_has_the_translation_where_the_library_reads_it()
    {
        // System.Numerics keeps a translation in M41, M42 and M43, so the conversion has to
        // transpose.
        var m = FrameConversion.ToLibraryMatrix(Matrix4x4.CreateTranslation(1, 2, 3));
        // The library's struct is m0 m4 m8 m12 / m1 ...: translation is m12, m13, m14 = our M14, M24, M34.
        Assert.Equal((1f, 2f, 3f), (m.M14, m.M24, m.M34));
    }

    /// <summary>Signed area on screen of the triangle in the order it goes to the GPU (positive: counter-clockwise).</summary>
    private static float ScreenArea(Vector3[] tri, Matrix4x4 mvp)
    {
        var p = new Vector2[3];
        for (int i = 0; i < 3; i++)
        {
            var c = Vector4.Transform(new Vector4(tri[FrameConversion.LibraryCorner(i)], 1), mvp);
            p[i] = new Vector2(c.X / c.W, c.Y / c.W);
        }
        // The cross product gives twice the area, but the callers use only its sign. Without
        // LibraryCorner the front triangle would come out negative.
        return (p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[2].X - p[0].X) * (p[1].Y - p[0].Y);
    }
}
