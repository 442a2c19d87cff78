// The window loop is the one place that measures wall-clock frame time; game code reads the host's clock.
#pragma warning disable RS0030
using System.Diagnostics;
using Raylib_cs;
using Wreckway.App.Window;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Services;
using Wreckway.Engine.UI;

namespace Wreckway.App;

/// <summary>Opens the native window and runs the host in it until the window closes.</summary>
public static class GameWindow
{
    /// <summary>Longest frame handed to the game: a stall (window drag, breakpoint) must not fling the cars.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>Frame length while running up to a screenshot.</summary>
    public const float ScreenshotFrameTime = 1f / 60f;

    /// <summary>Exit codes: 0 closed normally or screenshot saved; 3 no display; 4 window or GPU set-up failed; 5 screenshot not written.</summary>
    public const int ExitNoDisplay = 3;
    public const int ExitWindowFailed = 4;
    public const int ExitScreenshotFailed = 5;

    /// <summary>Opens the window and runs the host in it; returns the process exit code.</summary>
    public static int Run(GameHost host, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        int code = Open(options, host.Preferences, out var window);
        return window == null ? code : Run(host, window);
    }

    /// <summary>
    /// Opens the window and its renderer before the game is built, so the window
    /// system's slow start overlaps the loading of the content. <paramref name="settings"/> holds the
    /// player's anti-aliasing choice and the saved window size. Returns 0 with the window, else the
    /// exit code (the reason printed). Hand the window to <see cref="Run(GameHost, OpenedWindow)"/>, or
    /// <see cref="Close"/> it when the game cannot start after all.
    /// </summary>
    public static int Open(WindowOptions options, IPreferences settings, out OpenedWindow? window)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(settings);
        window = null;
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return ExitNoDisplay;
        }
        if (GlProbe.Problem() is { } noGl)
        {
            Console.Error.WriteLine(noGl);
            return ExitWindowFailed;
        }
        // The first text drawn should find the font ready, and the window its icon.
        UiSystem.PrepareWindowResources();
        WindowIcon.Prepare();
        // The player's anti-aliasing choice is read when the window opens: it takes a new window.
        if (options.ScreenshotPath == null && !new Game.Frontend.DesktopSettings(settings).Msaa)
            options = options with { Msaa = false };
        var (openWidth, openHeight) = DesktopWindow.OpeningSize(settings, options);
        options = options with { Width = openWidth, Height = openHeight };
        bool opened = OpenWindow(options);
        GlProbe.Release();
        if (!opened)
        {
            Console.Error.WriteLine("Could not open the window: the display refused an OpenGL 3.3 context.");
            return ExitWindowFailed;
        }
        SceneRenderer renderer;
        try
        {
            renderer = new SceneRenderer(DefaultShadowMapSize);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            Raylib.CloseWindow();
            return ExitWindowFailed;
        }
        UiSystem.WarmWindowResources();
        window = new OpenedWindow(options, renderer);
        return 0;
    }

    /// <summary>Closes a window that was opened but never run (the game stopped before it could start).</summary>
    public static void Close(OpenedWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (!window.Take())
            return;
        window.Renderer.Dispose();
        UiSystem.ReleaseWindowResources();
        Raylib.CloseWindow();
    }

    /// <summary>Runs the host in a window made by <see cref="Open"/> until it closes; returns the process exit code.</summary>
    public static int Run(GameHost host, OpenedWindow window)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(window);
        if (!window.Take())
            throw new InvalidOperationException("This window has already been run or closed.");
        var options = window.Options;
        var renderer = window.Renderer;
        int shadowSize = Lighting.Of(host).ShadowMapSize;
        if (shadowSize != DefaultShadowMapSize)
        {
            // The scene asked for another shadow map than the one the window was opened with.
            try
            {
                var sized = new SceneRenderer(shadowSize);
                renderer.Dispose();
                renderer = sized;
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine(e.Message);
                renderer.Dispose();
                UiSystem.ReleaseWindowResources();
                Raylib.CloseWindow();
                return ExitWindowFailed;
            }
        }
        // No sound device is not an error: the sources keep their state and the game runs silently.
        AudioDevice.TryOpen();
        SoundBank.WarmInBackground();
        var previousRenderer = host.Renderer;
        var previousPoll = host.Input.Poll;
        host.Renderer = renderer;
        host.Input.Poll = InputPoller.Poll;
        RawClicks.Start();
        // Each scene load ends behind the loading screen: send its meshes to the GPU and collect there, not mid-race.
        HeapSettle.AfterEachLoad(host, () => renderer.UploadAll(host));
        int code = 0;
        try
        {
            code = Loop(host, options, renderer);
        }
        finally
        {
            host.Renderer = previousRenderer;
            host.Input.Poll = previousPoll;
            RawClicks.Stop();
            renderer.Dispose();
            AudioDevice.Close();
            UiSystem.ReleaseWindowResources();
            Raylib.CloseWindow();
        }
        return code;
    }

    /// <summary>The sun's shadow map the window's renderer is made with, the lighting's own default.</summary>
    private static readonly int DefaultShadowMapSize = new SceneLighting().ShadowMapSize;

    private static bool OpenWindow(WindowOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // High-DPI: the window grows by the monitor's scale factor and draws at full pixel resolution.
        var flags = ConfigFlags.Msaa4xHint | ConfigFlags.HighDpiWindow;
        if (options.Resizable)
            flags |= ConfigFlags.ResizableWindow;
        if (options.Vsync)
            flags |= ConfigFlags.VSyncHint;
        if (!options.Msaa)
            flags &= ~ConfigFlags.Msaa4xHint;
        bool msaaCosts = options.Msaa && !options.MsaaOnSoftwareGl && options.ScreenshotPath == null;
        if (msaaCosts && GlInfo.IsSoftware(GlProbe.Renderer) is true)
        {
            // The probe already named a CPU rasteriser: open without multisampling the first time,
            // rather than opening a second window once the first one says so (see below).
            Log.Info($"Software OpenGL ({GlProbe.Renderer}): multisampling off to keep the frame rate.");
            flags &= ~ConfigFlags.Msaa4xHint;
            options = options with { Msaa = false };
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!Raylib.IsWindowReady() && options.Msaa)
        {
            // Some virtual displays offer no multisampled visual: try again without it.
            Raylib.SetConfigFlags(flags & ~ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        }
        if (!Raylib.IsWindowReady())
            return false;
        if (options.Msaa && msaaCosts && GlInfo.IsSoftware(GlInfo.Renderer()) is true)
        {
            // A CPU rasteriser pays four times the fill for 4x multisampling: about 90 ms a frame instead of
            // 33 at 1280 x 720. Smooth play matters more than smooth edges; screenshots keep them.
            Log.Info($"Software OpenGL ({GlInfo.Renderer()}): multisampling off to keep the frame rate.");
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags & ~ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
            if (!Raylib.IsWindowReady())
                return false;
        }
        var dpi = Raylib.GetWindowScaleDPI();
        Log.Info($"Display scale {dpi.X:0.##}: window {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}, drawing area {Raylib.GetRenderWidth()} x {Raylib.GetRenderHeight()} pixels.");
        WindowIcon.Apply();
        // Escape is the game's "back" key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 270);
        if (options.Fullscreen)
            ToggleFullscreen();
        return true;
    }

    private static int Loop(GameHost host, WindowOptions options, SceneRenderer renderer)
    {
        var desktop = new DesktopWindow(host, options);
        desktop.RestorePlace();
        windowedWidth = Raylib.GetScreenWidth();
        windowedHeight = Raylib.GetScreenHeight();
        try
        {
            return Loop(host, options, renderer, desktop);
        }
        finally
        {
            desktop.SaveGeometry(windowedWidth, windowedHeight);
        }
    }

    private static int Loop(GameHost host, WindowOptions options, SceneRenderer renderer, DesktopWindow desktop)
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        bool screenshotRequested = false;
        // A screenshot shows the same moment however slow the machine draws.
        float fixedStep = options.FixedFrameTime > 0f ? options.FixedFrameTime : options.ScreenshotPath != null ? ScreenshotFrameTime : 0f;
        double start = host.UiClock.Time;
        var display = Display.Of(host);
        int appliedFrameRate = int.MinValue;
        while (!Raylib.WindowShouldClose() && !host.QuitRequested)
        {
            display.SetScreen(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
            desktop.Apply(renderer, display, () => ToggleFullscreen(host));
            if (appliedFrameRate != 0)
            {
                // The loop paces itself (below), so it can look at the devices while it waits.
                appliedFrameRate = 0;
                Raylib.SetTargetFPS(0);
            }
            double now = clock.Elapsed.TotalSeconds;
            float dt = fixedStep > 0f ? fixedStep : (float)Math.Clamp(now - last, 0.0, MaxFrameTime);
            last = now;
            if (host.Input.WasPressed(Key.F11))
                ToggleFullscreen(host);
            double elapsed = host.UiClock.Time - start;
            if (options.ScreenshotPath != null && !screenshotRequested && elapsed + dt >= options.ScreenshotAfterSeconds)
            {
                renderer.RequestScreenshot(options.ScreenshotPath);
                screenshotRequested = true;
            }
            host.RunFrame(dt);
            desktop.CheckScreenshot(renderer);
            if (screenshotRequested && !renderer.ScreenshotPending)
            {
                if (renderer.LastScreenshot != options.ScreenshotPath)
                {
                    Console.Error.WriteLine($"The screenshot could not be written to '{options.ScreenshotPath}'.");
                    return ExitScreenshotFailed;
                }
                Console.WriteLine($"Screenshot saved to {options.ScreenshotPath}");
                return 0;
            }
            if (options.QuitAfterSeconds > 0f && host.UiClock.Time - start >= options.QuitAfterSeconds)
                break;
            if (fixedStep <= 0f)
                desktop.WaitForNextFrame(clock, now);
        }
        return 0;
    }

    /// <summary>F11 and the full-screen setting: flips the mode and remembers it.</summary>
    private static void ToggleFullscreen(GameHost host)
    {
        ToggleFullscreen();
        var settings = new Game.Frontend.DesktopSettings(host.Preferences);
        if (settings.Fullscreen != Raylib.IsWindowFullscreen())
            settings.Fullscreen = Raylib.IsWindowFullscreen();
    }

    /// <summary>Full screen at the monitor's size, and back to the window size it had.</summary>
    private static void ToggleFullscreen()
    {
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
            return;
        }
        windowedWidth = Raylib.GetScreenWidth();
        windowedHeight = Raylib.GetScreenHeight();
        int monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.ToggleFullscreen();
    }

    private static int windowedWidth = 540;
    private static int windowedHeight = 960;
}

/// <summary>A window opened ahead of the game by <see cref="GameWindow.Open"/>: run once, or closed.</summary>
public sealed class OpenedWindow
{
    private int taken;

    internal OpenedWindow(WindowOptions options, SceneRenderer renderer)
    {
        Options = options;
        Renderer = renderer;
    }

    /// <summary>The options it was opened with (the size the saved geometry gave).</summary>
    public WindowOptions Options { get; }

    internal SceneRenderer Renderer { get; }

    /// <summary>True for the first caller only: the one who runs or closes it.</summary>
    internal bool Take() => Interlocked.Exchange(ref taken, 1) == 0;
}
