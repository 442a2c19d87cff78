/*
 * Checks the exact text, order and receivers of what AnalyticsManager sends. One Recorder is
 * registered as all four services and writes each call as a line that starts with its service: PA
 * for progression, EA for event analytics, MS for metrics and AT for attribution. Run clears those
 * lines, calls an operation, runs one host frame so that queued metrics events are delivered, and
 * returns the result. The services and PlacementName are static, so the constructor sets them up
 * and Dispose resets them.
 */
using Wreckway.Engine.Core;
using Wreckway.Game.Analytics;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;

namespace Wreckway.Game.Tests.Ads;

/// <summary>What each analytics operation sends, to which service, in which order.</summary>
[Collection(HostCollection.Name)]
public sealed class AnalyticsCatalogueTests : IDisposable
{
    private readonly GameHost host = new() { RethrowErrors = true };
    private readonly Recorder rec = new();

    public AnalyticsCatalogueTests()
    {
        AnalyticsServices.Clear();
        AnalyticsServices.Progression = rec;
        AnalyticsServices.EventHandler = rec;
        AnalyticsServices.Metrics = rec;
        AnalyticsServices.Attribution = rec;
        // Metrics events are posted to this host's dispatcher, so they arrive when Run runs a
        // frame.
        AnalyticsServices.Dispatcher = host.Dispatcher;
        // The placement is static and goes into the ad reports, so every test starts from the same
        // known value.
        AnalyticsManager.PlacementName = "none";
    }

    public void Dispose()
    {
        AnalyticsServices.Clear();
        AnalyticsManager.PlacementName = "none";
        host.Dispose();
    }

    /// <summary>
    /// Returns the lines of one operation in the order they were sent. With metricsQueued set, it
    /// also checks that no metrics line came before the frame; ad reports pass false because theirs
    /// are sent during the call.
    /// </summary>
    private List<string> Run(Action operation, bool metricsQueued = true)
    {
        rec.Lines.Clear();
        operation();
        // Metrics events of the catalogue wait for the main thread's next dispatch; the ad reports go at once.
        if (metricsQueued)
            Assert.DoesNotContain(rec.Lines, l => l.StartsWith("MS", StringComparison.Ordinal));
        host.RunFrame(1f / 60f);
        // A copy, because the next Run clears the recorder's list and would empty a result still
        // held by the caller.
        return [.. rec.Lines];
    }

    /// <summary>
    /// Each row pairs the text of a call with its expected lines joined by "|"; an empty string
    /// means that nothing is sent. Scores lose their fraction towards zero: 2.9 gives 2 and -1.7
    /// gives -1. Metrics lines stand last even where an operation sends two events, as in
    /// Design_Event_Rewarded_Show, because they wait for the frame while the others go out at once.
    /// </summary>
    public static TheoryData<string, string> Catalogue => new()
    {
        { "LogLevelStart(12)", "PA start Start_Level_12|EA Start_Level_12|MS GameData \"Start_Level_12\"" },
        { "LogLevelCompleteFailed(3, 2.9)", "PA fail Fail_Level_3 2|EA Fail_Level_3|MS GameData {\"Level_3\":\"Level_Fail\"}" },
        { "LogLevelCompleteSuccessful(4, 0)", "PA complete Complete_Level_4 0|EA Complete_Level_4|MS GameData {\"Complete_Level_\":\"Complete_Level_4\"}" },
        { "LogOpenFirst", "PA design Open_First|EA Open_First|MS GameData \"Open_First\"" },
        { "LogGameStart", "PA design Game_Start|EA Game_Start|MS GameData \"Game_Start\"" },
        { "LogOpenFirst_FTUX", "PA design Open_First_FTUX" },
        { "LogCustomFTUXEvent('')", "PA design " },
        { "LogCustomEvent('')", "PA design |EA |MS GameData \"\"" },
        { "LogLevelStart_FTUX(Road, 7)", "PA start FTUX_Road7" },
        { "LogLevelStart(2, 5)", "PA start Mode2_Start_Level_5" },
        { "LogLevelStart(2, 1, 5)", "PA start Mode2_Env1_Start_Level_5|EA Mode2_Env1_Start_Level_5" },
        { "LogLevelCompleteFailed(2, 1, 5, -1.7)", "PA fail Mode2_Env1_Failed_Level_5 -1" },
        { "LogSelectedEnviornmentMode(1, 2)", "PA design Selected_Env1_Mode2|EA Selected_Env1_Mode2" },
        { "LogSelectedEnviornmentModeLevel(3, 1, 9)", "PA design Mode3_Env1_Selected_Level_9|EA Mode3_Env1_Selected_Level_9" },
        { "LogGamePauseResume", "PA design Game_Pause_Resume|EA Game_Pause_Resume" },
        { "Design_Event_Rewarded_Show", "PA design Show_Rewarded|EA Show_Rewarded|PA design Show_Rewarded_5|EA Show_Rewarded_5|MS GameData \"Show_Rewarded\"|MS GameData \"Show_Rewarded_5\"" },
        { "AD_Event_Rewarded_Complete(House)", "PA ad RewardReceived RewardedVideo House 5" },
        { "ReportCustomEvent(GameData, [])", "" },
        { "ReportCustomEvent(Extras, [a, b, c])", "MS Extras {\"a\":{\"b\":\"c\"}}" },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Each_operation_sends_its_events(string operation, string expected)
    {
        // The rewarded rows take no level argument; the 5 in Show_Rewarded_5 and in the ad event
        // comes from this saved level.
        host.Preferences.SetInt(SaveKeys.ClearedLevel, 5);
        // Rows hold plain strings, which xunit can list as separate cases, and are turned into
        // calls here. The text must match a row of Catalogue exactly; a row without a case throws,
        // so it cannot pass unnoticed.
        Action call = operation switch
        {
            "LogLevelStart(12)" => () => AnalyticsManager.LogLevelStart(12),
            "LogLevelCompleteFailed(3, 2.9)" => () => AnalyticsManager.LogLevelCompleteFailed(3, 2.9f),
            "LogLevelCompleteSuccessful(4, 0)" => () => AnalyticsManager.LogLevelCompleteSuccessful(4, 0f),
            "LogOpenFirst" => AnalyticsManager.LogOpenFirst,
            "LogGameStart" => AnalyticsManager.LogGameStart,
            "LogOpenFirst_FTUX" => AnalyticsManager.LogOpenFirst_FTUX,
            "LogCustomFTUXEvent('')" => () => AnalyticsManager.LogCustomFTUXEvent(""),
            "LogCustomEvent('')" => () => AnalyticsManager.LogCustomEvent(""),
            "LogLevelStart_FTUX(Road, 7)" => () => AnalyticsManager.LogLevelStart_FTUX("Road", 7),
            "LogLevelStart(2, 5)" => () => AnalyticsManager.LogLevelStart(2, 5),
            "LogLevelStart(2, 1, 5)" => () => AnalyticsManager.LogLevelStart(2, 1, 5),
            "LogLevelCompleteFailed(2, 1, 5, -1.7)" => () => AnalyticsManager.LogLevelCompleteFailed(2, 1, 5, -1.7f),
            "LogSelectedEnviornmentMode(1, 2)" => () => AnalyticsManager.LogSelectedEnviornmentMode(1, 2),
            "LogSelectedEnviornmentModeLevel(3, 1, 9)" => () => AnalyticsManager.LogSelectedEnviornmentModeLevel(3, 1, 9),
            "LogGamePauseResume" => AnalyticsManager.LogGamePauseResume,
            "Design_Event_Rewarded_Show" => AnalyticsManager.Design_Event_Rewarded_Show,
            "AD_Event_Rewarded_Complete(House)" => () => AnalyticsManager.AD_Event_Rewarded_Complete("House"),
            "ReportCustomEvent(GameData, [])" => () => AnalyticsManager.ReportCustomEvent(AnalyticsType.GameData, []),
            "ReportCustomEvent(Extras, [a, b, c])" => () => AnalyticsManager.ReportCustomEvent(AnalyticsType.Extras, ["a", "b", "c"]),
            _ => throw new ArgumentException(operation),
        };
        Assert.Equal(expected, string.Join("|", Run(call)));
    }

    /// <summary>
    /// A null service is skipped without stopping the ones after it: the progression line before it
    /// and the metrics line after it both arrive.
    /// </summary>
    [Fact]
    public void Without_the_event_handler_the_other_services_still_get_theirs()
    {
        AnalyticsServices.EventHandler = null;
        Assert.Equal("PA start Start_Level_1|MS GameData \"Start_Level_1\"", string.Join("|", Run(() => AnalyticsManager.LogLevelStart(1))));
    }

    [Fact]
    public void Revenue_reports_serve_event_analytics_attribution_and_metrics_in_order()
    {
        AnalyticsManager.PlacementName = "Double_Cash_Reward";
        // 12500 millionths are 0.0125. The expected text divides as float and then widens to
        // double, because that keeps the float's rounding (about 0.0125000002), which a plain
        // 0.0125 would not match.
        var admob = Run(() => AnalyticsManager.ReportRevenue_Admob(new AdmobAdValue(12500, "EUR"), new AdImpressionData("unit-7", AdFormat.Rewarded)), false);
        Assert.Equal(
        [
            $"EA ad_impression ad_platform=Admob,ad_source=Simple Admob,ad_unit_name=Rewarded_unit-7,ad_format=Admob_Rewarded,value={(double)(12500f / 1000000f)},currency=EUR,ad_placement=double_cash_reward",
            $"AT admob_sdk {(double)(12500f / 1000000f)} USD  ",
            $"MS revenue {(double)(12500f / 1000000f)} USD rewarded Admob_Native unit-7 double_cash_reward",
        ], admob);

        // The placement is still Double_Cash_Reward, yet a banner report carries none. Index 0 is
        // the event analytics line and 2 the metrics line, whose empty placement leaves a trailing
        // space.
        var banner = Run(() => AnalyticsManager.ReportRevenue_Admob(new AdmobAdValue(0, "USD"), new AdImpressionData("b", AdFormat.Banner)), false);
        Assert.EndsWith("no_placement=nothing", banner[0]);
        Assert.EndsWith("banner Admob_Native b ", banner[2]);

        // For a rewarded interstitial, event analytics gets no placement, while metrics names it
        // and gives the type as interstitial. The amount is passed on as it is, with no division
        // by a million.
        var max = Run(() => AnalyticsManager.ReportRevenue_Applovin(new ApplovinAdInfo(0.5, "Google AdMob", "u1", "wf"), AdFormat.RewardedInt), false);
        Assert.Equal(
        [
            "EA ad_impression ad_platform=AppLovin,ad_source=Google AdMob,ad_unit_name=RewardedInt_Bidding_wf_u1,ad_format=Applovin_RewardedInt,value=0.5,currency=USD,no_placement=nothing",
            "AT applovin_max_sdk 0.5 USD Google AdMob RewardedInt_u1",
            "MS revenue 0.5 USD interstitial Google AdMob u1 double_cash_reward",
        ], max);

        // A new placement is lower-cased anew, not the one kept from the report before.
        AnalyticsManager.PlacementName = "Level_Complete_Interstitial";
        var interstitial = Run(() => AnalyticsManager.ReportRevenue_Admob(new AdmobAdValue(0, "USD"), new AdImpressionData("house_interstitial", AdFormat.Interstitial)), false);
        Assert.Contains("ad_unit_name=Interstitial_house_interstitial,ad_format=Admob_Interstitial,", interstitial[0]);
        Assert.EndsWith("ad_placement=level_complete_interstitial", interstitial[0]);
        Assert.EndsWith("interstitial Admob_Native house_interstitial level_complete_interstitial", interstitial[2]);

        // A null ad value or ad info sends nothing to any service, and does not throw.
        Assert.Empty(Run(() => AnalyticsManager.ReportRevenue_Admob(null, new AdImpressionData("x", AdFormat.Banner))));
        Assert.Empty(Run(() => AnalyticsManager.ReportRevenue_Applovin(null, AdFormat.Banner)));
        // The recorder now reports itself as not ready. Only the event analytics line goes
        // missing; attribution and metrics are still served. An app-open ad gets the type "other"
        // and no placement, and the two spaces after USD are an empty network and an empty ad
        // unit.
        rec.Ready = false;
        Assert.Equal(["AT admob_sdk 0 USD  ", "MS revenue 0 USD other Admob_Native a "],
            Run(() => AnalyticsManager.ReportRevenue_Admob(new AdmobAdValue(0, "USD"), new AdImpressionData("a", AdFormat.AppOpen)), false));
    }

    /// <summary>
    /// Goes through every value of the enum, so a format added without a matching name fails here.
    /// </summary>
    [Fact]
    public void Format_names_are_spelled_as_the_formats_are() =>
        Assert.All(Enum.GetValues<AdFormat>(), f => Assert.Equal(f.ToString(), AnalyticsManager.FormatName(f)));

    /// <summary>
    /// Known networks are found whatever their letter case. A name that is not known comes back in
    /// lower case, as "My Network" does.
    /// </summary>
    [Theory]
    [InlineData("IRONSOURCE", "Waterfall")]
    [InlineData("Pangle", "Bidding")]
    [InlineData("My Network", "my network")]
    public void Network_types_ignore_letter_case(string name, string expected) =>
        Assert.Equal(expected, AnalyticsManager.GetMaxNetworkType(name));

    /// <summary>
    /// The format becomes the key and the placement the value. The placement keeps its letter case
    /// here, unlike in the revenue reports, and the network passed in does not show in the event.
    /// </summary>
    [Fact]
    public void Placement_events_name_the_format_and_the_latest_placement()
    {
        Assert.Equal(["MS Placements {\"Interstitial\":\"none\"}"], Run(() => AnalyticsManager.ReportPlacementEvent(AdNetwork.Admob, AdFormat.Interstitial), false));
        AnalyticsManager.PlacementName = "Video_Upgrade_Nos";
        Assert.Equal(["MS Placements {\"Rewarded\":\"Video_Upgrade_Nos\"}"], Run(() => AnalyticsManager.ReportPlacementEvent(AdNetwork.ironSource, AdFormat.Rewarded), false));
    }

    /// <summary>
    /// Takes the calls of all four interfaces into one list, which is what lets the tests compare
    /// the order between services.
    /// </summary>
    private sealed class Recorder : IProgressionAnalytics, IEventAnalytics, IMetricsAnalytics, IAttributionAnalytics
    {
        public List<string> Lines { get; } = [];

        public bool Ready { get; set; } = true;

        public bool IsReady => Ready;

        public void DesignEvent(string name) => Lines.Add("PA design " + name);

        /// <summary>
        /// The score is written only when it is not null, so a score of 0 still shows, as in
        /// "Complete_Level_4 0".
        /// </summary>
        public void ProgressionEvent(ProgressionStatus status, string name, int? score) =>
            Lines.Add($"PA {status.ToString().ToLowerInvariant()} {name}" + (score is { } s ? " " + s : ""));

        public void AdEvent(AdAction action, AdKind kind, string network, string placement) => Lines.Add($"PA ad {action} {kind} {network} {placement}");

        /// <summary>
        /// Parameters are joined in the order given and formatted with the invariant culture, so
        /// 0.5 does not become "0,5" on some machines. Null parameters add nothing after the name.
        /// </summary>
        public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters = null) =>
            Lines.Add("EA " + name + (parameters == null ? "" : " " + string.Join(",", parameters.Select(p => $"{p.Key}={Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)}"))));

        public void ReportEvent(string name, string json)
        {
            // Metrics events have to arrive on the main thread, so each one delivered here checks
            // it.
            Assert.True(GameHost.Current.Dispatcher.IsMainThread);
            Lines.Add($"MS {name} {json}");
        }

        public void ReportAdRevenue(MetricsAdRevenue r) => Lines.Add($"MS revenue {r.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)} {r.Currency} {r.AdType} {r.AdNetwork} {r.AdUnitId} {r.PlacementName}");

        public void TrackAdRevenue(AttributionAdRevenue r) => Lines.Add($"AT {r.Source} {r.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)} {r.Currency} {r.Network} {r.AdUnit}");
    }
}
