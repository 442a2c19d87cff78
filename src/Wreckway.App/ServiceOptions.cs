/*
 * Turns command-line options and environment variables into service settings, then starts the
 * services on the host. Read has to come before OnHostReady, since it leaves its results in
 * Settings and previewKind for that call to use. Where a setting has both an option and a variable
 * for its value, the option wins. Install publishes the services through static entry points and
 * adds a ServiceLifetime component to a host object, which disposes the outbox and the remote
 * settings service when it is destroyed. The analytics sinks share one outbox and one consent
 * check.
 */
using System.CommandLine;
using Wreckway.Content.Ads;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Analytics;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;

namespace Wreckway.App;

/// <summary>
/// The services around the game: the house ad service, the analytics sinks (JSON-lines files in the
/// data folder, and a collector when one is set), and the remote settings.
/// </summary>
public sealed class ServiceOptions : IAppOptionSet
{
    public const string CollectorVariable = "WRECKWAY_ANALYTICS_COLLECTOR";
    public const string AnalyticsVariable = "WRECKWAY_ANALYTICS";
    public const string RemoteConfigVariable = "WRECKWAY_REMOTE_CONFIG";
    public const string QueueFileName = "analytics-queue.db";
    public const string LogFolderName = "analytics";

    private readonly Option<string?> collector = new("--analytics-collector")
    {
        Description = $"Also post analytics events to this http(s) address (default: ${CollectorVariable}).",
        HelpName = "URL",
    };

    private readonly Option<bool> noAnalytics = new("--no-analytics")
    {
        Description = $"Write and send no analytics at all (also: {AnalyticsVariable}=off).",
    };

    private readonly Option<string?> remote = new("--remote-config")
    {
        Description = $"Read the remote settings from this http(s) address or JSON file (default: ${RemoteConfigVariable}).",
        HelpName = "URL|PATH",
    };

    private readonly Option<string?> preview = new("--ad-preview")
    {
        Description = "Development: show a house ad half a second after the start (banner, interstitial or rewarded), e.g. for screenshots.",
        HelpName = "KIND",
    };

    /// <summary>
    /// Used by Read and again by OnHostReady for the data folder, so a replacement has to be set
    /// before Read for both to agree.
    /// </summary>
    private Func<string, string?> environment = Environment.GetEnvironmentVariable;

    /// <summary>
    /// Until Read runs, analytics is on with log files only: no collector and no remote settings
    /// source.
    /// </summary>
    public ServiceSettings Settings { get; private set; } = new(null, true, null);

    /// <summary>Reads variables from <paramref name="read"/> instead of the process environment (tests).</summary>
    public void UseEnvironment(Func<string, string?> read) => environment = read ?? throw new ArgumentNullException(nameof(read));

    public void AddTo(RootCommand command)
    {
        collector.Validators.Add(r =>
        {
            // A bad value on the command line is refused here, blank included, while a bad one
            // from the variable only draws a warning in Read.
            if (r.GetValueOrDefault<string?>() is { } v && ParseCollector(v) == null)
                r.AddError("--analytics-collector needs an http or https address.");
        });
        command.Options.Add(collector);
        command.Options.Add(noAnalytics);
        command.Options.Add(remote);
        preview.AcceptOnlyFromAmong("banner", "interstitial", "rewarded");
        command.Options.Add(preview);
    }

    public AppOptions Read(ParseResult result, AppOptions options)
    {
        var off = environment(AnalyticsVariable);
        // Analytics stays on unless the switch is given or the variable is "off" or "false" in any
        // letter case, or "0". Other values leave it on, and the text isn't trimmed, so "off"
        // followed by a space does not count.
        bool enabled = !result.GetValue(noAnalytics) && !(off != null && (off.Equals("off", StringComparison.OrdinalIgnoreCase) || off == "0" || off.Equals("false", StringComparison.OrdinalIgnoreCase)));
        var address = result.GetValue(collector) ?? environment(CollectorVariable);
        Uri? uri = null;
        if (!string.IsNullOrWhiteSpace(address))
        {
            uri = ParseCollector(address);
            if (uri == null)
                Log.Warning($"{CollectorVariable} is not an http or https address; no events are posted.");
        }
        // Blank text becomes null; anything else is passed on as given, with no check here of its
        // form.
        var remoteSource = result.GetValue(remote) ?? environment(RemoteConfigVariable);
        Settings = new ServiceSettings(uri, enabled, string.IsNullOrWhiteSpace(remoteSource) ? null : remoteSource);
        previewKind = result.GetValue(preview);
        return options;
    }

    private string? previewKind;

    public void OnHostReady(GameHost host, AppOptions options)
    {
        // Install goes first because the preview shows its ad through AdService.instance, which
        // Install fills if it is empty.
        Install(host, DataFolder.Resolve(options.DataDir, environment), Settings);
        if (previewKind is { } kind)
            Preview(host, kind);
    }

    private static void Preview(GameHost host, string kind)
    {
        // Show keeps this total between ticks through its closure: with ticks of 0.2 s it returns
        // at 0.2 and 0.4 and shows the ad at 0.6.
        float waited = 0f;
        void Show(GameHost h, float dt)
        {
            waited += dt;
            if (waited < 0.5f)
                return;
            // Unsubscribed before the ad is asked for, so the preview is tried once even if the
            // call below throws.
            h.FrameTicked -= Show;
            var ads = AdService.instance;
            switch (kind)
            {
                case "banner":
                    ads?.ShowBanner();
                    break;
                case "interstitial":
                    ads?.ShowInterstitial("Preview_Interstitial");
                    break;
                // Reached by "rewarded" alone, as AddTo accepts just the three kinds.
                default:
                    ads?.ShowRewardedVideo(() => Log.Info("Ads: preview reward earned"), "Preview_Rewarded");
                    break;
            }
        }
        host.FrameTicked += Show;
    }

    /// <summary>Puts the services into the host; they go when the host goes.</summary>
    public static void Install(GameHost host, string dataDir, ServiceSettings settings)
    {
        AdService.instance ??= new DesktopAdService(host, new DesktopAdSettings(), new HouseAdScreens());
        var holder = new SceneObject(host, "Services");
        holder.MarkKeepAlive();
        // Receives the outbox and remote service as they are created, so destroying the holder
        // disposes whichever exist by then.
        var life = holder.Add(new ServiceLifetime());
        AnalyticsServices.Dispatcher = host.Dispatcher;
        if (settings.AnalyticsEnabled)
        {
            // A queue database is only asked for with a collector; without one QueuePath is null
            // and just the log folder is set.
            var outboxSettings = new OutboxSettings
            {
                LogFolder = Path.Combine(dataDir, LogFolderName),
                Collector = settings.Collector,
                QueuePath = settings.Collector != null ? Path.Combine(dataDir, QueueFileName) : null,
            };
            EventOutbox outbox;
            try
            {
                outbox = new EventOutbox(outboxSettings);
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
            {
                // The queue cannot be opened (no permission, held by another program): keep the log files, post nothing.
                Log.Warning($"Analytics: the queue at '{outboxSettings.QueuePath}' cannot be opened ({e.Message.Trim()}); events are only written to the log files.");
                outbox = new EventOutbox(outboxSettings with { Collector = null, QueuePath = null });
            }
            life.Outbox = outbox;
            // Taken before host.Preferences is replaced, so the consent check reads the inner
            // store directly and not through the ConsentWatch that wraps it.
            var prefs = host.Preferences;
            var consent = new AnalyticsConsent(() => prefs.GetInt(SaveKeys.Privacy) == 1);
            // Held events go out when the acceptance is written through the game's store; nothing
            // reads the saved key per frame or per second while a race runs unaccepted.
            host.Preferences = new ConsentWatch(prefs, consent, SaveKeys.Privacy);
            AnalyticsServices.Progression = new ProgressionSink(outbox, consent);
            AnalyticsServices.EventHandler = new EventSink(outbox, consent);
            AnalyticsServices.Metrics = new MetricsSink(outbox, consent);
            AnalyticsServices.Attribution = new AttributionSink(outbox, consent);
            AnalyticsSink.PrepareThread();
            Log.Info(settings.Collector != null
                ? $"Analytics: logs in '{Path.Combine(dataDir, LogFolderName)}', posting to {outbox.Settings.CollectorForLog}."
                : $"Analytics: logs in '{Path.Combine(dataDir, LogFolderName)}'.");
        }
        else
        {
            Log.Info("Analytics: off.");
        }
        // Built after the analytics block, so with analytics on the store it gets is the
        // ConsentWatch wrapper, not the inner one.
        var remote = new JsonRemoteConfigService(settings.RemoteConfig, host.Preferences);
        life.Remote = remote;
        RemoteConfig.DefaultInstance = remote;
        holder.Add(new RemoteConfigHandler()).InitializeRemoteConfig();
    }

    /// <summary>
    /// Drops surrounding spaces and gives null for relative text and for other schemes such as ftp
    /// or file. The option's validator and Read share it, so both accept the same addresses.
    /// </summary>
    internal static Uri? ParseCollector(string value) =>
        Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    /// <summary>Takes the services down with the host: queued events are written out first.</summary>
    private sealed class ServiceLifetime : Component
    {
        internal EventOutbox? Outbox;
        internal JsonRemoteConfigService? Remote;

        protected override void OnDestroyed()
        {
            // The published sinks are cleared before the outbox they were built on is disposed.
            AnalyticsServices.Clear();
            // Only this holder's own service is withdrawn, so one that has since taken its place
            // stays.
            if (RemoteConfig.DefaultInstance == Remote)
                RemoteConfig.DefaultInstance = null;
            Outbox?.Dispose();
            Remote?.Dispose();
        }
    }
}

/// <summary>What the service options asked for.</summary>
public sealed record ServiceSettings(Uri? Collector, bool AnalyticsEnabled, string? RemoteConfig);
