/*
 * Drives the shop manager on the bare garage fixture: opening it, browsing, buying with cash or
 * videos, and going back. Tests call the manager's methods where a player would press buttons,
 * then compare the widgets with the stored keys. The shop has to be opened before a car is
 * selected, and browsing a locked car must leave the stored selection alone until that car is
 * owned.
 */
using Wreckway.Game.Persistence;

namespace Wreckway.Game.Tests.Garage;

[Collection(HostCollection.Name)]
public sealed class ShopTests
{
    /// <summary>
    /// By the fixture's terms car 6 is sold for videos and car 9 for cash, so the two cases open
    /// different panels.
    /// </summary>
    [Theory]
    [InlineData(6, false)]
    [InlineData(9, true)]
    public void The_shop_opens_on_the_selected_cars_panel(int selected, bool common)
    {
        using var f = new GarageFixture(p =>
        {
            p.SetInt(SaveKeys.Vehicle(selected), 1);
            p.SetInt(SaveKeys.SelectedVehicle, selected);
        });
        f.Shop.OpenShopPanel();
        Assert.Equal(common, f.Shop.commonCarsPanel!.ActiveSelf);
        Assert.Equal(!common, f.Shop.VipCarsPanel!.ActiveSelf);
        Assert.Equal(selected, f.Int(SaveKeys.LastVehicleSelected));
        Assert.True(f.Shop.playButton!.ActiveSelf);
    }

    [Theory]
    [InlineData(2000, true, 0)]   // equal cash is enough and leaves 0
    [InlineData(1999, false, 1999)]
    public void Buying_a_cash_car(int cash, bool bought, int left)
    {
        using var f = new GarageFixture(p => p.SetInt(SaveKeys.TotalEarning, cash));
        f.Shop.OpenShopPanel();
        f.Shop.SelectCar(3);
        Assert.Equal("2,000", f.Shop.buyWithCash!.Value);
        Assert.True(f.Shop.buyCashButton!.Object.ActiveSelf);
        Assert.Equal(0, f.Int(SaveKeys.SelectedVehicle)); // browsing a locked car keeps the owned selection
        f.Shop.BuyWithCash();
        // One unit short changes nothing: with 1999 the result is (0, 1999, 0), car locked, cash
        // kept and car 0 still selected.
        Assert.Equal((bought ? 1 : 0, left, bought ? 3 : 0), (f.Int(SaveKeys.Vehicle(3)), f.Int(SaveKeys.TotalEarning), f.Int(SaveKeys.SelectedVehicle)));
        Assert.Equal(!bought, f.Shop.notEnoughCashText!.Object.ActiveSelf);
        Assert.Equal(bought, f.Shop.playButton!.ActiveSelf);
    }

    [Fact]
    public void A_video_car_counts_its_videos_and_is_owned_and_selected_after_the_last()
    {
        using var f = new GarageFixture();
        // A car's video count is set up when its data first shows: with the shop.
        Assert.Equal(0, f.Int(SaveKeys.SetVideoCount(2)));
        f.Shop.OpenShopPanel();
        Assert.Equal(1, f.Int(SaveKeys.SetVideoCount(2)));
        Assert.Equal(0, f.Int(SaveKeys.SetVideoCount(3))); // a cash car has no video count
        f.Shop.SelectCar(2);
        var progress = new List<string> { f.Shop.buyWatchWithVideoText!.Value };
        for (int i = 0; i < 3; i++)
        {
            f.Shop.BuyWithWatchingVideo();
            Assert.Equal("rewarded:Unlock_Car_Car2_Reward_Video", f.Ads.Shown[^1]);
            // Showing the video only leaves its callback pending; the count moves when Pay runs
            // it.
            f.Ads.Pay();
            progress.Add(f.Shop.buyWatchWithVideoText.Value);
        }
        // The third video unlocks the car and the label is not written again, so it still reads
        // 2/3 although the stored count is 3.
        Assert.Equal(["0/3", "1/3", "2/3", "2/3"], progress);
        Assert.Equal((1, 2, 3), (f.Int(SaveKeys.Vehicle(2)), f.Int(SaveKeys.SelectedVehicle), f.Int(SaveKeys.WatchVideoCount(2))));
        Assert.True(f.Shop.playButton!.ActiveSelf);
        Assert.False(f.Shop.buyWatchVideo!.Object.ActiveSelf);
    }

    [Fact]
    public void Without_an_ad_service_the_video_offer_is_not_live()
    {
        using var f = new GarageFixture(withAds: false);
        f.Shop.OpenShopPanel();
        f.Shop.SelectCar(4);
        Assert.True(f.Shop.buyWatchVideo!.Object.ActiveSelf);
        Assert.False(f.Shop.buyWatchVideo.Interactable);
        // Called directly, past the disabled button: the method itself must also count nothing
        // without a service.
        f.Shop.BuyWithWatchingVideo();
        Assert.Equal(0, f.Int(SaveKeys.WatchVideoCount(4)));
    }

    [Fact]
    public void Back_returns_to_the_owned_car_and_the_stats_follow_the_browsed_one()
    {
        using var f = new GarageFixture(p => p.SetInt(SaveKeys.DefaultCustomizeValues, 1));
        f.Host.RunSeconds(0.1f); // the bars' own first refresh, for the selected car
        f.Shop.OpenShopPanel();
        f.Shop.SelectCar(7);
        // The bars follow the browsed car over time, so they are read only after this wait.
        f.Host.RunSeconds(0.35f);
        // Locked car 7's bars: brake base 0.3 + 7 × 0.05 at level 0.
        Assert.Equal(0.65f, f.Stats.brakeFillBar!.FillAmount, 3);
        // The tick stays on car 0, the owned selection, while locked car 7 is being browsed.
        Assert.True(f.Shop.allCarsButtons[0]!.Tick!.Object.ActiveSelf);
        f.Shop.Back();
        Assert.False(f.Shop.dialouge!.ActiveSelf);
        // Going back drops the browsed car: the active number returns from 7 to 0, and the stored
        // selection is still 0.
        Assert.Equal((0, 0), (f.Shop.activeVehicleObjID, f.Int(SaveKeys.SelectedVehicle)));
    }
}
