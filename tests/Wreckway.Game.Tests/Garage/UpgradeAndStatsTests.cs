/*
 * Checks upgrade prices, the buying of upgrade steps and the stat bars that show the bought
 * levels. The host-driven tests build a GarageFixture over seeded preferences, call the upgrade or
 * stats component directly, then read the saved keys and the widgets. Seeding has to happen in the
 * fixture's callback, because the garage reads its first-run flags and levels as it starts. Price
 * and fill arithmetic is checked through static methods without a host.
 */
using Wreckway.Game.Persistence;
using Wreckway.Game.Progression;

namespace Wreckway.Game.Tests.Garage;

[Collection(HostCollection.Name)]
public sealed class UpgradeAndStatsTests
{
    /// <summary>
    /// The price rises by 50 a level from 200, so level 3 costs 200 + 3 × 50 = 350 and level 9, the
    /// last that can be upgraded, costs 650.
    /// </summary>
    [Theory]
    [InlineData(0, 200)]
    [InlineData(1, 250)]
    [InlineData(3, 350)]
    [InlineData(9, 650)]
    public void The_price_of_the_next_step(int level, int price) => Assert.Equal(price, UpgradeUIManager.Price(level));

    // A step is paid in cash only while the balance is above the price: exactly equal cash goes to the video.
    [Theory]
    [InlineData(350, true, 350, 3)]
    [InlineData(351, false, 1, 4)]
    public void Cash_above_the_price_buys_the_step_and_equal_cash_asks_for_a_video(int cash, bool video, int cashAfter, int levelAfter)
    {
        using var f = new GarageFixture(p =>
        {
            p.SetInt(SaveKeys.TotalEarning, cash);
            p.SetInt(SaveKeys.SelectedVehicle, 2);
            // Both first-run flags are set so that neither first run overwrites the seeded level 3
            // with a starting level.
            p.SetInt(SaveKeys.FirstTime, 1);
            p.SetInt(SaveKeys.DefaultCustomizeValues, 1);
            p.SetInt(SaveKeys.CarNos(2), 3);
        });
        var nos = f.Upgrades.nosUpgradeButton!;
        Assert.Equal("350", nos.upgradeLevelAmounTxt!.Value);
        Assert.Equal(video, nos.videoUpgrade!.ActiveSelf);
        Assert.Equal(!video, nos.cashUpgrade!.ActiveSelf);
        // At 350 cash this call only opens the video, leaving cash and level as they were; at 351
        // it takes 350 and saves level 4 at once.
        f.Upgrades.UpgradeNos();
        Assert.Equal(video ? ["rewarded:Video_Upgrade_Nos"] : [], f.Ads.Shown);
        Assert.Equal((cashAfter, levelAfter), (f.Int(SaveKeys.TotalEarning), f.Int(SaveKeys.CarNos(2))));
        if (video)
        {
            // The video grants the level without cash.
            f.Ads.Pay();
            Assert.Equal((350, 4), (f.Int(SaveKeys.TotalEarning), f.Int(SaveKeys.CarNos(2))));
            Assert.Equal("4", nos.upgradeLevelTxt!.Value);
        }
        Assert.Equal(0, f.Int(SaveKeys.CarNos(3))); // other cars keep their own levels
    }

    [Fact]
    public void A_new_player_starts_at_level_one_and_nine_steps_reach_max()
    {
        using var f = new GarageFixture(p => p.SetInt(SaveKeys.TotalEarning, 100_000));
        // The upgrade panel's own first run wrote zeros; the stats display's first run lifts all 36 to 1.
        Assert.Equal(1, f.Int(SaveKeys.FirstTime));
        // The stats display's first run happens while frames run, so the levels are read only
        // after this.
        f.Host.RunSeconds(0.1f);
        Assert.Equal(1, f.Int(SaveKeys.DefaultCustomizeValues));
        Assert.All(Enumerable.Range(0, 12), n => Assert.Equal((1, 1, 1), (f.Int(SaveKeys.CarNos(n)), f.Int(SaveKeys.CarBrake(n)), f.Int(SaveKeys.CarHandling(n)))));
        var brake = f.Upgrades.brakeUpgradeButton!;
        Assert.Equal(("1", "250"), (brake.upgradeLevelTxt!.Value, brake.upgradeLevelAmounTxt!.Value));
        for (int i = 0; i < 9; i++)
            f.Upgrades.UpgradeBrake();
        Assert.Equal("MAX", brake.upgradeLevelTxt.Value);
        Assert.False(brake.cashUpgrade!.ActiveSelf || brake.videoUpgrade!.ActiveSelf);
        // Steps from level 1 to 10 cost 250, 300 and so on to 650, 4,050 in all, which leaves
        // 95,950.
        int spent = Enumerable.Range(1, 9).Sum(UpgradeUIManager.Price);
        Assert.Equal(100_000 - spent, f.Int(SaveKeys.TotalEarning));
        // A tenth purchase at the maximum must change neither level nor cash.
        f.Upgrades.UpgradeBrake();
        Assert.Equal((10, 100_000 - spent), (f.Int(SaveKeys.CarBrake(0)), f.Int(SaveKeys.TotalEarning)));
        // The starting-level step does not run again.
        f.Stats.Stats(0);
        Assert.Equal(10, f.Int(SaveKeys.CarBrake(0)));
    }

    /// <summary>
    /// The fill is base + (1 − base) × level / 10: 0.4 at level 5 gives 0.4 + 0.6 × 0.5 = 0.7, and
    /// a base of 1 has nothing left to gain.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1, 0.46f)]
    [InlineData(0.4f, 5, 0.7f)]
    [InlineData(0.4f, 10, 1f)]
    [InlineData(0.4f, 0, 0.4f)]
    [InlineData(1f, 3, 1f)]
    public void A_bar_grows_a_tenth_of_the_way_to_full_per_level(float baseRating, int level, float fill) =>
        Assert.Equal(fill, VehicleStatsHandler.Fill(baseRating, level), 4);

    [Fact]
    public void The_bars_tween_to_the_browsed_cars_fill()
    {
        using var f = new GarageFixture(p =>
        {
            p.SetInt(SaveKeys.FirstTime, 1);
            p.SetInt(SaveKeys.DefaultCustomizeValues, 1);
            p.SetInt(SaveKeys.CarNos(4), 5);
            p.SetInt(SaveKeys.CarBrake(4), 10);
            p.SetInt(SaveKeys.CarHandling(4), 2);
        });
        f.Host.RunSeconds(0.1f); // the bars' own first refresh, for the selected car
        f.Stats.Stats(4);
        // The bars move over time, so the tween needs these frames to reach its end before the
        // fills are read.
        f.Host.RunSeconds(0.35f);
        Assert.Equal(0.7f, f.Stats.turboFillBar!.FillAmount, 3);
        Assert.Equal(1f, f.Stats.brakeFillBar!.FillAmount, 3);
        Assert.Equal(1f, f.Stats.engineFillBar!.FillAmount, 3); // base 1 is full at every level
    }
}
