using System.Globalization;
using Wreckway.Game.Platform;

namespace Wreckway.Game.Analytics;

/// <summary>
/// Ad revenue and placement reports, called by the ad service from its own callbacks on its own
/// thread: nothing here switches threads, and <see cref="PlacementName"/> is read without a lock.
/// Each revenue report serves event analytics, attribution and metrics, in that order.
/// </summary>
public static partial class AnalyticsManager
{
    // Lower-cased network names and their bidding class; any other name passes through lower-cased.
    private static readonly Dictionary<string, string> NetworkTypes = new(StringComparer.Ordinal)
    {
        ["adcolony"] = "Bidding",
        ["applovin"] = "Bidding",
        ["applovin_exchange"] = "Bidding",
        ["facebook"] = "Bidding",
        ["google admob"] = "Bidding",
        ["inmobi"] = "Bidding",
        ["liftoff monetize"] = "Bidding",
        ["mintegral"] = "Bidding",
        ["pangle"] = "Bidding",
        ["smaato"] = "Bidding",
        ["smaato native"] = "Bidding",
        ["tapjoy"] = "Bidding",
        ["dt exchange"] = "Waterfall",
        ["google ad manager"] = "Waterfall",
        ["google ad manager native"] = "Waterfall",
        ["google admob native"] = "Waterfall",
        ["ironsource"] = "Waterfall",
        ["unity ads"] = "Waterfall",
    };

    public static void ReportRevenue_Admob(AdmobAdValue? adValue, AdImpressionData data)
    {
        if (adValue == null || data == null)
            return;
        // Single-precision division, then widened, as the collector has always received it.
        double amount = (float)adValue.ValueMicros / 1000000f;
        var format = data.Format;
        var ea = AnalyticsServices.EventHandler;
        if (ea is { IsReady: true })
        {
            ea.LogEvent("ad_impression",
            [
                new("ad_platform", "Admob"),
                new("ad_source", "Simple Admob"),
                new("ad_unit_name", FormatName(format) + "_" + data.AdUnit),
                new("ad_format", "Admob_" + FormatName(format)),
                new("value", amount),
                new("currency", adValue.CurrencyCode ?? ""),
                PlacementParameter(format),
            ]);
        }
        AnalyticsServices.Attribution?.TrackAdRevenue(new AttributionAdRevenue("admob_sdk", amount, "USD", null, null));
        AnalyticsServices.Metrics?.ReportAdRevenue(new MetricsAdRevenue(amount, "USD", GetAdType(format), "Admob_Native", data.AdUnit,
            isValidPlacementName(format) ? LowerPlacementName() : null));
    }

    public static void ReportRevenue_Applovin(ApplovinAdInfo? adInfo, AdFormat format)
    {
        if (adInfo == null)
            return;
        double amount = adInfo.Revenue;
        var ea = AnalyticsServices.EventHandler;
        if (ea is { IsReady: true })
        {
            ea.LogEvent("ad_impression",
            [
                new("ad_platform", "AppLovin"),
                new("ad_source", adInfo.NetworkName),
                new("ad_unit_name", string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}",
                    format, GetMaxNetworkType(adInfo.NetworkName), adInfo.WaterfallTestName, adInfo.AdUnitIdentifier)),
                new("ad_format", "Applovin_" + format),
                new("value", amount),
                new("currency", "USD"),
                PlacementParameter(format),
            ]);
        }
        AnalyticsServices.Attribution?.TrackAdRevenue(new AttributionAdRevenue("applovin_max_sdk", amount, "USD", adInfo.NetworkName,
            string.Format(CultureInfo.InvariantCulture, "{0}_{1}", format, adInfo.AdUnitIdentifier)));
        AnalyticsServices.Metrics?.ReportAdRevenue(new MetricsAdRevenue(amount, "USD", GetAdType(format), adInfo.NetworkName, adInfo.AdUnitIdentifier,
            isValidPlacementName(format) ? PlacementName.ToLowerInvariant() : null));
    }

    /// <summary>Which placement an interstitial or rewarded ad was shown for, as {"Format":"placement"}; the network is not used.</summary>
    public static void ReportPlacementEvent(AdNetwork network, AdFormat format)
    {
        _ = network;
        AnalyticsServices.Metrics?.ReportEvent("Placements", "{\"" + FormatName(format) + "\":\"" + PlacementName + "\"}");
    }

    internal static string GetAdType(AdFormat format) => format switch
    {
        AdFormat.Banner => "banner",
        AdFormat.MREC => "mrec",
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        AdFormat.NativeAd => "native",
        AdFormat.RewardedInt => "interstitial",
        _ => "other",
    };

    /// <summary>The format's name as its enum spells it, without the enum's name lookup (made on first use, mid-race).</summary>
    internal static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Banner => "Banner",
        AdFormat.MREC => "MREC",
        AdFormat.Interstitial => "Interstitial",
        AdFormat.Rewarded => "Rewarded",
        AdFormat.AppOpen => "AppOpen",
        AdFormat.NativeAd => "NativeAd",
        AdFormat.RewardedInt => "RewardedInt",
        _ => format.ToString(),
    };

    // The placement lower-cased, made again only when the placement changes (read from any thread).
    private static LoweredName loweredPlacement = new("none", "none");

    private sealed record LoweredName(string Of, string Lower);

    internal static string LowerPlacementName()
    {
        var name = PlacementName;
        var cached = loweredPlacement;
        if (!ReferenceEquals(cached.Of, name))
            loweredPlacement = cached = new LoweredName(name, name.ToLowerInvariant());
        return cached.Lower;
    }

    internal static bool isValidPlacementName(AdFormat format) =>
        format is AdFormat.Interstitial or AdFormat.Rewarded or AdFormat.RewardedInt;

    internal static string GetMaxNetworkType(string NetworkName)
    {
        var lower = (NetworkName ?? "").ToLowerInvariant();
        return NetworkTypes.TryGetValue(lower, out var kind) ? kind : lower;
    }

    private static KeyValuePair<string, object> PlacementParameter(AdFormat format) =>
        format is AdFormat.Interstitial or AdFormat.Rewarded
            ? new("ad_placement", LowerPlacementName())
            : new("no_placement", "nothing");
}
