using Wreckway.Engine.Core;
using Wreckway.Game.Platform;

namespace Wreckway.Content.Ads;

/// <summary>The house ads' screens: the banner strip, the interstitial card and the turntable clip.</summary>
public sealed class HouseAdScreens : IAdBreakScreens
{
    private InterstitialCard? card;

    public void ShowBanner(GameHost host, int car) => BannerStrip.Build(host, car);

    /// <summary>Makes the interstitial card ahead, hidden, so an interstitial opens without building it.</summary>
    public void Prepare(GameHost host)
    {
        if (card == null || !card.IsUsable(host))
            card = InterstitialCard.Prepared(host);
    }

    public IAdBreakScreen Open(GameHost host, AdBreak shown)
    {
        if (shown.Kind == AdBreakKind.Rewarded)
            return new RewardedClipScreen(host, shown);
        if (card != null && card.IsUsable(host) && !card.IsOpen)
        {
            card.Show(shown);
            return card;
        }
        return new InterstitialCard(host, shown);
    }
}
