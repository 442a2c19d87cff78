/*
 * Checks the geometry of partly filled images and the rectangles that Image and RawImage derive
 * from their settings. Linear fills are compared as a visible part with its texture rectangle.
 * Radial fills write a fan into a span the caller supplies and return the number of points used:
 * the centre first, then points along the outline from the origin to the end of the sweep. The y
 * axis points up, so the top edge of a rectangle is at its largest y.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Engine.Tests.UI;

public sealed class FillTests
{
    /// <summary>
    /// Spans x 100 to 300 and y 50 to 130 with its centre at (200, 90). It is wider than high, so
    /// mixed-up axes show in the results.
    /// </summary>
    private static readonly Rect Box = new(100, 50, 200, 80);

    [Theory]
    // method, origin, amount -> visible x, y, w, h and uv x, y, w, h
    [InlineData(FillMethod.Horizontal, FillOrigin.Default, 0.25f, 100, 50, 50, 80, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 250, 50, 50, 80, 0.75f, 0, 0.25f, 1)]
    [InlineData(FillMethod.Vertical, FillOrigin.Default, 0.5f, 100, 50, 200, 40, 0, 0, 1, 0.5f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.25f, 100, 110, 200, 20, 0, 0.75f, 1, 0.25f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Default, 1.5f, 100, 50, 200, 80, 0, 0, 1, 1)]   // clamped
    [InlineData(FillMethod.Horizontal, FillOrigin.Default, -1f, 100, 50, 0, 80, 0, 0, 0, 1)]
    public void Linear_fill_reveals_a_slice_with_matching_texture_coordinates(FillMethod method, FillOrigin origin, float amount,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var part = FillGeometry.Linear(Box, method, origin, amount, out var uv);
        // Compared exactly, without tolerance. For a quarter from the right, the part starts at
        // 100 + 200 x 0.75 = 250 and its texture at u = 0.75.
        Assert.Equal(new Rect(x, y, w, h), part);
        Assert.Equal(new Rect(u, v, uw, vh), uv);
    }

    [Theory]
    [InlineData(0.25f, true, 4)]   // centre, top, top-right corner, right
    [InlineData(0.5f, true, 5)]    // ... both right corners, bottom
    [InlineData(1f, true, 7)]      // all four corners and back to the top
    [InlineData(0.1f, false, 3)]   // no corner reached yet
    [InlineData(0f, true, 0)]
    public void Radial_fill_passes_the_corners_it_sweeps_over(float amount, bool clockwise, int points)
    {
        // The span must have room for the longest fan; a full turn takes seven points, since the
        // start is repeated to close it.
        Span<Vector2> p = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        Assert.Equal(points, FillGeometry.Radial(Box, amount, FillOrigin.Default, clockwise, p));
        // An empty fill returns 0 points, so there is nothing in the span to check.
        if (points > 0)
        {
            Assert.Equal(Box.Center, p[0]);
            AssertNear(new Vector2(200, 130), p[1]); // starts at the top middle
        }
    }

    [Theory]
    [InlineData(0.25f, true, 250f, 110f)]   // a quarter clockwise from the top ends on the right
    [InlineData(0.25f, false, 150f, 110f)]  // and anticlockwise on the left
    [InlineData(0.5f, true, 200f, 60f)]     // half way round is the bottom
    [InlineData(1f, true, 200f, 160f)]      // a full turn closes at the top
    public void Radial_fill_of_a_round_image_is_a_round_pie(float amount, bool clockwise, float endX, float endY)
    {
        // The radius of 50 is half the side, so the rounded corners meet and the outline is a full
        // circle around (200, 110).
        var circle = new Rect(150, 60, 100, 100);
        Span<Vector2> p = stackalloc Vector2[FillGeometry.MaxRoundedRadialPoints];
        int n = FillGeometry.RadialRounded(circle, 50f, amount, FillOrigin.Default, clockwise, p);
        Assert.Equal(circle.Center, p[0]);
        // Starts at 1 because point 0 is the centre; the others must lie on the circle.
        for (int i = 1; i < n; i++)
            Assert.Equal(50f, Vector2.Distance(circle.Center, p[i]), 2);
        AssertNear(new Vector2(endX, endY), p[n - 1]);
    }

    [Fact]
    public void Radial_fill_of_a_rounded_box_keeps_to_its_outline()
    {
        const float R = 20f;
        Span<Vector2> p = stackalloc Vector2[FillGeometry.MaxRoundedRadialPoints];
        int n = FillGeometry.RadialRounded(Box, R, 1f, FillOrigin.Default, clockwise: true, p);
        // The arcs have to be split finely; a fan with just the corners of the box would have only
        // 7 points.
        Assert.True(n > 40, $"only {n} points for a full turn");
        for (int i = 1; i < n; i++)
        {
            var q = p[i];
            // On the outline: on a straight edge, or R from the nearest corner's centre.
            var inner = new Vector2(Math.Clamp(q.X, Box.X + R, Box.XMax - R), Math.Clamp(q.Y, Box.Y + R, Box.YMax - R));
            Assert.Equal(R, Vector2.Distance(inner, q), 2);
        }
        Assert.Equal(0, FillGeometry.RadialRounded(Box, R, 0f, FillOrigin.Default, true, p));
    }

    [Fact]
    public void Radial_fill_turns_the_chosen_way()
    {
        Span<Vector2> p = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        int n = FillGeometry.Radial(Box, 0.25f, FillOrigin.Default, clockwise: true, p);
        AssertNear(new Vector2(300, 130), p[2]); // top right corner
        AssertNear(new Vector2(300, 90), p[n - 1]); // ends on the right
        n = FillGeometry.Radial(Box, 0.25f, FillOrigin.Default, clockwise: false, p);
        AssertNear(new Vector2(100, 130), p[2]); // top left corner
        AssertNear(new Vector2(100, 90), p[n - 1]); // ends on the left
        // Clockwise from the left goes over the top, and half a turn ends at the middle of the
        // right edge.
        n = FillGeometry.Radial(Box, 0.5f, FillOrigin.Left, clockwise: true, p);
        AssertNear(new Vector2(100, 90), p[1]);
        AssertNear(new Vector2(300, 90), p[n - 1]);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void Radial_fill_covers_its_share_of_the_area_at_quarter_turns(float amount)
    {
        Span<Vector2> p = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        int n = FillGeometry.Radial(Box, amount, FillOrigin.Default, true, p);
        // Quarter turns end at edge middles, so each covers one 100 x 40 quadrant, 4000 of 16000.
        // Only the first n points belong to the fan.
        Assert.Equal(amount * Box.Width * Box.Height, FanArea(p[..n]), 1);
    }

    [Fact]
    public void Radial_fill_on_a_square_is_proportional_at_every_eighth()
    {
        var square = new Rect(0, 0, 100, 100);
        Span<Vector2> p = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        for (int k = 1; k <= 8; k++)
        {
            int n = FillGeometry.Radial(square, k / 8f, FillOrigin.Default, true, p);
            // On a square each eighth ends at a corner or an edge middle and adds a triangle of 50
            // x 50 / 2 = 1250. Between those points equal angles do not cover equal areas, so
            // other amounts are not tested.
            Assert.Equal(k / 8f * 10000f, FanArea(p[..n]), 1);
        }
    }

    [Fact]
    public void Uv_of_a_point_is_its_position_in_the_rectangle()
    {
        Assert.Equal(new Vector2(0.5f, 0.5f), FillGeometry.UvOf(Box, Box.Center));
        Assert.Equal(new Vector2(1f, 0f), FillGeometry.UvOf(Box, new Vector2(300, 50)));
    }

    /// <summary>
    /// NaN needs a row of its own because it compares false with both limits and passes through an
    /// ordinary clamp.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(2f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_stays_in_range(float set, float expected)
    {
        var image = new Image { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void Preserve_aspect_centres_the_texture_in_the_rectangle()
    {
        var tex = Wreckway.Engine.Rendering.Texture.FromPixels(2, 1, [Color.White, Color.Black]);
        var image = new Image { Texture = tex, PreserveAspect = true };
        // The 2 x 1 texture is limited by width here: 100 wide makes 50 high, leaving 25 below and
        // above. In the 200 x 50 box the height limits it, leaving 50 on each side.
        Assert.Equal(new Rect(0, 25, 100, 50), image.ContentRect(new Rect(0, 0, 100, 100)));
        Assert.Equal(new Rect(50, 0, 100, 50), image.ContentRect(new Rect(0, 0, 200, 50)));
        image.PreserveAspect = false;
        Assert.Equal(new Rect(0, 0, 100, 100), image.ContentRect(new Rect(0, 0, 100, 100)));
    }

    [Fact]
    public void Raw_image_uv_rectangle_can_scroll_past_one_and_keeps_its_size()
    {
        var raw = new RawImage();
        Assert.Equal(new Rect(0, 0, 1, 1), raw.UvRect);
        var uv = raw.UvRect;
        // A scroller moves the position each frame by speed x frame time.
        for (int i = 0; i < 300; i++)
            uv = uv with { X = uv.X + 0.1f * (1f / 60f), Y = uv.Y - 0.05f * (1f / 60f) };
        raw.UvRect = uv;
        Assert.Equal(0.5f, raw.UvRect.X, 3);
        Assert.Equal(-0.25f, raw.UvRect.Y, 3);
        Assert.Equal((new Vector2(0.5f, -0.25f), new Vector2(1.5f, 0.75f)), (Round(raw.CornerUvs.LowerLeft), Round(raw.CornerUvs.UpperRight)));
    }

    /// <summary>
    /// Takes off the rounding built up over the many small additions, so that the corners can be
    /// compared as a tuple.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    /// <summary>
    /// Sums the triangles between the centre and each pair of neighbouring points. The absolute
    /// value makes the turning direction irrelevant, but an area swept twice counts twice. Fewer
    /// than three points give 0.
    /// </summary>
    private static float FanArea(ReadOnlySpan<Vector2> fan)
    {
        float area = 0f;
        for (int i = 1; i < fan.Length - 1; i++)
        {
            var a = fan[i] - fan[0];
            var b = fan[i + 1] - fan[0];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) * 0.5f;
        }
        return area;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }
}
