using System.Numerics;

namespace Wreckway.Engine.UI;

/// <summary>
/// The size of the window's drawing area in pixels. The window sets it every frame; headless tests
/// set it directly. On a high-DPI display the window is measured in the desktop's units while it
/// draws into <see cref="DpiScale"/> times as many pixels: the UI lays out and draws in those pixels,
/// so it grows by the monitor's scale factor and text is rasterised at full resolution.
/// </summary>
public static class Screen
{
    private static int width = 540;
    private static int height = 960;
    private static float dpiScale = 1f;

    public static int Width
    {
        get => width;
        set => width = Math.Max(1, value);
    }

    public static int Height
    {
        get => height;
        set => height = Math.Max(1, value);
    }

    /// <summary>Pixels per window unit: 1 on an ordinary display, the monitor's scale factor on a high-DPI one.</summary>
    public static float DpiScale => dpiScale;

    public static void SetSize(int newWidth, int newHeight)
    {
        Width = newWidth;
        Height = newHeight;
        dpiScale = 1f;
    }

    /// <summary>
    /// The window's size in window units and its drawing area in pixels. A scale that is not a sane
    /// number (no drawing area yet, a platform that reports nonsense) counts as 1.
    /// </summary>
    public static void SetWindow(int windowWidth, int windowHeight, int pixelWidth, int pixelHeight)
    {
        float scale = windowWidth > 0 ? (float)pixelWidth / windowWidth : 1f;
        if (!float.IsFinite(scale) || scale < 0.25f || scale > 8f || pixelWidth <= 0 || pixelHeight <= 0)
        {
            SetSize(windowWidth, windowHeight);
            return;
        }
        Width = pixelWidth;
        Height = pixelHeight;
        dpiScale = scale;
    }

    /// <summary>A point in window units (where the platform reports the mouse) in drawing-area pixels.</summary>
    public static Vector2 WindowToPixels(Vector2 point) => point * dpiScale;

    /// <summary>A pixel rectangle in window units, grown outward to whole units (for the platform's clip call).</summary>
    public static (int X, int Y, int W, int H) PixelsToWindow(int x, int y, int w, int h)
    {
        if (dpiScale == 1f)
            return (x, y, w, h);
        int x0 = (int)MathF.Floor(x / dpiScale), y0 = (int)MathF.Floor(y / dpiScale);
        int x1 = (int)MathF.Ceiling((x + w) / dpiScale), y1 = (int)MathF.Ceiling((y + h) / dpiScale);
        return (x0, y0, x1 - x0, y1 - y0);
    }
}
