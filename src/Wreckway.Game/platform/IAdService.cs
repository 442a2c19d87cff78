namespace Wreckway.Game.Platform;

/// <summary>What the game asks of the advertising service.</summary>
public interface IAdService
{
    void InitializeAdNetworks();

    void ShowBanner();

    void ShowInterstitial(string placement);

    /// <summary>Shows a rewarded video; <paramref name="onReward"/> runs once, on the main thread, only when it was earned.</summary>
    void ShowRewardedVideo(Action onReward, string placement);
}
