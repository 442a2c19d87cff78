using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Engine.Tests.Rendering;

public sealed class FrustumTests
{
    // Camera at the origin looking along +z, 90 degrees vertical, square, near 1, far 50.
    private static readonly Frustum View = Frustum.FromViewProjection(
        FrameConversion.ViewMatrix(Vector3.Zero, Quaternion.Identity) * FrameConversion.Perspective(90f, 1f, 1f, 50f));

    [Theory]
    [InlineData(0, 0, 10, 1, true)] // ahead
    [InlineData(0, 0, -10, 1, false)] // behind
    [InlineData(-30, 0, 10, 1, false)] // far to the left
    [InlineData(0, 30, 10, 1, false)] // far above
    [InlineData(11, 0, 10, 1, true)] // just over the right edge, corner inside
    [InlineData(13, 0, 10, 1, false)] // clear of the right edge
    [InlineData(0, 0, 60, 5, false)] // beyond far
    [InlineData(0, 0, 52, 5, true)] // straddling far
    [InlineData(0, 0, 0, 3, true)] // around the eye, straddling near
    public void Boxes_are_kept_unless_wholly_outside(float x, float y, float z, float size, bool visible)
    {
        Assert.Equal(visible, View.Intersects(new Bounds(new Vector3(x, y, z), new Vector3(size))));
    }

    [Fact]
    public void A_turned_and_moved_box_is_bounded_by_its_turned_corners()
    {
        var m = Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(10, 0, 0);
        var b = Frustum.TransformBounds(new Bounds(Vector3.Zero, new Vector3(2, 2, 2)), m);
        MeshTests.AssertClose(new Vector3(10, 0, 0), b.Center);
        MeshTests.AssertClose(new Vector3(2 * MathF.Sqrt(2), 2, 2 * MathF.Sqrt(2)), b.Size);
        Assert.True(View.Contains(new Vector3(0, 0, 10)));
        Assert.False(View.Contains(new Vector3(0, 0, 0.5f)));
    }
}
