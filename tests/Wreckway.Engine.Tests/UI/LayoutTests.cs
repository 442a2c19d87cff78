/*
 * Checks how the UI turns anchors, pivots, sizes and scales into rectangles, both in canvas units
 * and in window pixels. The tests set the window size first, because the canvas derives its scale
 * factor and size from it, then build widgets through UiBuilder and compare CanvasRect or
 * ScreenRect with hand-computed values. Canvas rectangles have their origin at the bottom left
 * with y up, while screen rectangles start at the top left with y down. The window size is static
 * state that outlives a test, so Dispose puts the portrait size back.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Engine.Tests.UI;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because Screen is
/// static and a parallel test could resize the window halfway through.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class LayoutTests : IDisposable
{
    private readonly GameHost host = new() { RethrowErrors = true };

    public void Dispose()
    {
        host.Dispose();
        // Unlike the host, the window size is shared by the whole process, so a landscape case
        // must not leak into the next test.
        Screen.SetSize(540, 960);
    }

    /// <summary>
    /// The default scale is the smaller of w/1080 and h/1920, and the canvas size is the window
    /// divided by it. For 1280 x 720 that is min(1.185, 0.375) = 0.375, giving 1280 / 0.375 =
    /// 3413.33 by 1920.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]       // the portrait default: exactly the reference
    [InlineData(1280, 720, 0.375f, 3413.333f, 1920f)] // landscape: the full height stays visible, width grows
    [InlineData(1080, 1080, 0.5625f, 1920f, 1920f)]
    public void Canvas_keeps_the_reference_area_visible_at_any_window_size(int w, int h, float scale, float cw, float ch)
    {
        Screen.SetSize(w, h);
        var canvas = UiBuilder.Canvas(host: host);
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(cw, canvas.Size.X, 2);
        Assert.Equal(ch, canvas.Size.Y, 2);
        // Neither side may fall below the 1080 x 1920 reference; the 0.01 absorbs float rounding.
        Assert.True(canvas.Size.X >= 1080f - 0.01f && canvas.Size.Y >= 1920f - 0.01f);
    }

    /// <summary>
    /// Shrink takes the larger ratio, 1280 / 1080 = 1.185, so part of the reference height no
    /// longer fits the window.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.Shrink, 1280, 720, 1.18519f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 1280, 720, 0.66667f)] // geometric mean of 1.185 and 0.375
    public void Other_scale_modes(CanvasScaleMode mode, int w, int h, float scale)
    {
        Screen.SetSize(w, h);
        var canvas = UiBuilder.Canvas(host: host);
        canvas.ScaleMode = mode;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
    }

    public static TheoryData<int, int> WindowSizes => new() { { 540, 960 }, { 1280, 720 } };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Anchors_and_pivots_place_widgets_relative_to_the_canvas(int w, int h)
    {
        Screen.SetSize(w, h);
        var canvas = UiBuilder.Canvas(host: host);
        float cw = canvas.Size.X, ch = canvas.Size.Y;

        // In portrait the canvas is 1080 x 1920, so the lower left corner lands at 540 + 10 - 100
        // = 450 and 960 - 20 - 50 = 890.
        var centred = UiBuilder.Node(canvas.Transform, "centre", new Vector2(0.5f), new Vector2(10, -20), new Vector2(200, 100));
        AssertRect(new Rect(cw / 2 + 10 - 100, ch / 2 - 20 - 50, 200, 100), centred.CanvasRect);

        // The corner constant serves as anchor and pivot alike: the widget's own top right corner
        // sits 20 left of and 30 below the canvas corner, hence 20 + 200 = 220 and 30 + 100 = 130.
        var topRight = UiBuilder.Node(canvas.Transform, "corner", UiBuilder.TopRight, new Vector2(-20, -30), new Vector2(200, 100));
        AssertRect(new Rect(cw - 220, ch - 130, 200, 100), topRight.CanvasRect);

        var filled = UiBuilder.Fill(canvas.Transform, "fill", 50f);
        AssertRect(new Rect(50, 50, cw - 100, ch - 100), filled.CanvasRect);

        // A strip along the bottom: stretched across, fixed height, pivot on its bottom edge.
        var strip = new SceneObject(host, "strip", canvas.Transform).AddComponent<RectTransform>();
        strip.AnchorMin = new Vector2(0, 0);
        strip.AnchorMax = new Vector2(1, 0);
        strip.Pivot = new Vector2(0.5f, 0);
        // On a stretched axis the size is added to the anchored span, so -40 means 40 narrower
        // than the canvas, split into 20 per side by the centred pivot. The y anchors coincide, so
        // 120 is the plain height.
        strip.SizeDelta = new Vector2(-40, 120);
        strip.AnchoredPosition = new Vector2(0, 60);
        AssertRect(new Rect(20, 60, cw - 40, 120), strip.CanvasRect);

        // Anchors inside a parent are fractions of the parent, not of the canvas.
        var child = new SceneObject(host, "child", strip.Transform).AddComponent<RectTransform>();
        child.AnchorMin = new Vector2(0.25f, 0f);
        child.AnchorMax = new Vector2(0.75f, 1f);
        child.Pivot = new Vector2(0f, 1f);
        child.SizeDelta = Vector2.Zero;
        child.AnchoredPosition = new Vector2(5, 0);
        float stripW = cw - 40;
        // On a 1080 wide canvas the strip is 1040 wide, so the child starts at 20 + 260 + 5 = 285
        // and is 520 wide.
        AssertRect(new Rect(20 + stripW * 0.25f + 5, 60, stripW * 0.5f, 120), child.CanvasRect);
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Screen_rectangles_are_in_window_pixels_with_y_down(int w, int h)
    {
        Screen.SetSize(w, h);
        var canvas = UiBuilder.Canvas(host: host);
        float s = canvas.ScaleFactor;
        var topLeft = UiBuilder.Node(canvas.Transform, "tl", UiBuilder.TopLeft, new Vector2(40, -60), new Vector2(300, 100));
        AssertRect(new Rect(40 * s, 60 * s, 300 * s, 100 * s), topLeft.ScreenRect);
        var bottomRight = UiBuilder.Node(canvas.Transform, "br", UiBuilder.BottomRight, new Vector2(-40, 60), new Vector2(300, 100));
        // The bottom edge is 60 units above the window's bottom and the top edge 160, so with y
        // down the rectangle starts at h - 160 * s.
        AssertRect(new Rect(w - 340 * s, h - 160 * s, 300 * s, 100 * s), bottomRight.ScreenRect);
        Assert.True(bottomRight.ContainsScreenPoint(new Vector2(w - 200 * s, h - 100 * s)));
        // Ten units above the window's bottom is still below the widget, which a flipped y axis
        // would get wrong.
        Assert.False(bottomRight.ContainsScreenPoint(new Vector2(w - 200 * s, h - 10 * s)));
    }

    [Fact]
    public void Scale_acts_about_the_pivot_and_carries_to_children()
    {
        Screen.SetSize(540, 960);
        var canvas = UiBuilder.Canvas(host: host);
        // A 400 x 200 panel whose pivot is its lower left corner at (100, 100).
        var panel = UiBuilder.Node(canvas.Transform, "panel", UiBuilder.BottomLeft, new Vector2(100, 100), new Vector2(400, 200));
        panel.Transform.LocalScale = new Vector3(0.5f, 2f, 1f);
        AssertRect(new Rect(100, 100, 200, 400), panel.CanvasRect);
        Assert.Equal(new Vector2(400, 200), panel.Size); // the unscaled size is unchanged

        var inner = UiBuilder.Fill(panel.Transform, "inner", 10f);
        // The inset of 10 is in the panel's unscaled units, so it becomes 5 across and 20 up, and
        // the 380 x 180 interior becomes 190 x 360.
        AssertRect(new Rect(105, 120, 190, 360), inner.CanvasRect);

        var centrePivot = UiBuilder.Node(canvas.Transform, "c", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        centrePivot.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        AssertRect(new Rect(540 - 100, 960 - 100, 200, 200), centrePivot.CanvasRect);
    }

    [Fact]
    public void Offsets_and_a_plain_object_in_between_behave()
    {
        Screen.SetSize(540, 960);
        var canvas = UiBuilder.Canvas(host: host);
        // An object without a rect transform fills its parent, so layout passes through it.
        var plain = new SceneObject(host, "plain", canvas.Transform);
        var rt = UiBuilder.Node(plain.Transform, "node", new Vector2(0.5f), new Vector2(30, 40), new Vector2(200, 100));
        AssertRect(new Rect(540 + 30 - 100, 960 + 40 - 50, 200, 100), rt.CanvasRect);

        var before = rt.CanvasRect;
        // Writing an offset back unchanged must be a no-op, which proves that getter and setter
        // agree.
        rt.OffsetMin = rt.OffsetMin;
        rt.OffsetMax = rt.OffsetMax;
        AssertRect(before, rt.CanvasRect);
        rt.OffsetMax += new Vector2(50, 0); // widen to the right only
        AssertRect(before with { Width = 250 }, rt.CanvasRect);
    }

    /// <summary>
    /// Compares to two decimals, since scaled positions such as 3413.333 are not exact in float.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
