/*
 * Turns a set of command-line options into a run that plays races without a person. AddTo
 * registers and checks the options, Read turns the parse result into Settings, and OnHostReady
 * then uses those settings to put an AutoplayDriver into the running host. If the run breaks off,
 * OnStopped writes one last JSON line in the driver's place, and that can happen before any driver
 * exists. Null Settings mean autoplay is off, and both later steps then do nothing.
 */
using System.CommandLine;
using System.Globalization;
using Wreckway.Content.Ads;
using Wreckway.Engine.Core;
using Wreckway.Game.Platform;

namespace Wreckway.App;

/// <summary>
/// The race automation options: <c>--autoplay</c> plays by itself, <c>--on-win nothanks|video</c>,
/// <c>--on-lose retry|skip</c> and <c>--on-big-reward claim|decline</c> choose the result panels' buttons, <c>--levels N</c> plays N attempts
/// and exits, one JSON line per attempt on standard output.
/// </summary>
public sealed class Autoplay : IAppOptionSet
{
    private readonly Option<bool> enabled = new("--autoplay")
    {
        Description = "Play by itself: tap to start, hold the race button, answer the result panels.",
    };

    private readonly Option<string> onWin = new("--on-win")
    {
        Description = "With --autoplay: the level-complete choice, nothanks or video.",
        DefaultValueFactory = _ => "nothanks",
        HelpName = "nothanks|video",
    };

    private readonly Option<string> onLose = new("--on-lose")
    {
        Description = "With --autoplay: the level-fail choice, retry or skip (a rewarded video).",
        DefaultValueFactory = _ => "retry",
        HelpName = "retry|skip",
    };

    private readonly Option<string> onBigReward = new("--on-big-reward")
    {
        Description = "With --autoplay: the big-reward panel's choice, claim (a rewarded video) or decline.",
        DefaultValueFactory = _ => "decline",
        HelpName = "claim|decline",
    };

    /// <summary>
    /// Has no default, so leaving it out gives null, which Read stores as 0 attempts.
    /// </summary>
    private readonly Option<int?> levels = new("--levels")
    {
        CustomParser = r => AppCommandLine.ParseInt(r, "--levels"),
        Description = "With --autoplay: play this many attempts, printing one JSON line each, then exit.",
        HelpName = "N",
    };

    /// <summary>
    /// The value type is not nullable, so a null from ParseFloat becomes 0, which the range check
    /// in AddTo accepts.
    /// </summary>
    private readonly Option<float> clipSeconds = new("--ad-clip-seconds")
    {
        CustomParser = r => AppCommandLine.ParseFloat(r, "--ad-clip-seconds") ?? 0f,
        Description = "With --autoplay: running time of a rewarded clip in seconds (default 1; a player's clip runs 8).",
        DefaultValueFactory = _ => AutoplaySettings.DefaultClipSeconds,
        HelpName = "SECONDS",
    };

    /// <summary>
    /// Without a default factory an omitted option reads as 0, meaning no hold at the start.
    /// </summary>
    private readonly Option<float> wait = new("--autoplay-wait")
    {
        CustomParser = r => AppCommandLine.ParseFloat(r, "--autoplay-wait") ?? 0f,
        Description = "With --autoplay: hold the car at the start this many seconds before racing (a slow start).",
        HelpName = "SECONDS",
    };

    /// <summary>
    /// Also marks that the console has been silenced: a second Read finds it set and adds no second
    /// sink, which would print each warning twice.
    /// </summary>
    private IDisposable? quietConsole;
    /// <summary>
    /// Stays null until OnHostReady has run with autoplay on, so OnStopped must cope without it.
    /// </summary>
    private AutoplayDriver? driver;

    /// <summary>The settings read from the last parse.</summary>
    public AutoplaySettings? Settings { get; private set; }

    public void AddTo(RootCommand command)
    {
        onWin.AcceptOnlyFromAmong("nothanks", "video");
        onLose.AcceptOnlyFromAmong("retry", "skip");
        onBigReward.AcceptOnlyFromAmong("claim", "decline");
        levels.Validators.Add(r =>
        {
            // Null does not match this pattern, so an omitted option passes while 0 and negative
            // counts are refused. That keeps 0 free to mean "not given" in the settings.
            if (AppCommandLine.Value<int?>(r) is < 1)
                r.AddError("--levels must be 1 or more.");
        });
        command.Options.Add(enabled);
        command.Options.Add(onWin);
        command.Options.Add(onLose);
        clipSeconds.Validators.Add(r =>
        {
            float v;
            try
            {
                v = r.GetValueOrDefault<float>();
            }
            catch (InvalidOperationException)
            {
                // The value could not be converted, so there is no number to range-check here.
                return;
            }
            // NaN compares false with both bounds, so only the IsFinite test catches it. The
            // invariant culture keeps the decimal point in the message the same on every system.
            if (!float.IsFinite(v) || v < 0f || v > 600f)
                r.AddError("--ad-clip-seconds must be a number of seconds from 0 to 600, not " + v.ToString(CultureInfo.InvariantCulture) + ".");
        });
        command.Options.Add(onBigReward);
        command.Options.Add(levels);
        command.Options.Add(clipSeconds);
        wait.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<float>() is var w && (!float.IsFinite(w) || w < 0f || w > 600f))
                r.AddError("--autoplay-wait must be between 0 and 600 seconds.");
        });
        command.Options.Add(wait);
        // This check sits on the command because it compares several options with each other.
        command.Validators.Add(r =>
        {
            if (r.GetValue(enabled))
                return;
            foreach (var option in new Option[] { onWin, onLose, onBigReward, levels, clipSeconds, wait })
            {
                var found = r.GetResult(option);
                // Options with a default have a result even when nobody typed them, marked
                // Implicit. Without that test a plain start would be refused over the default of
                // --on-win. Typing --levels 3 alone gives "--levels needs --autoplay."
                if (found != null && !found.Implicit)
                    r.AddError($"{option.Name} needs --autoplay.");
            }
        });
    }

    public AppOptions Read(ParseResult result, AppOptions options)
    {
        // AddTo limits each choice to two words, so testing for one is enough and the other
        // becomes the fallback.
        Settings = result.GetValue(enabled)
            ? new AutoplaySettings(
                result.GetValue(onWin) == "video" ? AutoplayWinChoice.Video : AutoplayWinChoice.NoThanks,
                result.GetValue(onLose) == "skip" ? AutoplayLoseChoice.Skip : AutoplayLoseChoice.Retry,
                result.GetValue(levels) ?? 0,
                result.GetValue(clipSeconds),
                result.GetValue(onBigReward) == "claim" ? AutoplayBigRewardChoice.Claim : AutoplayBigRewardChoice.Decline,
                result.GetValue(wait))
            : null;
        if (Settings != null && quietConsole == null)
        {
            // Standard output carries only the attempt lines; info goes to the log file, problems to stderr.
            Log.ConsoleEnabled = false;
            quietConsole = Log.AddSink(static (level, message) =>
            {
                if (level != LogLevel.Info)
                    Console.Error.WriteLine(message);
            });
        }
        return options;
    }

    public void OnHostReady(GameHost host, AppOptions options)
    {
        if (Settings is { } settings)
            driver = Start(host, settings);
    }

    public void OnStopped(AppOptions options, string reason)
    {
        if (Settings == null)
            return;
        // The attempt under way ends with the reason, so a script reading the lines sees why the run stopped.
        var last = driver?.Results.Count ?? 0;
        // The broken attempt is numbered after the finished ones: three results give attempt 4,
        // and no driver gives attempt 1. Serialize quotes and escapes the reason, so quotes or
        // line breaks in it cannot split the JSON line.
        var line = new System.Text.StringBuilder("{\"attempt\":").Append(last + 1)
            .Append(",\"level\":null,\"outcome\":\"error\",\"reason\":")
            .Append(System.Text.Json.JsonSerializer.Serialize(reason))
            .Append(",\"simSeconds\":null,\"health\":null}");
        // Using the driver's own writer keeps this line after its earlier ones in the same stream.
        var output = driver?.Output ?? Console.Out;
        output.WriteLine(line.ToString());
        output.Flush();
    }

    /// <summary>
    /// Puts the driver into the host. The house ad service (made here when the host has none) runs
    /// its clips at the autoplay length and closes its interstitials itself, as no one is there to.
    /// </summary>
    public static AutoplayDriver Start(GameHost host, AutoplaySettings settings, TextWriter? output = null)
    {
        var adSettings = new DesktopAdSettings { ClipSeconds = settings.ClipSeconds, CloseByItself = true };
        // An existing house service keeps its other settings and changes just these two. A service
        // of another type is left as it is, because the assignment below acts only on null.
        if (AdService.instance is DesktopAdService house)
            house.Settings = house.Settings with { ClipSeconds = settings.ClipSeconds, CloseByItself = true };
        else
            AdService.instance ??= new DesktopAdService(host, adSettings, new HouseAdScreens());
        var holder = new SceneObject(host, "Autoplay");
        return holder.Add(new AutoplayDriver
        {
            OnWin = settings.OnWin,
            OnLose = settings.OnLose,
            OnBigReward = settings.OnBigReward,
            Attempts = settings.Attempts,
            HoldOffSeconds = settings.WaitSeconds,
            Output = output ?? Console.Out,
        });
    }
}

/// <summary>What autoplay was asked to do.</summary>
public sealed record AutoplaySettings(AutoplayWinChoice OnWin, AutoplayLoseChoice OnLose, int Attempts,
    float ClipSeconds = AutoplaySettings.DefaultClipSeconds, AutoplayBigRewardChoice OnBigReward = AutoplayBigRewardChoice.Decline, float WaitSeconds = 0f)
{
    /// <summary>
    /// Shared by the option's default and the record's, so settings built in code and from the
    /// command line agree.
    /// </summary>
    public const float DefaultClipSeconds = 1f;
}
