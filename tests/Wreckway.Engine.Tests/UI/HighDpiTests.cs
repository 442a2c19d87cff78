using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Engine.Tests.UI;

/// <summary>A window on a high-DPI monitor: window units for the platform, the scale factor more pixels for the UI.</summary>
[Collection(HostCollection.Name)]
public sealed class HighDpiTests : IDisposable
{
    private readonly GameHost host = new() { RethrowErrors = true };

    public HighDpiTests() => Screen.SetSize(540, 960);

    public void Dispose()
    {
        host.Dispose();
        Screen.SetSize(540, 960);
    }

    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(540, 960, 1.5f)]
    [InlineData(540, 960, 2f)]
    [InlineData(1280, 720, 1.25f)]
    [InlineData(1280, 720, 3f)]
    public void The_ui_grows_by_the_scale_factor_and_a_click_in_window_units_lands_on_the_same_button(int w, int h, float scale)
    {
        var canvas = UiBuilder.Canvas(host: host);
        var play = UiBuilder.Button(canvas.Transform, "PLAY", UiBuilder.BottomCenter, new Vector2(0, 200), new Vector2(500, 160));
        int clicks = 0;
        play.Clicked += () => clicks++;
        Screen.SetSize(w, h);
        float plainScale = canvas.ScaleFactor;
        var plainRect = play.GetComponent<RectTransform>()!.ScreenRect;

        Screen.SetWindow(w, h, (int)(w * scale), (int)(h * scale));
        Assert.Equal(scale, Screen.DpiScale, 3);
        Assert.Equal((int)(w * scale), Screen.Width);
        // Laid out in pixels: the whole UI, text sizes included, is drawn the scale factor larger, at full resolution.
        Assert.Equal(plainScale * scale, canvas.ScaleFactor, 3);
        var rect = play.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(plainRect.Center * scale, rect.Center, new Vector2Comparer(1f));
        Assert.Equal(plainRect.Width * scale, rect.Width, 1f);

        // The platform reports the mouse in window units: where the button sat at scale 1.
        var at = Screen.WindowToPixels(plainRect.Center);
        host.Input.TapPointer(at);
        host.RunFrame(1f / 60f);
        Assert.Equal(1, clicks);

        // A clip rectangle in pixels, handed to the platform in window units, still covers it whole.
        var (cx, cy, cw, ch) = Screen.PixelsToWindow((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        Assert.True(cx * scale <= rect.X + 0.01f && cy * scale <= rect.Y + 0.01f);
        Assert.True((cx + cw) * scale >= (int)rect.X + (int)rect.Width && (cy + ch) * scale >= (int)rect.Y + (int)rect.Height);
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)] // no drawing area yet: the window's size
    [InlineData(540, 960, 54000, 96000, 540, 960)] // a scale no monitor has
    [InlineData(0, 0, 1080, 1920, 1080, 1920)] // no window size: the drawing area is all there is
    public void A_scale_that_makes_no_sense_counts_as_one(int w, int h, int pw, int ph, int width, int height)
    {
        Screen.SetWindow(w, h, pw, ph);
        Assert.Equal(1f, Screen.DpiScale);
        Assert.Equal(width, Screen.Width);
        Assert.Equal(height, Screen.Height);
        Assert.Equal(new Vector2(10, 20), Screen.WindowToPixels(new Vector2(10, 20)));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }
}
