/*
 * Labels ad reports by format and network; house ads report placements under Admob.
 */
namespace Wreckway.Game.Platform;

public enum AdFormat
{
    Banner = 0,
    MREC = 1,
    Interstitial = 2,
    Rewarded = 3,
    AppOpen = 4,
    NativeAd = 5,
    RewardedInt = 6,
}

public enum AdNetwork
{
    Admob = 0,
    Applovin = 1,
    ironSource = 2,
}
