using System.Text.Encodings.Web;
using System.Text.Json;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Wreckway.App.Window;
using Wreckway.Content;
using Wreckway.Content.Levels;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Persistence;

namespace Wreckway.App;

/// <summary>Starts the game from checked options: data folder, log, store, host, content, then the window or a headless run.</summary>
public static class AppRunner
{
    /// <summary>The start scene when none is asked for: the first of these that is registered, else the first registered.</summary>
    public static readonly string[] DefaultScenes = ["Splash", "Gameplay"];

    public const int ExitOk = 0;
    public const int ExitBadOptions = 1;
    public const int ExitFailed = 2;
    public const int ExitBadContent = 6;

    /// <summary>SIGINT or SIGTERM once one has asked the game to stop, else 0.</summary>
    private static volatile int stopSignal;
    private static volatile GameHost? running;

    public static int Run(AppOptions options)
    {
        if (options.ExportIconsDir is { } iconFolder)
            return ReleaseFiles.ExportIcons(iconFolder, Console.Out, Console.Error);
        string dataDir;
        try
        {
            var resolved = DataFolder.Resolve(options.DataDir);
            if (File.Exists(resolved))
            {
                Console.Error.WriteLine($"wreckway: the data folder must be a folder, but '{resolved}' names a file; pass --data-dir with a folder (it is created when missing).");
                return ExitFailed;
            }
            dataDir = DataFolder.Ensure(resolved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"wreckway: cannot use the data folder: {e.Message}");
            return ExitFailed;
        }

        if (options.PrintPrefs)
            return PrintPreferences(dataDir);

        try
        {
            DataFolder.OpenLog(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No log file in '{dataDir}': {e.Message}");
        }
        try
        {
            if (options.StoreStress is { } count)
                return StoreStress.Run(DataFolder.PreferencesPath(dataDir), count);
            return RunGame(options, dataDir);
        }
        catch (StoreFailedException e)
        {
            // The store stopped working while the game ran: nothing more can be saved, and going on
            // would lose what the player does next. Its last decision was committed whole or not at all.
            Stopped(options, $"saved progress failed: {e.Reason}");
            Log.FileOnly(LogLevel.Error, $"The game stopped: {e.Message}");
            Console.Error.WriteLine($"wreckway: {e.Message}");
            return ExitFailed;
        }
        catch (LevelFileException e)
        {
            Stopped(options, $"bad level file: {e.Message}");
            Log.FileOnly(LogLevel.Error, $"The game stopped on a bad level file: {e.Message}");
            Console.Error.WriteLine($"wreckway: the levels cannot be loaded: {e.Message}");
            return ExitBadContent;
        }
        catch (Exception e)
        {
            // Hooks are guarded by the host; this is a failure outside them (a scene builder, the
            // window). Keep the details in the log file, where a player can find them.
            Log.Error($"The game stopped on an unexpected error: {e}");
            Console.Error.WriteLine($"wreckway: the game stopped on an unexpected error: {e.Message} (details in {DataFolder.LogPath(dataDir)})");
            return ExitFailed;
        }
        finally
        {
            running = null;
            Log.CloseFile();
        }
    }

    // The first SIGINT or SIGTERM lets the current frame finish (so its writes are complete) and
    // ends the run; a second one stops at once, as without this handler.
    private static void OnStopSignal(PosixSignalContext context)
    {
        if (stopSignal != 0)
            return;
        stopSignal = context.Signal == PosixSignal.SIGINT ? 2 : 15;
        context.Cancel = true;
        if (running is { } host)
            host.Dispatcher.Enqueue(host.RequestQuit);
    }

    /// <summary>After the run: the exit code of the signal that stopped it, with a closing log line, or <paramref name="code"/>.</summary>
    private static int AfterRun(GameHost host, int code)
    {
        if (stopSignal == 0)
            return code;
        var name = stopSignal == 2 ? "SIGINT" : "SIGTERM";
        Log.Info($"Stopped by {name} after frame {host.Clock.FrameCount}; every saved change is complete.");
        return 128 + stopSignal;
    }

    private static void Stopped(AppOptions options, string reason)
    {
        foreach (var set in AppCommandLine.Extensions)
            set.OnStopped(options, reason);
    }

    private static int RunGame(AppOptions options, string dataDir)
    {
        OpenedWindow? window = null;
        try
        {
            return RunGame(options, dataDir, ref window);
        }
        finally
        {
            // A window opened for a game that then could not start (bad levels, no store, unknown scene).
            if (window != null)
                GameWindow.Close(window);
        }
    }

    private static int RunGame(AppOptions options, string dataDir, ref OpenedWindow? window)
    {
        if (!options.Headless)
        {
            // The window system takes a good part of a second to open a window, about as long as the
            // levels take to load: the levels load (and the first sounds are made) on workers meanwhile.
            // The window opens (or says why it cannot) before anything is built or written.
            ContentRegistry.PrepareInBackground();
            var windowOptions = new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotAfterSeconds = options.AfterSeconds ?? 1f,
                RememberGeometry = options.SizeFromStore && options.ScreenshotPath == null,
                ScreenshotFolder = Path.Combine(dataDir, "screenshots"),
            };
            int opened = GameWindow.Open(windowOptions, WindowSettings(dataDir), out window);
            if (window == null)
                return opened;
        }
        // Broken levels stop the game before the store is touched, whatever the start scene is.
        _ = LevelLibrary.Shipped;
        using var preferences = OpenStore(dataDir);
        if (preferences == null)
            return ExitFailed;
        int seed = options.Seed ?? System.Random.Shared.Next();
        Log.Info($"{BuildInfo.Describe} starting: data folder '{dataDir}', seed {seed}.");
        // From here a stop signal waits for the frame under way; before, nothing is mid-decision and it stops at once.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        using var host = new GameHost(preferences, seed);
        running = host;
        if (stopSignal != 0)
            host.RequestQuit();
        ContentRegistry.RegisterAll(host);
        ContentRegistry.CheckContent();

        var scene = options.Scene ?? DefaultScenes.FirstOrDefault(host.Scenes.Has) ?? host.Scenes.Names.FirstOrDefault();
        if (scene == null)
        {
            Log.Warning("No scenes are registered; running an empty scene.");
        }
        else if (!host.Scenes.Has(scene))
        {
            var known = host.Scenes.Names.Count == 0 ? "none" : string.Join(", ", host.Scenes.Names);
            Log.Error($"Unknown scene '{scene}'. Known scenes: {known}.");
            return ExitBadOptions;
        }
        else
        {
            // The window's size is the screen the start scene's display set-up reads.
            if (!options.Headless)
                Engine.Rendering.Display.Of(host).SetScreen(options.Width, options.Height, 0);
            host.Scenes.LoadNow(scene);
        }
        foreach (var set in AppCommandLine.Extensions)
            set.OnHostReady(host, options);

        if (window != null)
            return AfterRun(host, GameWindow.Run(host, window));
        return AfterRun(host, RunHeadless(host, options));
    }

    /// <summary>
    /// The saved values the window opens with (size, anti-aliasing), read without opening the store,
    /// which waits until the levels are known to be good.
    /// </summary>
    private static MemoryPreferences WindowSettings(string dataDir)
    {
        var settings = new MemoryPreferences();
        string[] keys = [DesktopSaveKeys.Msaa, DesktopSaveKeys.WindowWidth, DesktopSaveKeys.WindowHeight];
        foreach (var (key, value) in SqlitePreferences.PeekInts(DataFolder.PreferencesPath(dataDir), keys))
            settings.SetInt(key, value);
        return settings;
    }

    private static int RunHeadless(GameHost host, AppOptions options)
    {
        float dt = options.HeadlessFrameSeconds;
        long frames = 0;
        double end = options.AfterSeconds is { } after ? host.UiClock.Time + after - 1e-9 : double.PositiveInfinity;
        while (!host.QuitRequested && (options.Frames is not { } limit || frames < limit) && host.UiClock.Time < end)
        {
            host.RunFrame(dt);
            frames++;
        }
        Log.Info($"Headless run ended after {frames} frames ({host.UiClock.Time:0.###} s of frame time); {host.CaughtErrors} errors caught; pose digest {host.Physics.PoseDigest():x16}.");
        return ExitOk;
    }

    private static int PrintPreferences(string dataDir)
    {
        // Standard output carries only the JSON; warnings (such as a store moved aside) go to standard error.
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        using var errors = Log.AddSink(static (level, message) =>
        {
            if (level != LogLevel.Info)
                Console.Error.WriteLine(message);
        });
        try
        {
            using var preferences = OpenStore(dataDir);
            if (preferences == null)
                return ExitFailed;
            using var stdout = Console.OpenStandardOutput();
            WriteJson(preferences.All(), stdout);
            stdout.WriteByte((byte)'\n');
            return ExitOk;
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }
    }

    /// <summary>
    /// Opens the saved progress. A damaged file is moved aside by the store itself; a store that
    /// cannot be reached at all (no permission, busy past the timeout, not a file) stops the start
    /// with the reason, and is left as it is.
    /// </summary>
    private static SqlitePreferences? OpenStore(string dataDir)
    {
        var path = DataFolder.PreferencesPath(dataDir);
        try
        {
            return new SqlitePreferences(path);
        }
        catch (StoreFailedException e)
        {
            Console.Error.WriteLine($"wreckway: cannot open the saved progress at '{path}': {e.Reason}");
            return null;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            var reason = e is SqliteException se ? $"{se.Message.Trim()} (code {se.SqliteErrorCode})" : e.Message;
            Console.Error.WriteLine($"wreckway: cannot open the saved progress at '{path}': {reason}");
            return null;
        }
    }

    /// <summary>Writes the entries as one JSON object: integers as numbers, strings as strings.</summary>
    public static void WriteJson(IReadOnlyList<KeyValuePair<string, object>> entries, Stream stream)
    {
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        json.WriteStartObject();
        foreach (var (key, value) in entries)
        {
            if (value is int i)
                json.WriteNumber(key, i);
            else
                json.WriteString(key, value as string ?? "");
        }
        json.WriteEndObject();
    }
}
