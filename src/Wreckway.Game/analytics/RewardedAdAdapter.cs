using Wreckway.Engine.Core;
using Wreckway.Game.Platform;

namespace Wreckway.Game.Analytics;

/// <summary>Lets any button offer a rewarded video: the placement and what runs, in order, once the reward is earned.</summary>
public sealed class RewardedAdAdapter : Component
{
    public string PlacementName = "";

    public List<Action> OnRewardComplete = [];

    /// <summary>Asks the ad service for a rewarded video for <see cref="PlacementName"/>.</summary>
    public void CallRewardedAd()
    {
        var ads = AdService.instance;
        if (ads == null)
        {
            Log.Warning($"No rewarded video for '{PlacementName}': the ad service is missing");
            return;
        }
        ads.ShowRewardedVideo(RewardComplete, PlacementName);
    }

    private void RewardComplete()
    {
        if (OnRewardComplete == null)
            return;
        foreach (var action in OnRewardComplete.ToArray())
            action?.Invoke();
    }
}
