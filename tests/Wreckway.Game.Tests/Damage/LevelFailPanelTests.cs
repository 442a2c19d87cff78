/*
 * Tests the level fail panel against a real host and a registered Gameplay scene, with saved
 * progress held in memory. The nested Rig seeds the save keys, loads the scene and counts its
 * builds, so a retry or a skip shows up as an extra build and as changed or unchanged keys. A fake
 * ad service records what was shown and holds back the reward until the test invokes it. The ad
 * service, the panel instance and the console switch are static state, which is why the class
 * joins the shared host collection and Rig clears the ad service before and after use.
 */
using Wreckway.Engine.Core;
using Wreckway.Engine.Scenes;
using Wreckway.Engine.Services;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;
using Wreckway.Game.Race;

namespace Wreckway.Game.Tests.Damage;

[Collection(HostCollection.Name)]
public sealed class LevelFailPanelTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// One test's whole world; the constructor leaves the scene loaded and one frame run. Dispose
    /// must run so that the static ad service and console switch do not leak into the next test.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(int levelCount, int cleared)
        {
            Log.ConsoleEnabled = false;
            Prefs = new MemoryPreferences();
            Prefs.SetInt(SaveKeys.ClearedLevel, cleared);
            Prefs.SetInt(SaveKeys.SelectedLevel, cleared);
            // Seven differs from each cleared level used here, so a test can tell the running
            // counter from the two level keys.
            Prefs.SetInt(SaveKeys.CurrentLevel, 7);
            Host = new GameHost(Prefs) { RethrowErrors = true };
            AdService.instance = null;
            // The panel lives in the gameplay scene; a retry or skip reloads that scene, so count its builds.
            Host.Scenes.Register("Gameplay", h => Build(h, levelCount));
            Host.Scenes.LoadNow("Gameplay");
            Host.RunFrame(Frame);
        }

        /// <summary>
        /// Counts every run of the scene builder, the first load included.
        /// </summary>
        private int builds;

        /// <summary>
        /// Runs again on each reload and replaces Manager, Panel and Dialouge, so after a reload
        /// these properties give the new scene's objects.
        /// </summary>
        private void Build(GameHost host, int levelCount)
        {
            builds++;
            // Configure the manager before it is created: it reads its levels when created.
            var managerObject = new SceneObject(host, "Manager");
            managerObject.SetActive(false);
            Manager = managerObject.AddComponent<GameplayManager>();
            Manager.levels = [.. Enumerable.Range(0, levelCount).Select(i => new LevelTemplate("L" + i, (h, p) => new SceneObject(h, "L", p)))];
            managerObject.SetActive(true);
            var panelObject = new SceneObject(host, "Panel");
            Dialouge = new SceneObject(host, "Dialouge", panelObject.Transform);
            Dialouge.SetActive(false);
            Panel = panelObject.AddComponent<LevelFailPanel>();
            Panel.dialouge = Dialouge;
            Panel.failReason = new SceneObject(host, "Reason", Dialouge.Transform).AddComponent<Text>();
        }

        public MemoryPreferences Prefs { get; }

        public GameHost Host { get; }

        public GameplayManager Manager { get; private set; } = null!;

        public LevelFailPanel Panel { get; private set; } = null!;

        public SceneObject Dialouge { get; private set; } = null!;

        /// <summary>
        /// The first load is not a reload: two builds mean one reload.
        /// </summary>
        public int Reloads => builds - 1;

        public (int Cleared, int Current, int Selected) Keys =>
            (Prefs.GetInt(SaveKeys.ClearedLevel), Prefs.GetInt(SaveKeys.CurrentLevel), Prefs.GetInt(SaveKeys.SelectedLevel));

        public void Dispose()
        {
            AdService.instance = null;
            Host.Dispose();
            Log.ConsoleEnabled = true;
        }
    }

    [Fact]
    public void The_reason_is_set_at_once_and_the_panel_shows_after_the_delay()
    {
        using var rig = new Rig(levelCount: 3, cleared: 0);
        Assert.Same(rig.Panel, LevelFailPanel.instance);
        rig.Panel.ShowLevelFailPanelAfterSeconds(0.75f, "OUT OF BOUNDARY!");
        Assert.Equal("OUT OF BOUNDARY!", rig.Panel.failReason!.Value);
        Assert.False(rig.Dialouge.ActiveSelf);
        // Stops at 0.7 s, just short of the 0.75 s delay.
        rig.Host.RunSeconds(0.7f, Frame);
        Assert.False(rig.Dialouge.ActiveSelf);

        // A newer request replaces the text; the panel shows once and stays.
        rig.Panel.ShowLevelFailPanelAfterSeconds(1.2f, "YOU LOSE!");
        Assert.Equal("YOU LOSE!", rig.Panel.failReason.Value);
        // Now at 0.8 s: the first request's delay has run out, while the second would not end
        // before 0.7 + 1.2 = 1.9 s. The panel is therefore opened by the first timer with the
        // second text.
        rig.Host.RunSeconds(0.1f, Frame);
        Assert.True(rig.Dialouge.ActiveSelf);
        // Runs to 2.3 s, past the end of the second request too, to show that it disturbs nothing.
        rig.Host.RunSeconds(1.5f, Frame);
        Assert.True(rig.Dialouge.ActiveSelf);
        Assert.Equal("YOU LOSE!", rig.Panel.failReason.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Retry_changes_no_key_and_reloads_with_or_without_an_ad_service(bool withAds)
    {
        using var rig = new Rig(levelCount: 3, cleared: 1);
        var ads = new FakeAdService();
        if (withAds)
            AdService.instance = ads;
        // A dictionary copy of the full store, so that a key added, removed or changed by the
        // retry would fail the comparison.
        var before = rig.Prefs.All().ToDictionary();
        rig.Panel.TryAgain();
        rig.Host.RunFrame(Frame);
        Assert.Equal(before, rig.Prefs.All().ToDictionary());
        Assert.Equal(1, rig.Reloads);
        Assert.Equal(withAds ? ["interstitial:Level_Fail_TrayAgain_Interstitial"] : [], ads.Shown);
    }

    /// <summary>
    /// The next level is (cleared + 1) modulo the level count: 2 of 3 gives 3 % 3 = 0, and a single
    /// level leads back to itself.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 1)]
    [InlineData(3, 1, 2)]
    [InlineData(3, 2, 0)] // the last level wraps to the first
    [InlineData(1, 0, 0)]
    public void Skip_reward_advances_the_level_like_a_win(int levels, int cleared, int next)
    {
        using var rig = new Rig(levels, cleared);
        var ads = new FakeAdService();
        AdService.instance = ads;
        rig.Panel.WatchVideoSkipLevel();
        Assert.Equal(["rewarded:Level_Fail_Skip"], ads.Shown);
        Assert.Equal((cleared, 7, cleared), rig.Keys); // nothing until the video has paid

        // Pays the reward by hand; the frame after it lets the reload happen before the builds are
        // counted.
        ads.PendingReward!();
        rig.Host.RunFrame(Frame);
        // The cleared and selected keys wrap together, but the current level only counts up, from
        // 7 to 8, even when the others return to 0.
        Assert.Equal((next, 8, next), rig.Keys);
        Assert.Equal(1, rig.Reloads);
    }

    [Fact]
    public void Skip_without_an_ad_service_changes_nothing()
    {
        using var rig = new Rig(levelCount: 3, cleared: 1);
        rig.Panel.WatchVideoSkipLevel();
        rig.Host.RunFrame(Frame);
        Assert.Equal((1, 7, 1), rig.Keys);
        Assert.Equal(0, rig.Reloads);
    }

    [Fact]
    public void A_skip_video_that_pays_after_a_retry_skips_nothing()
    {
        using var rig = new Rig(levelCount: 3, cleared: 1);
        var ads = new FakeAdService();
        AdService.instance = ads;
        rig.Panel.WatchVideoSkipLevel();
        rig.Panel.TryAgain();
        // The reward callback belongs to the panel that was retried, so it must neither move the
        // keys nor ask for another reload.
        ads.PendingReward!();
        rig.Host.RunFrame(Frame);
        Assert.Equal((1, 7, 1), rig.Keys);
        // The single reload is the retry's own.
        Assert.Equal(1, rig.Reloads);
    }
}
