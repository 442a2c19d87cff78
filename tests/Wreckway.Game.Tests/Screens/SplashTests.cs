/*
 * Plays launches of the game through the real splash scene into an empty gameplay scene and checks
 * the timing, the consent question, the reported events and the display set-up. Launch builds a
 * new host on a given store, so calling it again with the same store stands for the player's next
 * start. The analytics sink, ads, browser and policy address are static services: the constructor
 * installs recording versions before any scene loads, and Dispose clears them. The recorders
 * belong to the test and not to a host, so their counts add up over several launches.
 */
using Wreckway.Content.Scenes;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Analytics;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;

namespace Wreckway.Game.Tests.Screens;

[Collection(HostCollection.Name)]
public sealed class SplashTests : IDisposable
{
    private readonly RecordingSink sink = new();
    private readonly CountingAds ads = new();
    private readonly RecordingStarter starter = new();

    public SplashTests()
    {
        AnalyticsServices.Progression = sink;
        AdService.instance = ads;
        Browser.instance = new UrlOpener(starter, UrlOpener.Platform.Linux);
        PrivacyPolicy.Address = "https://policy.test/privacy";
    }

    public void Dispose()
    {
        AnalyticsServices.Clear();
        AdService.instance = null;
        Browser.instance = null;
        PrivacyPolicy.Address = "";
    }

    /// <summary>One launch of the game on <paramref name="prefs"/>: the real splash scene, an empty gameplay scene.</summary>
    private static GameHost Launch(IPreferences prefs)
    {
        // Nothing carries over from one host to the next except the store and the static services,
        // which is what lets the tests tell saved state from state in memory.
        var host = new GameHost(prefs) { RethrowErrors = true };
        SplashScene.Register(host);
        host.Scenes.Register(Splash.GameplaySceneName, _ => { });
        host.Scenes.LoadNow(SplashScene.Name);
        return host;
    }

    private static Splash SplashOf(GameHost host) => host.Scene.FindFirst<Splash>(includeInactive: true)!;

    [Fact]
    public void A_first_launch_resets_the_launch_keys_after_a_second_asks_once_and_loads_the_game_after_seven()
    {
        var prefs = new MemoryPreferences();
        // The three keys start at values other than 0, because a key that was never written also
        // reads as 0 and would hide a reset that did not happen.
        prefs.SetInt(SaveKeys.Banner, 1);
        prefs.SetInt(SaveKeys.RepeatedLevel, 4);
        prefs.SetInt(SaveKeys.SkinShopFlow, 3);
        using var host = Launch(prefs);
        var splash = SplashOf(host);
        // The sink gets a way to read the privacy key, so the test can later see what was stored
        // at the moment of each event, not just at the end.
        sink.Consent = () => prefs.GetInt(SaveKeys.Privacy);

        host.RunSeconds(0.9f);
        Assert.Equal(1, prefs.GetInt(SaveKeys.Banner)); // nothing before the second is up
        Assert.False(splash.IsAskingForPrivacy);

        // This brings the time to 1.1 seconds, just past the one-second wait, while the check
        // before it was at 0.9.
        host.RunSeconds(0.2f);
        Assert.Equal(0, prefs.GetInt(SaveKeys.Banner));
        Assert.Equal(0, prefs.GetInt(SaveKeys.RepeatedLevel));
        Assert.Equal(0, prefs.GetInt(SaveKeys.SkinShopFlow));
        Assert.True(splash.IsAskingForPrivacy);
        Assert.Equal(0, ads.Initialised);

        // The panel waits for the player, however long.
        host.RunSeconds(30f);
        Assert.Equal(SplashScene.Name, host.Scenes.ActiveSceneName);
        Assert.Empty(sink.Events);

        splash.AcceptPolicy();
        splash.AcceptPolicy(); // a double click accepts once
        Assert.Equal(1, prefs.GetInt(SaveKeys.Privacy));
        Assert.Equal(1, sink.Count("Open_First"));
        Assert.Equal(0, sink.Count("Game_Start"));
        Assert.All(sink.ConsentAtEvents, c => Assert.Equal(1, c)); // reported once consent is stored, so it is not dropped
        Assert.Equal(1, ads.Initialised);
        Assert.False(splash.privacyPolicyPanel!.ActiveSelf);
        Assert.True(LoadingManager.instance!.IsLoading);

        // The seven seconds of loading count from the acceptance and not from the launch, which is
        // already more than half a minute back. After 6.9 seconds the splash is still active, and
        // at 7.1 the game scene has taken over.
        host.RunSeconds(6.9f);
        Assert.Equal(SplashScene.Name, host.Scenes.ActiveSceneName);
        host.RunSeconds(0.2f);
        Assert.Equal(Splash.GameplaySceneName, host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_returning_player_is_never_asked_and_reports_a_game_start_each_launch()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.Privacy, 1);
        for (int launch = 1; launch <= 2; launch++)
        {
            // The key is set again for each launch because the launch before it has reset it to 0.
            prefs.SetInt(SaveKeys.Banner, 1);
            using var host = Launch(prefs);
            var splash = SplashOf(host);
            bool asked = false;
            // The question is looked for each time the condition is evaluated and remembered with
            // |=, so a panel that opened and closed again before the scene change would still be
            // caught. Ten seconds is the limit if the game scene never comes.
            host.RunUntil(() =>
            {
                asked |= splash.IsAskingForPrivacy;
                return host.Scenes.ActiveSceneName == Splash.GameplaySceneName;
            }, 10f);
            Assert.False(asked);
            Assert.Equal(Splash.GameplaySceneName, host.Scenes.ActiveSceneName);
            Assert.InRange(host.Clock.Time, 7.9, 8.2); // one second of splash, seven of loading
            Assert.Equal(0, prefs.GetInt(SaveKeys.Banner));
            // The sink and the ads outlive the host, so the totals equal the launch number: 1
            // after the first pass and 2 after the second.
            Assert.Equal(launch, sink.Count("Game_Start"));
            Assert.Equal(launch, ads.Initialised);
        }
        Assert.Equal(0, sink.Count("Open_First"));
    }

    [Fact]
    public void Privacy_is_asked_only_until_it_is_accepted_once()
    {
        var prefs = new MemoryPreferences();
        // Each block disposes its host before the next launch begins, as when the game is closed
        // and started again; only the store links the three.
        using (var first = Launch(prefs))
        {
            first.RunSeconds(1.1f);
            Assert.True(SplashOf(first).IsAskingForPrivacy);
        }
        // Closed without answering: the next launch asks again.
        using (var second = Launch(prefs))
        {
            second.RunSeconds(1.1f);
            Assert.True(SplashOf(second).IsAskingForPrivacy);
            SplashOf(second).AcceptPolicy();
        }
        using (var third = Launch(prefs))
        {
            third.RunSeconds(1.1f);
            Assert.False(SplashOf(third).IsAskingForPrivacy);
            Assert.True(LoadingManager.instance!.IsLoading);
        }
        // The count covers all three launches, so neither the unanswered first one nor the third,
        // which was not asked, may add to the single acceptance in the second.
        Assert.Equal(1, sink.Count("Open_First"));
    }

    [Fact]
    public void The_panels_policy_button_opens_the_page_as_one_argument_and_the_panel_stays()
    {
        using var host = Launch(new MemoryPreferences());
        host.RunSeconds(1.1f);
        var splash = SplashOf(host);
        // The button is found by its object name, caption and all, so changing the caption in the
        // scene would make this lookup come back null.
        var button = splash.privacyPolicyPanel!.Transform.FindDeep("READ THE PRIVACY POLICY Button")!.Object.GetComponent<Engine.UI.Button>()!;
        button.Click();

        var info = Assert.Single(starter.Started);
        // The constructor chose the Linux platform, so the command is xdg-open wherever the test
        // runs.
        Assert.Equal("xdg-open", info.FileName);
        Assert.Equal(["https://policy.test/privacy"], info.ArgumentList);
        Assert.False(info.UseShellExecute);
        Assert.True(splash.IsAskingForPrivacy);
        Assert.Equal(0, host.Preferences.GetInt(SaveKeys.Privacy));
    }

    [Fact]
    public void The_display_is_set_up_once_per_launch_and_survives_scene_loads()
    {
        using var host = new GameHost { RethrowErrors = true };
        SplashScene.Register(host);
        host.Scenes.Register(Splash.GameplaySceneName, _ => { });
        var display = Engine.Rendering.Display.Of(host);
        // The window size has to be set before the splash loads, since that is when FpsCount takes
        // it as the default resolution.
        display.SetScreen(1081, 2400, 60);
        host.Scenes.LoadNow(SplashScene.Name);
        var fps = FpsCount.instance!;
        Assert.Equal((1081, 2400), (fps.defaultResolutionWidth, fps.defaultResolutionHeight));
        // Three quarters of 1081 is 810.75, cut down to 810, and three quarters of 2400 is exactly
        // 1800. The odd width is what makes the rounding visible.
        Assert.Equal((810, 1800), display.RenderSize(1081, 2400));
        Assert.Equal(SplashScene.FrameRate, display.TargetFrameRate);

        // The splash again (as a second FpsCount would come): the first stays and nothing changes.
        display.SetScreen(2000, 3000, 60);
        // The window is now 2000 by 3000, so a second set-up would show up as a changed default
        // resolution. Going to the game scene and back also proves that the first FpsCount
        // survives both loads.
        host.Scenes.LoadNow(Splash.GameplaySceneName);
        host.Scenes.LoadNow(SplashScene.Name);
        Assert.Same(fps, FpsCount.instance);
        Assert.False(Component.IsGone(fps));
        Assert.Equal((1081, 2400), (fps.defaultResolutionWidth, fps.defaultResolutionHeight));
        Assert.Equal(810f / 1081f, display.RenderScale, 1e-6f); // the same scale on a new window size
        // The scale is 810 / 1081, about 0.7493, so 2000 gives 1498.6 and 3000 gives 2247.9, both
        // cut down to whole pixels. An exact 0.75 would have given 1500 by 2250.
        Assert.Equal((1498, 2247), display.RenderSize(2000, 3000));
    }
}
