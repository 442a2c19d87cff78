// The window's own pacing and file names read the wall clock; the game reads the host's clock.
#pragma warning disable RS0030
using System.Diagnostics;
using Raylib_cs;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Services;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;

namespace Wreckway.App.Window;

/// <summary>
/// Applies the player's desktop settings to the window as soon as they change (full screen, vsync,
/// frame cap, render scale, shadows, volumes), keeps the window's size, place and full-screen state
/// in the store, paces capped frames while sampling input between them, and saves screenshots on
/// the screenshot key.
/// </summary>
internal sealed class DesktopWindow(GameHost host, WindowOptions options)
{
    public const int MinSide = 270;
    public const int MaxSide = 16384;

    private int appliedVersion = -1;
    private bool? appliedVsync;
    private SceneLighting? lighting;
    private float lightingShadowDistance;
    private string? pendingShot;

    /// <summary>Frames a second the loop holds to; 0 leaves the pace to vsync.</summary>
    public int FrameCap { get; private set; }

    /// <summary>The window size to open at: the one left at last time when remembered, else the options'.</summary>
    public static (int Width, int Height) OpeningSize(IPreferences prefs, WindowOptions options)
    {
        if (!options.RememberGeometry)
            return (options.Width, options.Height);
        int w = prefs.GetInt(DesktopSaveKeys.WindowWidth), h = prefs.GetInt(DesktopSaveKeys.WindowHeight);
        return w >= MinSide && w <= MaxSide && h >= MinSide && h <= MaxSide ? (w, h) : (options.Width, options.Height);
    }

    /// <summary>After the window opened: back to where it was left, if that place is still on a monitor.</summary>
    public void RestorePlace()
    {
        if (!options.RememberGeometry)
            return;
        var prefs = host.Preferences;
        if (prefs.GetInt(DesktopSaveKeys.WindowWidth) < MinSide)
            return; // never saved
        int x = prefs.GetInt(DesktopSaveKeys.WindowX), y = prefs.GetInt(DesktopSaveKeys.WindowY);
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            if (x >= at.X && y >= at.Y && x < at.X + Raylib.GetMonitorWidth(m) - 40 && y < at.Y + Raylib.GetMonitorHeight(m) - 40)
            {
                Raylib.SetWindowPosition(x, y);
                return;
            }
        }
    }

    /// <summary>Saves the windowed size and place (full screen is a setting of its own).</summary>
    public void SaveGeometry(int windowedWidth, int windowedHeight)
    {
        if (!options.RememberGeometry)
            return;
        var at = Raylib.GetWindowPosition();
        var prefs = host.Preferences;
        int w = Raylib.IsWindowFullscreen() ? windowedWidth : Raylib.GetScreenWidth();
        int h = Raylib.IsWindowFullscreen() ? windowedHeight : Raylib.GetScreenHeight();
        prefs.WriteTogether(() =>
        {
            prefs.SetInt(DesktopSaveKeys.WindowWidth, Math.Clamp(w, MinSide, MaxSide));
            prefs.SetInt(DesktopSaveKeys.WindowHeight, Math.Clamp(h, MinSide, MaxSide));
            if (!Raylib.IsWindowFullscreen())
            {
                prefs.SetInt(DesktopSaveKeys.WindowX, (int)at.X);
                prefs.SetInt(DesktopSaveKeys.WindowY, (int)at.Y);
            }
        });
    }

    /// <summary>Applies what changed since the last frame; <paramref name="toggleFullscreen"/> flips the window's mode.</summary>
    private ShadowQuality shadows;

    public void Apply(SceneRenderer renderer, Display display, Action toggleFullscreen)
    {
        // The store is read only when a setting has changed: a read every frame made garbage every frame.
        int version = DesktopSettings.Version;
        if (version != appliedVersion)
        {
            var settings = new DesktopSettings(host.Preferences);
            appliedVersion = version;
            shadows = settings.Shadows;
            Engine.Audio.SoundMix.MusicVolume = settings.MusicVolume / 100f;
            Engine.Audio.SoundMix.EffectsVolume = settings.SoundVolume / 100f;
            if (settings.Vsync != appliedVsync && options.ScreenshotPath == null)
            {
                appliedVsync = settings.Vsync;
                if (settings.Vsync)
                    Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else
                    Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
            if (settings.Fullscreen != Raylib.IsWindowFullscreen() && options.ScreenshotPath == null && options.RememberGeometry)
                toggleFullscreen();
            if (settings.RenderScale is { } scale)
                display.RenderScale = scale / 100f;
            if (settings.FrameCap is { } cap)
                display.TargetFrameRate = cap;
        }
        FrameCap = Math.Max(0, display.TargetFrameRate);

        // Shadows: each scene brings its own lighting; low keeps its shadows nearer the camera.
        var now = Lighting.Of(host);
        if (!ReferenceEquals(now, lighting))
        {
            lighting = now;
            lightingShadowDistance = now.ShadowDistance;
        }
        var quality = shadows;
        renderer.AllowShadows = quality != ShadowQuality.Off;
        now.ShadowDistance = quality == ShadowQuality.Low ? MathF.Min(lightingShadowDistance, 35f) : lightingShadowDistance;
    }

    /// <summary>Holds the loop to the frame cap, looking at the devices every millisecond meanwhile.</summary>
    public void WaitForNextFrame(Stopwatch clock, double frameStart)
    {
        if (FrameCap <= 0)
        {
            // No cap: one extra look between frames still catches most instant clicks.
            PollAndSample();
            return;
        }
        double due = frameStart + 1.0 / FrameCap;
        while (clock.Elapsed.TotalSeconds < due - 0.0015)
        {
            Thread.Sleep(1);
            PollAndSample();
        }
        while (clock.Elapsed.TotalSeconds < due)
            Thread.SpinWait(64);
    }

    // raylib forgets the last poll's key presses when it polls again: read them first.
    private static void PollAndSample()
    {
        InputPoller.Sample();
        Raylib.PollInputEvents();
        InputPoller.Sample();
    }

    /// <summary>The screenshot key: asks the renderer for a picture in the data folder's screenshots folder and says where it went.</summary>
    public void CheckScreenshot(SceneRenderer renderer)
    {
        if (pendingShot != null && !renderer.ScreenshotPending)
        {
            string shot = pendingShot;
            pendingShot = null;
            Notice(renderer.LastScreenshot == shot ? "Screenshot saved to " + shot : "The screenshot could not be saved in " + Path.GetDirectoryName(shot));
        }
        if (options.ScreenshotFolder == null || pendingShot != null || renderer.ScreenshotPending)
            return;
        if (!ControlBindings.Of(host.Preferences).WasPressed(host.Input, GameAction.Screenshot))
            return;
        try
        {
            Directory.CreateDirectory(options.ScreenshotFolder);
            string name = "wreckway-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png";
            pendingShot = Path.Combine(options.ScreenshotFolder, name);
            renderer.RequestScreenshot(pendingShot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notice("The screenshot could not be saved: " + e.Message);
        }
    }

    private static void Notice(string text)
    {
        Log.Info(text);
        ScreenNotice.instance?.Show(text);
    }
}
