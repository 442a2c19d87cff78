namespace Wreckway.Game.Platform;

/// <summary>How the house breaks run.</summary>
public sealed record DesktopAdSettings
{
    public const float DefaultClipSeconds = 8f;
    public const float DefaultInterstitialCloseDelay = 2f;

    /// <summary>Running time of a rewarded clip.</summary>
    public float ClipSeconds { get; init; } = DefaultClipSeconds;

    /// <summary>How long an interstitial stays before it can be closed.</summary>
    public float InterstitialCloseDelay { get; init; } = DefaultInterstitialCloseDelay;

    /// <summary>No one is at the controls (autoplay): an interstitial closes itself once it may, a clip is watched to its end.</summary>
    public bool CloseByItself { get; init; }
}
