using Wreckway.Game.Platform;

namespace Wreckway.Game.Tests;

/// <summary>An ad service that records what was asked and holds the last rewarded video's callback until a test pays it.</summary>
internal sealed class FakeAdService : IAdService
{
    public List<string> Shown { get; } = [];

    public Action? PendingReward { get; private set; }

    public void InitializeAdNetworks()
    {
    }

    public void ShowBanner()
    {
    }

    public void ShowInterstitial(string placement) => Shown.Add("interstitial:" + placement);

    public void ShowRewardedVideo(Action onReward, string placement)
    {
        Shown.Add("rewarded:" + placement);
        PendingReward = onReward;
    }

    /// <summary>Pays the pending reward (as a video watched to the end does).</summary>
    public void Pay()
    {
        var reward = PendingReward ?? throw new InvalidOperationException("no rewarded video is pending");
        PendingReward = null;
        reward();
    }
}
