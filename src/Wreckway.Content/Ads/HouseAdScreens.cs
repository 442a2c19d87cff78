using Wreckway.Engine.Core;
using Wreckway.Game.Platform;

namespace Wreckway.Content.Ads;

/// <summary>The house ads' screens: the banner strip, the interstitial card and the turntable clip.</summary>
public sealed class HouseAdScreens : IAdBreakScreens
{
    public void ShowBanner(GameHost host, int car) => BannerStrip.Build(host, car);

    public IAdBreakScreen Open(GameHost host, AdBreak shown) => shown.Kind == AdBreakKind.Rewarded
        ? new RewardedClipScreen(host, shown)
        : new InterstitialCard(host, shown);
}
