using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Engine.UI;
using Wreckway.Game.Persistence;
using Wreckway.Game.Progression;

namespace Wreckway.Game.Tests.Garage;

[Collection(HostCollection.Name)]
public sealed class UnlockProgressTests
{
    private static void Own(MemoryPreferences prefs, params int[] cars)
    {
        foreach (int car in cars)
            prefs.SetInt(SaveKeys.Vehicle(car), 1);
    }

    [Fact]
    public void A_new_players_wins_fill_the_two_win_bar_then_the_four_win_bar()
    {
        using var f = new WinFixture(levelCount: 12);
        Assert.Equal(1, f.Int(SaveKeys.Vehicle(0))); // set when the bar is created

        // Win 1 (level 1): car 1 is chosen, 0 -> 50 %.
        Assert.False(f.Win());
        Assert.Equal(new LevelReward(0f, 0.5f, 0f, 50f), f.LastStep);
        Assert.Equal(1, f.Int(SaveKeys.RewardVehicle));
        Assert.Equal("Vehicle1", f.Prefs.GetString(SaveKeys.RewardString));
        Assert.Equal("Vehicle", f.Prefs.GetString(SaveKeys.RewardType));
        Assert.Equal((1, 1, 0), (f.Int(SaveKeys.DFCS2), f.Int(SaveKeys.ReadyToUnlockNextVehicleLoop), f.Int(SaveKeys.Turn)));

        // Win 2: 50 -> 100 %, the big reward offers car 1, which is given at once, video or not.
        Assert.True(f.Win());
        Assert.Equal(new LevelReward(0.5f, 1f, 50f, 100f), f.LastStep);
        Assert.Equal((1, 1), (f.Int(SaveKeys.Vehicle(1)), f.Int(SaveKeys.SelectedVehicle)));
        Assert.Equal((0, 0), (f.Int(SaveKeys.DFCS2), f.Int(SaveKeys.ReadyToUnlockNextVehicleLoop)));
        Assert.DoesNotContain(f.Ads.Shown, s => s.StartsWith("rewarded", StringComparison.Ordinal));

        // Win 3 (level 3): car 2 is chosen on the four-win bar, 0 -> 25 %; wins 4 to 6 complete it.
        Assert.False(f.Win());
        Assert.Equal(new LevelReward(0f, 0.25f, 0f, 25f), f.LastStep);
        Assert.Equal(2, f.Int(SaveKeys.RewardVehicle));
        Assert.False(f.Win());
        Assert.Equal(new LevelReward(0.25f, 0.5f, 25f, 50f), f.LastStep);
        Assert.False(f.Win());
        Assert.True(f.Win());
        Assert.Equal(new LevelReward(0.75f, 1f, 75f, 100f), f.LastStep);
        // Declined: car 2 stays locked, the bar is ready for the next car.
        Assert.Equal(0, f.Int(SaveKeys.Vehicle(2)));
        Assert.Equal((0, 0, 6), (f.Int(SaveKeys.DFCS4), f.Int(SaveKeys.ReadyToUnlockNextVehicleLoop), f.Int(SaveKeys.CurrentLevel)));
    }

    [Fact]
    public void A_claimed_big_reward_unlocks_and_selects_the_won_car_in_one_write()
    {
        using var f = new WinFixture(levelCount: 12, p =>
        {
            p.SetInt(SaveKeys.ClearedLevel, 5);
            p.SetInt(SaveKeys.DFCS4, 3);
            p.SetInt(SaveKeys.ReadyToUnlockNextVehicleLoop, 1);
            p.SetInt(SaveKeys.RewardVehicle, 4);
            p.SetString(SaveKeys.RewardString, "Vehicle4");
            p.SetString(SaveKeys.RewardType, "Vehicle");
        });
        Assert.True(f.Win(claim: true));
        Assert.Contains("rewarded:Level_Complete_Claim_Vehicle", f.Ads.Shown);
        Assert.Equal((1, 4), (f.Int(SaveKeys.Vehicle(4)), f.Int(SaveKeys.SelectedVehicle)));
    }

    [Theory]
    [InlineData("TotalEarning")] // an edited store cannot make the claim write over another key
    [InlineData("")]
    public void A_reward_key_that_is_not_a_cars_unlock_key_unlocks_the_reward_vehicle(string rewardString)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.RewardVehicle, 7);
        prefs.SetString(SaveKeys.RewardString, rewardString);
        Assert.Equal("Vehicle7", LevelCompletePanel.UnlockKeyOfReward(prefs));
        prefs.SetString(SaveKeys.RewardString, "Vehicle10");
        Assert.Equal("Vehicle10", LevelCompletePanel.UnlockKeyOfReward(prefs));
    }

    // The next locked car after "LastVehicleIndex": owned cars are skipped, the scan wraps after car 11,
    // and with nothing locked after the last choice the previous prize stays.
    [Theory]
    [InlineData(new[] { 0 }, 0, 1, 1, 1)]
    [InlineData(new[] { 0, 1, 2 }, 1, 1, 3, 3)]         // car 2 bought in the shop: car 3 is next
    [InlineData(new[] { 0, 5 }, 10, 10, 11, 0)]          // car 11 chosen: the next scan starts again at car 1
    [InlineData(new[] { 0, 1, 2 }, 0, 11, 3, 3)]         // after the wrap the first car still locked
    [InlineData(new[] { 0, 7, 8, 9, 10, 11 }, 6, 6, 6, 6)] // only earlier cars locked: nothing new is chosen
    public void The_choice_of_the_next_car(int[] owned, int lastIndex, int rewardBefore, int reward, int lastAfter)
    {
        var prefs = new MemoryPreferences();
        Own(prefs, owned);
        prefs.SetInt(SaveKeys.LastVehicleIndex, lastIndex);
        prefs.SetInt(SaveKeys.RewardVehicle, rewardBefore);
        UnlockNewVehicle.HandleVehicle(prefs);
        Assert.Equal(reward, prefs.GetInt(SaveKeys.RewardVehicle));
        Assert.Equal(lastAfter, prefs.GetInt(SaveKeys.LastVehicleIndex));
    }

    [Fact]
    public void The_two_bars_keep_their_own_counters()
    {
        // Two levels of the four-win cycle, then play wraps to the first two levels' bar and back.
        using var f = new WinFixture(levelCount: 4, p =>
        {
            p.SetInt(SaveKeys.ClearedLevel, 2);
            p.SetInt(SaveKeys.DFCS2, 1);
            p.SetInt(SaveKeys.ReadyToUnlockNextVehicleLoop, 1);
            p.SetInt(SaveKeys.RewardVehicle, 1);
            p.SetString(SaveKeys.RewardType, "Vehicle");
        });
        f.Win(); // level 3: the four-win bar takes its first step; the two-win cycle is left at step 1
        Assert.Equal((1, 1), (f.Int(SaveKeys.DFCS2), f.Int(SaveKeys.DFCS4)));
        Assert.Equal(new LevelReward(0f, 0.25f, 0f, 25f), f.LastStep);
        f.Win(); // level 4
        Assert.Equal((1, 2), (f.Int(SaveKeys.DFCS2), f.Int(SaveKeys.DFCS4)));
        Assert.True(f.Win()); // level 1 again: the two-win cycle resumes at its second step and completes
        Assert.Equal(new LevelReward(0.5f, 1f, 50f, 100f), f.LastStep);
        Assert.Equal((0, 2), (f.Int(SaveKeys.DFCS2), f.Int(SaveKeys.DFCS4)));
    }

    [Fact]
    public void With_every_car_owned_the_bar_does_not_move_and_no_big_reward_opens()
    {
        using var f = new WinFixture(levelCount: 12, p => Own(p, [.. Enumerable.Range(0, 12)]));
        var before = f.Prefs.All().Where(kv => kv.Key is "DFCS2" or "DFCS4" or "RewardVehicle" or "Turn").ToList();
        Assert.False(f.Win());
        Assert.False(f.Unlock.dialouge!.ActiveSelf);
        Assert.Equal(before, f.Prefs.All().Where(kv => kv.Key is "DFCS2" or "DFCS4" or "RewardVehicle" or "Turn").ToList());
        Assert.Equal(1, f.Int(SaveKeys.CurrentLevel));
    }

    [Fact]
    public void The_bar_step_is_saved_only_with_the_players_choice()
    {
        using var f = new WinFixture(levelCount: 12);
        f.Panel.ShowLevelCompletePanelAfterSeconds(0f);
        f.Host.RunSeconds(0.05f);
        // The dialogue shows the step, but a game closed now has saved none of it.
        Assert.Equal(0.5f, f.Unlock.currentLevelRewardInfo.toSliderVal);
        Assert.True(f.Unlock.dialouge!.ActiveSelf);
        Assert.Equal((0, 0), (f.Int(SaveKeys.DFCS2), f.Int(SaveKeys.RewardVehicle)));
        f.Panel.NoThanksCashReward();
        Assert.Equal((1, 1, 1), (f.Int(SaveKeys.DFCS2), f.Int(SaveKeys.RewardVehicle), f.Int(SaveKeys.ClearedLevel)));
    }

    [Theory]
    [InlineData(24.6f, "24%")]
    [InlineData(25f, "25%")]
    [InlineData(0f, "0%")]
    [InlineData(99.99f, "99%")]
    [InlineData(100f, "100%")]
    [InlineData(100.5f, "100%")]
    [InlineData(101f, "101%")]
    [InlineData(-0.5f, "-1%")]
    public void The_percentage_counts_in_whole_numbers(float value, string text) =>
        Assert.Equal(text, UnlockNewVehicle.WholePercent(value));

    [Fact]
    public void The_count_up_from_none_to_all_shows_labels_made_ahead()
    {
        UnlockNewVehicle.WholePercent(0f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (float v = 0f; v <= 100f; v += 0.25f)
            UnlockNewVehicle.WholePercent(v);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_dialogue_fills_to_the_step_and_then_slides_its_buttons_in()
    {
        using var f = new WinFixture(levelCount: 12);
        f.Panel.ShowLevelCompletePanelAfterSeconds(0f);
        f.Host.RunSeconds(0.05f);
        var u = f.Unlock;
        Assert.Equal("0%", u.currentUnlockWeaponPercentageText!.Value);
        Assert.False(u.claimButton!.Object.ActiveSelf);
        Assert.True(u.vehicles[1]!.Object.ActiveSelf);
        Assert.False(u.vehicles[2]!.Object.ActiveSelf);
        f.Host.RunSeconds(1.1f + 0.4f);
        string midway = u.currentUnlockWeaponPercentageText.Value;
        Assert.NotEqual("0%", midway);
        Assert.NotEqual("50%", midway);
        Assert.True(u.IsAnimating);
        f.Host.RunSeconds(0.5f);
        Assert.Equal("50%", u.currentUnlockWeaponPercentageText.Value);
        Assert.Equal(0.5f, u.unlockedRewardFill!.FillAmount);
        Assert.True(u.claimButton.Object.ActiveSelf && u.skipItButton!.Object.ActiveSelf);
        u.CloseDialouge();
        Assert.False(u.dialouge!.ActiveSelf);
    }

    [Fact]
    public void After_one_win_the_bar_and_the_needle_start_again_without_the_heap_and_still_run()
    {
        using var f = new WinFixture(levelCount: 12);
        f.Panel.slider = new SceneObject(f.Host, "Needle").AddComponent<Slider>();
        f.Panel.ShowLevelCompletePanelAfterSeconds(0f);
        f.Host.RunSeconds(5f);
        var u = f.Unlock;
        Assert.Equal("50%", u.currentUnlockWeaponPercentageText!.Value);
        u.unlockedRewardFill!.FillAmount = 0f;
        // The needle's endless sweep ends with the panel; the tweens' pooled states stay for the next.
        f.Host.Tweens.KillAll();
        f.Host.RunFrame(1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        u.AnimateRewardVehicleProgress();
        f.Panel.Reward2xBarLerpEffect();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);

        // The count-up starts again from the step's start, the fill ends on its end and the needle
        // reaches its low end, then sweeps back up.
        f.Host.RunSeconds(0.05f);
        Assert.NotEqual("50%", u.currentUnlockWeaponPercentageText.Value);
        Assert.True(u.unlockedRewardFill.FillAmount is > 0f and < 0.5f);
        f.Host.RunSeconds(0.8f);
        Assert.Equal("50%", u.currentUnlockWeaponPercentageText.Value);
        Assert.Equal(0.5f, u.unlockedRewardFill.FillAmount);
        float low = f.Panel.slider!.Value;
        Assert.InRange(low, LevelCompletePanel.NeedleLow, LevelCompletePanel.NeedleLow + 0.15f);
        f.Host.RunSeconds(0.3f);
        Assert.True(f.Panel.slider.Value > low);
        Assert.NotEqual(0, f.Panel.timesMultiplyer);
    }
}
