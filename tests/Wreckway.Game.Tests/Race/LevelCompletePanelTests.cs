/*
 * Covers what happens after a win: the needle that picks a cash multiplier, the pay for declining
 * or for watching a video, and the move to the next level. The first tests call the multiplier,
 * the reward text and the level keys directly. The later ones finish a race in a RaceFixture, open
 * the panel after its delay and choose, with a fake ad service deciding when the video pays. A win
 * may be paid only once, whichever choice comes first.
 */
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Engine.UI;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;
using Wreckway.Game.Progression;

namespace Wreckway.Game.Tests.Race;

[Collection(HostCollection.Name)]
public class LevelCompletePanelTests
{
    /// <summary>
    /// From left to right the zones pay 3, 4, 5, 4 and 3 times. The gaps between them and the outer
    /// ends give 0, which means no zone and not a reward of nothing: 0.14 still pays 3, 0.145 is in
    /// a gap and 0.15 pays 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.015f, 3)]
    [InlineData(0.14f, 3)]
    [InlineData(0.145f, 0)]
    [InlineData(0.15f, 4)]
    [InlineData(0.365f, 0)]
    [InlineData(0.5f, 5)]
    [InlineData(0.6055f, 0)]
    [InlineData(0.7f, 4)]
    [InlineData(0.8255f, 0)]
    [InlineData(0.9f, 3)]
    [InlineData(0.96f, 0)]
    public void Needle_zones(float position, int multiplier) =>
        Assert.Equal(multiplier, LevelCompletePanel.MultiplierAt(position));

    [Fact]
    public void The_reward_text_follows_the_needle_zone_and_the_cash()
    {
        using var host = new GameHost { RethrowErrors = true };
        var ui = new SceneObject(host, "UI");
        var panel = ui.AddComponent<LevelCompletePanel>();
        panel.slider = new SceneObject(host, "Needle", ui.Transform).AddComponent<Slider>();
        panel.levelRewardText = new SceneObject(host, "Reward", ui.Transform).AddComponent<Text>();
        (float Needle, float Cash, string Text, int Times)[] sweep =
        [
            (0.5f, 101f, "505", 5),
            (0.55f, 101f, "505", 5),
            (0.365f, 101f, "505", 5), // between zones: left as it was
            (0.2f, 101f, "404", 4),
            (0.2f, 250f, "1000", 4),
            (0.1f, 250f, "750", 3),
            (0.5f, 0f, "0", 5),
        ];
        // The steps share one panel, so their order matters: the 0.365 row falls in a gap and
        // passes only because the row before it left 505 and 5 behind. The last row shows that
        // zero cash still updates both, to a text of 0 and a multiplier of 5.
        foreach (var (needle, cash, text, times) in sweep)
        {
            panel.slider.Value = needle;
            panel.cashEarnedLevelCleared = cash;
            panel.SliderValues();
            Assert.Equal(text, panel.levelRewardText.Value);
            Assert.Equal(times, panel.timesMultiplyer);
        }
    }

    [Theory]
    [InlineData(0, 2, 1)]
    [InlineData(1, 2, 0)]   // last level wraps
    [InlineData(9, 2, 0)]   // damaged store
    public void Advancing_moves_all_three_level_keys(int cleared, int levels, int next)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.ClearedLevel, cleared);
        // This key only counts up, from 4 to 5 in each row, even where the cleared level wraps to
        // 0. That lets the displayed level number go on rising while the levels repeat.
        prefs.SetInt(SaveKeys.CurrentLevel, 4);
        LevelProgress.Advance(prefs, levels);
        Assert.Equal(next, prefs.GetInt(SaveKeys.ClearedLevel));
        Assert.Equal(next, prefs.GetInt(SaveKeys.SelectedLevel));
        Assert.Equal(5, prefs.GetInt(SaveKeys.CurrentLevel));
    }

    [Fact]
    public void Declining_pays_the_truncated_health_advances_and_reloads()
    {
        using var f = new RaceFixture(p => p.SetInt(SaveKeys.TotalEarning, 10)).Build();
        // The reload asks for the current scene by name, so the name is registered with an empty
        // builder and given to the running scene.
        f.Host.Scenes.Register("Gameplay", h => { });
        f.Host.Scene.Name = "Gameplay";
        f.StartRace();
        f.Player.damage!.vehicleHealth = 120.25f;
        f.CompletePanel.ShowLevelCompletePanelAfterSeconds(3f);
        f.Host.RunSeconds(3.1f);
        // The panel shows the health with its fraction, but the pay drops it: 10 saved plus 120
        // gives the 130 below.
        Assert.Equal("120.25", f.CompletePanel.earningText!.Value);
        f.CompletePanel.NoThanksCashReward();
        Assert.Equal(130, f.Prefs.GetInt(SaveKeys.TotalEarning));
        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.ClearedLevel));
        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.CurrentLevel));
        Assert.True(f.Host.Scenes.IsLoadPending);
    }

    [Fact]
    public void A_paid_video_credits_the_multiplied_cash_and_advances_the_level_at_once_and_only_once()
    {
        using var f = new RaceFixture(p => p.SetInt(SaveKeys.TotalEarning, 10)).Build();
        f.CompletePanel.slider = new SceneObject(f.Host, "Needle").AddComponent<Slider>();
        f.CompletePanel.levelRewardText = new SceneObject(f.Host, "Reward").AddComponent<Text>();
        int reloads = 0;
        f.Host.Scenes.Register("Gameplay", h => reloads++);
        f.Host.Scene.Name = "Gameplay";
        var ads = new FakeAdService();
        AdService.instance = ads;
        try
        {
            f.StartRace();
            f.Player.damage!.vehicleHealth = 120.25f;
            f.CompletePanel.ShowLevelCompletePanelAfterSeconds(3f);
            f.Host.RunSeconds(3.1f + 1.3f + 0.3f); // the panel, then the needle's first sweep under way
            f.CompletePanel.slider.Value = 0.2f;   // 4x
            // At 0.2 the needle is in a 4x zone, so the reward is 120.25 * 4 = 481. The product is
            // what becomes a whole number; cutting the health to 120 first would give 480.
            f.CompletePanel.SliderValues();
            f.CompletePanel.WatchDoubleCashReward();
            Assert.Equal(10, f.Prefs.GetInt(SaveKeys.TotalEarning)); // nothing until the video pays
            ads.Pay();
            // Both writes are made when the reward is granted; the count-up that follows is only shown.
            Assert.Equal(10 + 481, f.Prefs.GetInt(SaveKeys.TotalEarning));
            Assert.Equal((1, 1, 1), (f.Prefs.GetInt(SaveKeys.ClearedLevel), f.Prefs.GetInt(SaveKeys.CurrentLevel), f.Prefs.GetInt(SaveKeys.SelectedLevel)));
            Assert.Equal(481, f.CompletePanel.CashCredited);
            // A second choice (the no-thanks button pressed late) pays and advances nothing more.
            f.CompletePanel.NoThanksCashReward();
            Assert.Equal(491, f.Prefs.GetInt(SaveKeys.TotalEarning));
            Assert.Equal(1, f.Prefs.GetInt(SaveKeys.CurrentLevel));
            // Kept in a local for the checks that follow. The count-up has reached 481 by 2.45 s
            // with no reload yet, and 0.2 s later the scene has reloaded exactly once, so the
            // player gets to see the full sum.
            var rewardText = f.CompletePanel.levelRewardText;
            f.Host.RunSeconds(2.45f);
            Assert.Equal("481", rewardText.Value);
            Assert.Equal(0, reloads);
            f.Host.RunSeconds(0.2f);
            Assert.Equal(1, reloads);
        }
        finally
        {
            AdService.instance = null;
        }
    }

    [Fact]
    public void A_video_that_pays_after_the_player_declined_credits_nothing()
    {
        using var f = new RaceFixture().Build();
        f.Host.Scenes.Register("Gameplay", h => { });
        f.Host.Scene.Name = "Gameplay";
        var ads = new FakeAdService();
        AdService.instance = ads;
        try
        {
            f.StartRace();
            f.Player.damage!.vehicleHealth = 200f;
            f.CompletePanel.ShowLevelCompletePanelAfterSeconds(3f);
            f.Host.RunSeconds(3.1f);
            // The video is opened but has not paid when the player declines. The decline pays the
            // plain 200 and settles the win, so the late callback from Pay must change neither the
            // cash nor the level.
            f.CompletePanel.WatchDoubleCashReward();
            f.CompletePanel.NoThanksCashReward();
            ads.Pay();
            Assert.Equal(200, f.Prefs.GetInt(SaveKeys.TotalEarning));
            Assert.Equal(1, f.Prefs.GetInt(SaveKeys.CurrentLevel));
            Assert.Equal(200, f.CompletePanel.CashCredited);
        }
        finally
        {
            AdService.instance = null;
        }
    }
}
