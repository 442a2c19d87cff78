/*
 * Turns the arguments into one AppOptions and passes it to the caller's run function, whose result
 * becomes the exit code. Invoke calls Build, which creates the option symbols, adds those of the
 * Extensions and attaches the validators; parsing then runs the parsers and validators, and only a
 * parse without errors reaches Read and run. Read fills in the options declared here and passes
 * the result through the Extensions in array order, so a later set receives what earlier ones
 * returned. The Extensions instances are shared by all root commands, while Symbols belongs to
 * one.
 */
using System.Globalization;
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using Wreckway.Engine.Core;

namespace Wreckway.App;

/// <summary>The executable's options and their checks.</summary>
public static class AppCommandLine
{
    /// <summary>Option groups of other parts of the game, one line each.</summary>
    public static readonly IAppOptionSet[] Extensions =
    [
        new ServiceOptions(),
        new Autoplay(),
        new LevelChoice(),
        new FrontendOptions(),
        new ReleaseFiles(),
        new CrashOptions(),
        new AudioOptions(),
        new TimingReport(),
    ];

    /// <summary>Builds the root command; <paramref name="run"/> receives the checked options and returns the exit code.</summary>
    public static RootCommand Build(Func<AppOptions, int> run)
    {
        // Values are looked up by option instance, so the validators and the action below must use
        // this same object; symbols from another Build would not match the parse result.
        var o = new Symbols();
        var root = new RootCommand("Wreckway: a 3D car-crash racing game. Hold Space or Up to race, release to brake, hold Down to reverse.");
        Option[] own = [o.Headless, o.Frames, o.DataDir, o.Seed, o.PrintPrefs, o.Scene, o.Screenshot, o.After, o.Width, o.Height, o.StoreStress];
        foreach (var option in own)
            root.Options.Add(option);
        foreach (var set in Extensions)
            set.AddTo(root);
        // RootCommand brings its own --version option; only its action is replaced, so the library
        // still handles the parsing.
        foreach (var version in root.Options.OfType<VersionOption>())
            version.Action = new PrintVersion();

        o.Frames.Validators.Add(r => NotNegative(r, Value<int?>(r)));
        o.StoreStress.Validators.Add(r => NotNegative(r, Value<int?>(r)));
        o.After.Validators.Add(r =>
        {
            // ParseFloat lets NaN and infinity through, and NaN < 0 is false, so the sign check
            // alone would accept NaN.
            if (Value<float?>(r) is { } f && (!float.IsFinite(f) || f < 0f))
                r.AddError("--after must be a number of seconds, 0 or more.");
        });
        o.Width.Validators.Add(r => Pixels(r, "--width"));
        o.Height.Validators.Add(r => Pixels(r, "--height"));
        o.DataDir.Validators.Add(r =>
        {
            var v = Value<string?>(r);
            // Null passes, since the option may be left out. An empty or blank value, or one with
            // a NUL character, is refused here instead of failing later as a path.
            if (v != null && (v.Trim().Length == 0 || v.IndexOf('\0') >= 0))
                r.AddError("--data-dir needs a folder path.");
        });
        root.Validators.Add(r =>
        {
            // Presence only: a value that does not parse has its own error already.
            bool headless = r.GetResult(o.Headless) != null;
            if (r.GetResult(o.Frames) != null && !headless)
                r.AddError("--frames needs --headless; with the window use --after SECONDS.");
            if (r.GetResult(o.Screenshot) != null && headless)
                r.AddError("--screenshot needs the window; leave out --headless.");
        });

        // Runs only when parsing produced no errors, so Read can take the values without checking
        // them again.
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
        // A null writer leaves the library's default, the console. Passing writers lets a caller
        // capture the output.
        if (output != null)
            config.Output = output;
        if (error != null)
            config.Error = error;
        // The library puts this action in place when there are errors, so run is not called on
        // this path.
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
        // Width and Height have default values, so they have a result even when not typed, marked
        // Implicit. SizeFromStore is therefore true only if neither was given: --width 540 alone
        // turns it off, although 540 is also the default.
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
            SizeFromStore = result.GetResult(o.Width) is null or { Implicit: true } && result.GetResult(o.Height) is null or { Implicit: true },
            StoreStress = result.GetValue(o.StoreStress),
        };
        // Each set returns the options to carry on with, so its result has to replace the
        // variable.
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

        /// <summary>
        /// Nullable, so that leaving the option out (null) differs from asking for 0 frames. The
        /// custom parser replaces the library's conversion error with this class's own wording.
        /// </summary>
        public readonly Option<int?> Frames = new("--frames")
        {
            CustomParser = r => ParseInt(r, "--frames"),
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
            CustomParser = r => ParseInt(r, "--seed"),
            Description = "Seed of the game's random numbers, to replay a run.",
            HelpName = "N",
        };

        public readonly Option<bool> PrintPrefs = new("--print-prefs")
        {
            Description = "Print every saved key and value as one JSON object, then exit.",
        };

        public readonly Option<string?> Scene = new("--scene")
        {
            Description = "Start scene (default: Splash; Gameplay when there is no splash scene).",
            HelpName = "NAME",
        };

        public readonly Option<string?> Screenshot = new("--screenshot")
        {
            Description = "Save a PNG of the window to FILE after --after seconds, then exit.",
            HelpName = "FILE",
        };

        public readonly Option<float?> After = new("--after")
        {
            CustomParser = r => ParseFloat(r, "--after"),
            Description = "Seconds of game time before the screenshot (default 1); with --headless: run this long, then exit.",
            HelpName = "SECONDS",
        };

        /// <summary>
        /// The 0 only fills the non-nullable type after a failed parse. ParseInt has recorded an
        /// error by then, so that 0 never reaches run.
        /// </summary>
        public readonly Option<int> Width = new("--width")
        {
            CustomParser = r => ParseInt(r, "--width") ?? 0,
            Description = "Window width in pixels.",
            DefaultValueFactory = _ => 540,
            HelpName = "PIXELS",
        };

        public readonly Option<int> Height = new("--height")
        {
            CustomParser = r => ParseInt(r, "--height") ?? 0,
            Description = "Window height in pixels.",
            DefaultValueFactory = _ => 960,
            HelpName = "PIXELS",
        };

        /// <summary>
        /// Hidden keeps it out of the help text; it is still parsed and checked like the others.
        /// </summary>
        public readonly Option<int?> StoreStress = new("--store-stress")
        {
            CustomParser = r => ParseInt(r, "--store-stress"),
            Hidden = true,
            HelpName = "COUNT",
        };
    }

    /// <summary>The option's value, or default when it did not parse (that error is reported already).</summary>
    internal static T? Value<T>(OptionResult r)
    {
        // Reading a value whose conversion failed throws. Returning default lets the range
        // validators pass over it, so one bad token does not gather a second, misleading error.
        try
        {
            return r.GetValueOrDefault<T>();
        }
        catch (InvalidOperationException)
        {
            return default;
        }
    }

    /// <summary>A whole number in 32 bits, written plainly (no fraction, exponent or spaces); else the option's own error.</summary>
    internal static int? ParseInt(ArgumentResult r, string name)
    {
        var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // Only a leading sign is allowed, so "-5" parses while "5.0", "1e3" and " 5" do not.
        // Negative numbers are left to the validators; --seed accepts them.
        if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            return v;
        // Digits that still failed to parse are out of range, so "3000000000" gets the message
        // with the limits and "12a" the plain one.
        r.AddError(token.Length > 0 && token.TrimStart('-', '+').All(char.IsAsciiDigit)
            ? $"{name} needs a whole number from {int.MinValue} to {int.MaxValue}, not '{token}'."
            : $"{name} needs a whole number, not '{token}'.");
        return null;
    }

    /// <summary>A finite or infinite number in invariant form; else the option's own error (the option's validator checks its range).</summary>
    internal static float? ParseFloat(ArgumentResult r, string name)
    {
        var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // Takes forms such as "1.5" and "1e2" whatever the system's language. A number too large
        // for a float, such as "1e99", becomes infinity instead of failing, and the --after
        // validator then refuses it.
        if (float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
            return v;
        r.AddError($"{name} needs a number, not '{token}'.");
        return null;
    }

    private static void NotNegative(OptionResult r, int? value)
    {
        // Null does not match the pattern, so an option left out or already reported as unreadable
        // passes.
        if (value is < 0)
            r.AddError($"{r.Option.Name} must be 0 or more.");
    }

    private static void Pixels(OptionResult r, string name)
    {
        // Both limits are allowed. Reading as int? matters: a value that failed to parse comes
        // back as null and matches neither side, where a plain int would give 0 and add a range
        // error.
        if (Value<int?>(r) is < 64 or > 16384)
            r.AddError($"{name} must be between 64 and 16384 pixels.");
    }

    /// <summary>--version: the version and the commit the build was made from.</summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the configured output, not straight to the console, so a writer passed to
            // Invoke receives it.
            parseResult.InvocationConfiguration.Output.WriteLine(BuildInfo.Describe);
            return 0;
        }
    }
}
