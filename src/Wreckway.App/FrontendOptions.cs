/*
 * Adds the start-up, privacy and display options to the command line and carries their values to
 * the parts that use them. AddTo registers the options and their range checks before parsing. Read
 * then stores the results, partly in this object and partly in SplashScene's static settings, and
 * may replace the starting scene. OnHostReady comes last, since it uses what Read stored to set
 * the privacy address and, with the splash skipped, to do its set-up.
 */
using System.CommandLine;
using System.Globalization;
using Wreckway.Content.Scenes;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Frontend;
using Wreckway.Game.Platform;

namespace Wreckway.App;

/// <summary>
/// The front end's options: <c>--skip-splash</c> starts in the gameplay scene at once (for a quick
/// start while developing), <c>--privacy-url</c> sets the privacy page's address, <c>--frame-rate</c>
/// and <c>--render-scale</c> the display set-up's values.
/// </summary>
public sealed class FrontendOptions : IAppOptionSet
{
    private readonly Option<bool> skipSplash = new("--skip-splash")
    {
        Description = "Start in the gameplay scene at once: no splash, privacy question or loading screen (the per-launch resets still run).",
    };

    private readonly Option<string?> privacyUrl = new("--privacy-url")
    {
        Description = $"Address of the privacy policy page, http or https (default: ${PrivacyPage.EnvironmentVariable}, else the game's own page in the data folder).",
        HelpName = "URL",
    };

    /// <summary>
    /// Nullable, so that Read can tell an omitted option from 0, which is a real choice.
    /// </summary>
    private readonly Option<int?> frameRate = new("--frame-rate")
    {
        CustomParser = r => AppCommandLine.ParseInt(r, "--frame-rate"),
        Description = "Frames per second to aim for; 0 follows the display's refresh rate (the default).",
        HelpName = "FPS",
    };

    private readonly Option<float?> renderScale = new("--render-scale")
    {
        CustomParser = r => AppCommandLine.ParseFloat(r, "--render-scale"),
        Description = "Share of the window's width and height the 3D view is drawn at, 0.25 to 1 (default 0.75); the UI is always sharp.",
        HelpName = "SCALE",
    };

    public bool SkipSplash { get; private set; }

    public string? PrivacyUrl { get; private set; }

    public void AddTo(RootCommand command)
    {
        privacyUrl.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && !IsWebAddress(v))
                r.AddError("--privacy-url needs an absolute http or https address.");
        });
        frameRate.Validators.Add(r =>
        {
            // An omitted value is null and matches neither pattern, so it passes; 0 and 1000 are
            // both accepted.
            if (AppCommandLine.Value<int?>(r) is < 0 or > 1000)
                r.AddError("--frame-rate must be between 0 and 1000.");
        });
        renderScale.Validators.Add(r =>
        {
            // NaN compares false with both bounds and would slip through, hence the separate
            // finiteness test.
            if (AppCommandLine.Value<float?>(r) is { } s && (!float.IsFinite(s) || s < Engine.Rendering.Display.MinRenderScale || s > 1f))
                r.AddError("--render-scale must be between 0.25 and 1.");
        });
        command.Options.Add(skipSplash);
        command.Options.Add(privacyUrl);
        command.Options.Add(frameRate);
        command.Options.Add(renderScale);
        // The check spans two options, so it sits on the command. An implicit result is only a
        // default, so just a typed --scene conflicts. The lookup runs while parsing, which lets
        // --scene be added after this method, but First throws if the command has no such option.
        command.Validators.Add(r =>
        {
            if (r.GetValue(skipSplash) && r.GetResult(command.Options.First(o => o.Name == "--scene")) is { Implicit: false })
                r.AddError("--skip-splash starts the gameplay scene; leave out --scene.");
        });
    }

    public AppOptions Read(ParseResult result, AppOptions options)
    {
        SkipSplash = result.GetValue(skipSplash);
        PrivacyUrl = result.GetValue(privacyUrl);
        // SplashScene keeps its own value unless the option was given; a given 0 is written.
        if (result.GetValue(frameRate) is { } fps)
            SplashScene.FrameRate = fps;
        if (result.GetValue(renderScale) is { } scale)
            SplashScene.RenderScale = scale;
        return SkipSplash ? options with { Scene = GameplayScene.Name } : options;
    }

    public void OnHostReady(GameHost host, AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        // An opener that is already installed is kept.
        Browser.instance ??= new UrlOpener(new SystemProcessStarter());
        var address = PrivacyPage.Resolve(PrivacyUrl, DataFolder.Resolve(options.DataDir), Environment.GetEnvironmentVariable);
        // The validator saw only a typed --privacy-url, so the resolved address is checked here
        // whatever its source. An unusable one costs a warning and becomes empty, and start-up
        // goes on.
        if (address.Length > 0 && !UrlOpener.IsOpenable(address))
        {
            Log.Warning($"The privacy policy address '{address}' is not an absolute http, https or file address; the policy buttons will not open it.");
            address = "";
        }
        PrivacyPolicy.Address = address;
        if (SkipSplash)
        {
            // What the splash would have done, without its screens: the display set-up and the resets.
            new SceneObject(host, "FpsCount").Add(new FpsCount { resolutionScale = SplashScene.RenderScale, targetFrameRate = SplashScene.FrameRate });
            Splash.ResetPerLaunchKeys(host.Preferences);
        }
    }

    /// <summary>
    /// Text without a scheme fails to parse as absolute, and a file or ftp address parses but is
    /// refused by its scheme.
    /// </summary>
    private static bool IsWebAddress(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && UrlOpener.IsOpenable(v);
}
