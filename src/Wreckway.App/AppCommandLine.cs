using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;

namespace Wreckway.App;

/// <summary>The executable's options and their checks.</summary>
public static class AppCommandLine
{
    /// <summary>Option groups of other parts of the game, one line each.</summary>
    public static readonly IAppOptionSet[] Extensions =
    [
    ];

    /// <summary>Builds the root command; <paramref name="run"/> receives the checked options and returns the exit code.</summary>
    public static RootCommand Build(Func<AppOptions, int> run)
    {
        var o = new Symbols();
        var root = new RootCommand("Wreckway: a 3D car-crash racing game. Hold Space or Up to race, release to brake, hold Down to reverse.");
        Option[] own = [o.Headless, o.Frames, o.DataDir, o.Seed, o.PrintPrefs, o.Scene, o.Screenshot, o.After, o.Width, o.Height, o.StoreStress];
        foreach (var option in own)
            root.Options.Add(option);
        foreach (var set in Extensions)
            set.AddTo(root);

        o.Frames.Validators.Add(r => NotNegative(r, r.GetValueOrDefault<int?>()));
        o.StoreStress.Validators.Add(r => NotNegative(r, r.GetValueOrDefault<int?>()));
        o.After.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<float?>();
            if (v is { } f && (!float.IsFinite(f) || f < 0f))
                r.AddError("--after must be a number of seconds, 0 or more.");
        });
        o.Width.Validators.Add(r => Pixels(r, "--width"));
        o.Height.Validators.Add(r => Pixels(r, "--height"));
        o.DataDir.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && (v.Trim().Length == 0 || v.IndexOf('\0') >= 0))
                r.AddError("--data-dir needs a folder path.");
        });
        root.Validators.Add(r =>
        {
            bool headless = r.GetValue(o.Headless);
            if (r.GetValue(o.Frames) != null && !headless)
                r.AddError("--frames needs --headless; with the window use --after SECONDS.");
            if (r.GetValue(o.Screenshot) != null && headless)
                r.AddError("--screenshot needs the window; leave out --headless.");
        });

        root.SetAction(result =>
        {
            var options = Read(result, o);
            return run(options);
        });
        return root;
    }

    /// <summary>Parses and runs; returns the exit code (1 for bad options, with the reason on stderr).</summary>
    public static int Invoke(string[] args, Func<AppOptions, int> run, TextWriter? output = null, TextWriter? error = null)
    {
        var root = Build(run);
        var result = root.Parse(args);
        var config = new InvocationConfiguration();
        if (output != null)
            config.Output = output;
        if (error != null)
            config.Error = error;
        if (result.Action is ParseErrorAction parseError)
        {
            // The reasons and a pointer to --help read better than the whole help text.
            parseError.ShowHelp = false;
            int code = result.Invoke(config);
            (error ?? Console.Error).WriteLine("Run 'wreckway --help' to see the options.");
            return code;
        }
        return result.Invoke(config);
    }

    private static AppOptions Read(ParseResult result, Symbols o)
    {
        var options = new AppOptions
        {
            Headless = result.GetValue(o.Headless),
            Frames = result.GetValue(o.Frames),
            DataDir = result.GetValue(o.DataDir),
            Seed = result.GetValue(o.Seed),
            PrintPrefs = result.GetValue(o.PrintPrefs),
            Scene = result.GetValue(o.Scene),
            ScreenshotPath = result.GetValue(o.Screenshot),
            AfterSeconds = result.GetValue(o.After),
            Width = result.GetValue(o.Width),
            Height = result.GetValue(o.Height),
            StoreStress = result.GetValue(o.StoreStress),
        };
        foreach (var set in Extensions)
            options = set.Read(result, options);
        return options;
    }

    /// <summary>The options of one root command (fresh per build, so validators never pile up).</summary>
    private sealed class Symbols
    {
        public readonly Option<bool> Headless = new("--headless")
        {
            Description = "Run without a window (the clock advances 1/60 s per frame).",
        };

        public readonly Option<int?> Frames = new("--frames")
        {
            Description = "With --headless: run this many frames, then exit 0.",
            HelpName = "N",
        };

        public readonly Option<string?> DataDir = new("--data-dir")
        {
            Description = "Folder for saved progress and the log (default: $WRECKWAY_DATA_DIR, else $XDG_DATA_HOME/wreckway, else ~/.local/share/wreckway).",
            HelpName = "DIR",
        };

        public readonly Option<int?> Seed = new("--seed")
        {
            Description = "Seed of the game's random numbers, to replay a run.",
            HelpName = "N",
        };

        public readonly Option<bool> PrintPrefs = new("--print-prefs")
        {
            Description = "Print every saved key and value as one JSON object, then exit.",
        };

        public readonly Option<string?> Scene = new("--scene")
        {
            Description = "Start scene (default: Gameplay).",
            HelpName = "NAME",
        };

        public readonly Option<string?> Screenshot = new("--screenshot")
        {
            Description = "Save a PNG of the window to FILE after --after seconds, then exit.",
            HelpName = "FILE",
        };

        public readonly Option<float?> After = new("--after")
        {
            Description = "Seconds of game time before the screenshot (default 1); with --headless: run this long, then exit.",
            HelpName = "SECONDS",
        };

        public readonly Option<int> Width = new("--width")
        {
            Description = "Window width in pixels.",
            DefaultValueFactory = _ => 540,
            HelpName = "PIXELS",
        };

        public readonly Option<int> Height = new("--height")
        {
            Description = "Window height in pixels.",
            DefaultValueFactory = _ => 960,
            HelpName = "PIXELS",
        };

        public readonly Option<int?> StoreStress = new("--store-stress")
        {
            Hidden = true,
            HelpName = "COUNT",
        };
    }

    private static void NotNegative(OptionResult r, int? value)
    {
        if (value is < 0)
            r.AddError($"{r.Option.Name} must be 0 or more.");
    }

    private static void Pixels(OptionResult r, string name)
    {
        int v = r.GetValueOrDefault<int>();
        if (v is < 64 or > 16384)
            r.AddError($"{name} must be between 64 and 16384 pixels.");
    }
}
