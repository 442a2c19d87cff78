using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;
using Wreckway.Game.Race;

namespace Wreckway.Game.Frontend;

/// <summary>The panel after a lost race: the reason, retry (after an interstitial) or skip for a rewarded video.</summary>
public class LevelFailPanel : SharedComponent<LevelFailPanel>
{
    public SceneObject? dialouge;
    public Text? failReason;

    /// <summary>Sets the reason at once and shows the panel after <paramref name="time"/> seconds.</summary>
    public void ShowLevelFailPanelAfterSeconds(float time, string _reason)
    {
        if (failReason != null)
            failReason.Value = _reason;
        CallLater("ShowLevelFailPanel", time);
    }

    private void ShowLevelFailPanel() => dialouge?.SetActive(true);

    /// <summary>Retry: an interstitial if there is an ad service, and the same level again at once.</summary>
    public void TryAgain()
    {
        AdService.instance?.ShowInterstitial("Level_Fail_TrayAgain_Interstitial");
        leaving = true;
        var manager = GameplayManager.instance;
        if (!IsGone(manager))
            manager!.RestartLevel();
    }

    /// <summary>Skip: asks for a rewarded video that skips the level when watched to the end.</summary>
    public void WatchVideoSkipLevel()
    {
        var ads = AdService.instance;
        if (ads == null)
        {
            Log.Warning("No rewarded video available: the ad service is missing");
            return;
        }
        ads.ShowRewardedVideo(AfterWatchVideoSkipLevelComplete, "Level_Fail_Skip");
    }

    /// <summary>The reward of the skip video: the level progress advances as after a win, then the scene reloads.</summary>
    public void AfterWatchVideoSkipLevelComplete()
    {
        // A reward that arrives after the player retried, or a second one, skips nothing.
        if (leaving || IsGone(this))
            return;
        leaving = true;
        var prefs = Host.Preferences;
        var manager = GameplayManager.instance;
        if (IsGone(manager))
            manager = null;
        prefs.WriteTogether(() => LevelProgress.Advance(prefs, manager?.levels.Length ?? 0));
        manager?.RestartLevel();
    }

    // Set by the first way out (retry or a paid skip); a video reward after it skips nothing.
    private bool leaving;
}
