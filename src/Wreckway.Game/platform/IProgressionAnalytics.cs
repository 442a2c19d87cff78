namespace Wreckway.Game.Platform;

/// <summary>Design, progression and ad events.</summary>
public interface IProgressionAnalytics
{
    void DesignEvent(string name);

    /// <summary>A progression event; <paramref name="score"/> is null when the operation sends none.</summary>
    void ProgressionEvent(ProgressionStatus status, string name, int? score);

    void AdEvent(AdAction action, AdKind kind, string network, string placement);
}

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

public enum AdAction
{
    Show,
    RewardReceived,
}

public enum AdKind
{
    Interstitial,
    RewardedVideo,
}
