using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Engine.UI;
using Wreckway.Game.Persistence;
using Wreckway.Game.Progression;

namespace Wreckway.Game.Tests.Race;

[Collection(HostCollection.Name)]
public class LevelCompletePanelTests
{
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
        prefs.SetInt(SaveKeys.CurrentLevel, 4);
        LevelCompletePanel.AdvanceLevel(prefs, levels);
        Assert.Equal(next, prefs.GetInt(SaveKeys.ClearedLevel));
        Assert.Equal(next, prefs.GetInt(SaveKeys.SelectedLevel));
        Assert.Equal(5, prefs.GetInt(SaveKeys.CurrentLevel));
    }

    [Fact]
    public void Declining_pays_the_truncated_health_advances_and_reloads()
    {
        using var f = new RaceFixture(p => p.SetInt(SaveKeys.TotalEarning, 10)).Build();
        f.Host.Scenes.Register("Gameplay", h => { });
        f.Host.Scene.Name = "Gameplay";
        f.StartRace();
        f.Player.damage!.vehicleHealth = 120.25f;
        f.CompletePanel.ShowLevelCompletePanelAfterSeconds(3f);
        f.Host.RunSeconds(3.1f);
        Assert.Equal("120.25", f.CompletePanel.earningText!.Value);
        f.CompletePanel.NoThanksCashReward();
        Assert.Equal(130, f.Prefs.GetInt(SaveKeys.TotalEarning));
        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.ClearedLevel));
        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.CurrentLevel));
        Assert.True(f.Host.Scenes.IsLoadPending);
    }
}
