using System.Runtime.CompilerServices;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

/// <summary>
/// The screen a host draws on: its size in pixels, the monitor's refresh rate, the frame rate the
/// game asks for and the resolution the 3D view is drawn at. On the desktop a lower resolution is a
/// render scale: the 3D view is drawn that much smaller and scaled up to the window, while the UI is
/// drawn at the window's full size and stays sharp. The window updates the size and refresh rate;
/// a headless host keeps a phone-sized portrait screen.
/// </summary>
public sealed class Display
{
    private static readonly ConditionalWeakTable<GameHost, Display> Displays = new();

    public const float MinRenderScale = 0.25f;

    public static Display Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Displays.GetValue(host, _ => new Display());
    }

    /// <summary>Width of the screen (the window's drawing area) in pixels.</summary>
    public int Width { get; private set; } = 1080;

    /// <summary>Height of the screen in pixels.</summary>
    public int Height { get; private set; } = 1920;

    /// <summary>The monitor's refresh rate in Hz; 0 when unknown (headless).</summary>
    public int RefreshRate { get; private set; }

    /// <summary>Frames per second asked for; 0 or less means as many as the display shows.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Share of the screen's width and height the 3D view is drawn at, 0.25 to 1.</summary>
    public float RenderScale
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    } = 1f;

    /// <summary>Asked for with the last resolution change (a desktop window keeps the mode the player chose).</summary>
    public bool FullScreenRequested { get; private set; }

    /// <summary>
    /// Asks for the screen to be drawn at <paramref name="width"/> × <paramref name="height"/> pixels.
    /// On the desktop the window keeps its size and the 3D view takes the ratio to the screen as its
    /// render scale (the smaller of the two ratios, so neither side is drawn larger than asked).
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        FullScreenRequested = fullScreen;
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"Ignoring a screen resolution of {width} x {height}.");
            return;
        }
        RenderScale = MathF.Min(width / (float)Width, height / (float)Height);
        requested = (Width, Height, Math.Min(width, Width), Math.Min(height, Height), RenderScale);
    }

    // The exact size asked for and the screen it was asked on: the ratio alone, multiplied back, can
    // miss a pixel (810 / 1081 x 1081 in floats), and the two sides may have been asked apart.
    private (int ScreenWidth, int ScreenHeight, int Width, int Height, float Scale)? requested;

    /// <summary>The size the 3D view is drawn at on a screen of this size with the current render scale.</summary>
    public (int Width, int Height) RenderSize(int screenWidth, int screenHeight)
    {
        if (requested is { } r && r.ScreenWidth == screenWidth && r.ScreenHeight == screenHeight && r.Scale == RenderScale)
            return (Math.Max(1, r.Width), Math.Max(1, r.Height));
        return (Math.Max(1, (int)(screenWidth * RenderScale + 1e-3f)), Math.Max(1, (int)(screenHeight * RenderScale + 1e-3f)));
    }

    /// <summary>The window reports its size and the monitor's refresh rate here.</summary>
    public void SetScreen(int width, int height, int refreshRate)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        RefreshRate = Math.Max(0, refreshRate);
    }
}
