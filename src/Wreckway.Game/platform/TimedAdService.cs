using Wreckway.Engine.Core;

namespace Wreckway.Game.Platform;

/// <summary>
/// A desktop ad service without ad networks: a rewarded video "plays" for a fixed time of game
/// time and then pays; interstitials and the banner are only logged. Its timer lives on a
/// keep-alive object, so a scene reload does not lose a pending reward.
/// </summary>
public sealed class TimedAdService : IAdService
{
    private readonly AdTimer timer;

    public TimedAdService(GameHost host, float videoSeconds = 3f)
    {
        VideoSeconds = videoSeconds;
        var holder = new SceneObject(host, "AdService");
        holder.MarkKeepAlive();
        timer = holder.Add(new AdTimer { service = this });
    }

    public float VideoSeconds { get; }

    public int RewardedShown { get; private set; }

    public int InterstitialsShown { get; private set; }

    public bool BannerShown { get; private set; }

    public void InitializeAdNetworks() => Log.Info("Ads: initialised");

    public void ShowBanner()
    {
        BannerShown = true;
        Log.Info("Ads: banner");
    }

    public void ShowInterstitial(string placement)
    {
        InterstitialsShown++;
        Log.Info("Ads: interstitial " + placement);
    }

    public void ShowRewardedVideo(Action onReward, string placement)
    {
        ArgumentNullException.ThrowIfNull(onReward);
        RewardedShown++;
        Log.Info("Ads: rewarded video " + placement);
        timer.Start(onReward, VideoSeconds);
    }

    /// <summary>Counts a video down and pays its reward once.</summary>
    private sealed class AdTimer : Component
    {
        internal TimedAdService? service;
        private Action? pending;

        // The service lives with its host; once that is gone, a new host must get a fresh one.
        protected override void OnDestroyed()
        {
            if (AdService.instance == service)
                AdService.instance = null;
        }

        internal void Start(Action onReward, float seconds)
        {
            pending = onReward;
            CancelCalls(nameof(Pay));
            CallLater(nameof(Pay), seconds);
        }

        private void Pay()
        {
            var reward = pending;
            pending = null;
            reward?.Invoke();
        }
    }
}
