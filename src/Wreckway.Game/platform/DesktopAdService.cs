using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Analytics;
using Wreckway.Game.Frontend;

namespace Wreckway.Game.Platform;

/// <summary>
/// The desktop's ad service: the game's own house ads instead of ad networks. A banner strip
/// promoting a garage car; interstitials that can be closed after a short delay; rewarded clips of a
/// garage car on a turntable that pay only when watched to the end.
/// <para>
/// One break shows at a time, and while it shows the game is paused and the break's screen takes
/// every input. A new request while one shows replaces it (a replaced clip pays nothing). A reward
/// is paid once, on the main thread, after the clip closes, and only if the moment that asked for it
/// still stands: it is dropped when the scene has been reloaded or a reload has been asked for
/// since, or when the component that asked is gone or switched off.
/// </para>
/// Revenue reports go out with revenue 0 for the placement shown.
/// </summary>
public sealed class DesktopAdService : IAdService, IDisposable
{
    public const string NetworkName = "House";
    public const int BreakCanvasOrder = 1000;

    private readonly GameHost host;
    private readonly IAdBreakScreens? screens;
    private readonly List<Canvas> hiddenCanvases = [];
    private AdBreak? showing;
    private IAdBreakScreen? screen;
    private Pending? pending;
    private int sceneGeneration;
    private int nextCar;
    private bool pausedByUs;
    private float? gainBeforeBreak;
    private bool disposed;

    public DesktopAdService(GameHost host, DesktopAdSettings? settings = null, IAdBreakScreens? screens = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        this.host = host;
        this.screens = screens;
        Settings = settings ?? new DesktopAdSettings();
        nextCar = host.Random.Range(1, 12);
        host.FrameTicked += Tick;
        host.Scenes.Loaded += OnSceneLoaded;
        // The service lives with its host: when the host goes, a new one must get a fresh service.
        var holder = new SceneObject(host, "Ad Service");
        holder.MarkKeepAlive();
        holder.Add(new Anchor { service = this });
    }

    public DesktopAdSettings Settings { get; set; }

    /// <summary>The break on screen, or null.</summary>
    public AdBreak? Showing => showing;

    public bool BannerShown { get; private set; }

    public int InterstitialsShown { get; private set; }

    public int RewardedShown { get; private set; }

    public int RewardsPaid { get; private set; }

    /// <summary>Rewards earned but not paid because the moment that asked for them had passed.</summary>
    public int RewardsDropped { get; private set; }

    public void InitializeAdNetworks() => Log.Info("Ads: house ads ready");

    public void ShowBanner()
    {
        if (BannerShown)
            return;
        BannerShown = true;
        int car = TakeCar();
        Log.Info($"Ads: banner for garage car {car}");
        screens?.ShowBanner(host, car);
        AnalyticsManager.ReportRevenue_Admob(new AdmobAdValue(0, "USD"), new AdImpressionData("house_banner", AdFormat.Banner));
    }

    public void ShowInterstitial(string placement)
    {
        placement ??= "";
        InterstitialsShown++;
        Open(AdBreakKind.Interstitial, placement, Settings.InterstitialCloseDelay);
        AnalyticsManager.Design_Event_Interstitial_Show();
        AnalyticsManager.AD_Event_Interstitial_Show(NetworkName);
        ReportImpression(AdFormat.Interstitial, "house_interstitial");
    }

    public void ShowRewardedVideo(Action onReward, string placement)
    {
        ArgumentNullException.ThrowIfNull(onReward);
        placement ??= "";
        RewardedShown++;
        var shown = Open(AdBreakKind.Rewarded, placement, Settings.ClipSeconds);
        pending = new Pending(shown, onReward, onReward.Target as Component, sceneGeneration);
        AnalyticsManager.Design_Event_Rewarded_Show();
        AnalyticsManager.AD_Event_Rewarded_Show(NetworkName);
        ReportImpression(AdFormat.Rewarded, "house_rewarded");
    }

    /// <summary>Closes <paramref name="shown"/> if it is on screen and may be closed; pays a clip's reward when earned.</summary>
    internal void Close(AdBreak shown)
    {
        if (shown != showing || !shown.CanClose)
            return;
        Finish(shown);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (showing != null)
        {
            pending = null;
            Finish(showing);
        }
        host.FrameTicked -= Tick;
        host.Scenes.Loaded -= OnSceneLoaded;
        if (AdService.instance == this)
            AdService.instance = null;
    }

    private AdBreak Open(AdBreakKind kind, string placement, float length)
    {
        if (showing != null)
        {
            Log.Info($"Ads: {KindName(showing.Kind)} for '{showing.Placement}' replaced by a new request");
            Finish(showing);
        }
        // Set before the show, so a revenue report picks up the placement that asked.
        AnalyticsManager.PlacementName = placement;
        var shown = new AdBreak(this, kind, placement, TakeCar(), MathF.Max(0f, length));
        showing = shown;
        Log.Info(OpenLine(kind, placement));
        // The game stands still and the break takes every input: other screens are hidden under it.
        HideGameScreens();
        if (!host.Paused)
        {
            host.Paused = true;
            pausedByUs = true;
        }
        // The race's engines and music hold their breath with it.
        gainBeforeBreak ??= SoundMix.MasterGain;
        SoundMix.MasterGain = 0f;
        screen = Safe(() => screens?.Open(host, shown), "open");
        return shown;
    }

    // The break's line, kept for the next break of the same kind and placement (the level end asks for
    // the same one every win); the kind's name comes from a switch, not the enum's name lookup.
    private string? openLine;
    private AdBreakKind openLineKind;
    private string? openLinePlacement;

    private string OpenLine(AdBreakKind kind, string placement)
    {
        if (openLine == null || kind != openLineKind || !string.Equals(placement, openLinePlacement, StringComparison.Ordinal))
        {
            openLine = string.Concat("Ads: ", KindName(kind), " for '", placement, "'");
            openLineKind = kind;
            openLinePlacement = placement;
        }
        return openLine;
    }

    internal static string KindName(AdBreakKind kind) => kind switch
    {
        AdBreakKind.Interstitial => "Interstitial",
        AdBreakKind.Rewarded => "Rewarded",
        _ => kind.ToString(),
    };

    private void Tick(GameHost _, float deltaTime)
    {
        var shown = showing;
        if (shown == null)
            return;
        if (float.IsFinite(deltaTime) && deltaTime > 0f)
            shown.Elapsed += deltaTime;
        var view = screen;
        if (view != null)
            UpdateScreen(view, shown, deltaTime);
        bool byItself = Settings.CloseByItself || view == null;
        if (shown.Earned || (byItself && shown.CanClose && shown.Kind == AdBreakKind.Interstitial))
            Finish(shown);
    }

    // Called directly, not through a lambda: one capturing the screen would be garbage every frame of a break.
    private void UpdateScreen(IAdBreakScreen view, AdBreak shown, float deltaTime)
    {
        if (host.RethrowErrors)
        {
            view.Update(shown, deltaTime);
            return;
        }
        try
        {
            view.Update(shown, deltaTime);
        }
        catch (Exception e)
        {
            Log.Error($"Ads: the break's update failed: {e}");
        }
    }

    private void Finish(AdBreak shown)
    {
        if (shown != showing)
            return;
        showing = null;
        shown.IsOpen = false;
        var view = screen;
        screen = null;
        if (view != null)
            Safe(() => view.Dispose(), "close");
        foreach (var canvas in hiddenCanvases)
        {
            if (!Component.IsGone(canvas))
                canvas.Enabled = true;
        }
        hiddenCanvases.Clear();
        if (pausedByUs)
        {
            host.Paused = false;
            pausedByUs = false;
        }
        if (gainBeforeBreak is { } gain)
        {
            SoundMix.MasterGain = gain;
            gainBeforeBreak = null;
        }
        if (shown.Kind == AdBreakKind.Interstitial)
        {
            AnalyticsManager.Design_Event_Interstitial_Complete();
            return;
        }
        var reward = pending;
        pending = null;
        if (reward == null || reward.Break != shown)
            return;
        if (!shown.Earned)
        {
            Log.Info($"Ads: clip for '{shown.Placement}' closed early; no reward");
            return;
        }
        AnalyticsManager.Design_Event_Rewarded_Complete();
        AnalyticsManager.AD_Event_Rewarded_Complete(NetworkName);
        if (!StillWanted(reward, out string why))
        {
            RewardsDropped++;
            Log.Info($"Ads: reward for '{shown.Placement}' dropped: {why}");
            return;
        }
        RewardsPaid++;
        Safe(reward.OnReward, "reward");
    }

    /// <summary>The moment that asked for the reward still stands.</summary>
    private bool StillWanted(Pending reward, out string why)
    {
        if (reward.Generation != sceneGeneration)
        {
            why = "the scene has been reloaded since";
            return false;
        }
        if (host.Scenes.IsLoadPending || LoadingManager.instance is { IsLoading: true } loading && !Component.IsGone(loading))
        {
            why = "the scene is being reloaded";
            return false;
        }
        if (reward.Owner != null && (Component.IsGone(reward.Owner) || !reward.Owner.IsActiveAndEnabled))
        {
            why = "the screen that asked for it is gone";
            return false;
        }
        why = "";
        return true;
    }

    private void OnSceneLoaded(string _)
    {
        sceneGeneration++;
        // A load asked for just before the break runs under it: its screens stay hidden too.
        if (showing != null)
            HideGameScreens();
        else
            Safe(PrepareScreens, "preparation");
    }

    private void PrepareScreens() => screens?.Prepare(host);

    private void HideGameScreens()
    {
        var found = new List<Canvas>();
        foreach (var canvas in UiSystem.Of(host).Canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.SortOrder < BreakCanvasOrder)
                found.Add(canvas);
        }
        foreach (var canvas in found)
        {
            canvas.Enabled = false;
            hiddenCanvases.Add(canvas);
        }
    }

    private void ReportImpression(AdFormat format, string adUnit)
    {
        AnalyticsManager.ReportCustomEvent(AnalyticsType.Extras, ["House_" + AnalyticsManager.FormatName(format), AnalyticsManager.PlacementName]);
        AnalyticsManager.ReportRevenue_Admob(new AdmobAdValue(0, "USD"), new AdImpressionData(adUnit, format));
        AnalyticsManager.ReportPlacementEvent(AdNetwork.Admob, format);
    }

    private int TakeCar()
    {
        // Cars 1 to 11 in turn: car 0 is everyone's already.
        int car = nextCar;
        nextCar = nextCar % 11 + 1;
        return car;
    }

    private IAdBreakScreen? Safe(Func<IAdBreakScreen?> action, string what)
    {
        IAdBreakScreen? result = null;
        Safe(() => { result = action(); }, what);
        return result;
    }

    /// <summary>Runs a screen's or a reward's code; a failure there is logged and the break goes on.</summary>
    private void Safe(Action action, string what)
    {
        if (host.RethrowErrors)
        {
            action();
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"Ads: the break's {what} failed: {e}");
        }
    }

    private sealed class Anchor : Component
    {
        internal DesktopAdService? service;

        protected override void OnDestroyed() => service?.Dispose();
    }

    private sealed record Pending(AdBreak Break, Action OnReward, Component? Owner, int Generation);
}
