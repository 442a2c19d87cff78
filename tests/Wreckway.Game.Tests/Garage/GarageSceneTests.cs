/*
 * Runs the garage, the unlock bar and the follow camera inside the full gameplay scene, where the
 * managers find each other through their static instances. Each test fills a memory store first,
 * because the scene reads its starting state from it, then loads the scene through the Scene
 * helper and advances time frame by frame. Results are read from the live objects and from the
 * same store. One test lets autoplay drive a whole race, while the others call the menu and the
 * shop themselves.
 */
using Wreckway.App;
using Wreckway.Content.Scenes;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;
using Wreckway.Game.Progression;
using Wreckway.Game.Race;

namespace Wreckway.Game.Tests.Garage;

/// <summary>The garage and the unlock bar in the real gameplay scene, headless.</summary>
[Collection(HostCollection.Name)]
public sealed class GarageSceneTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Gives a loaded scene whose host the caller must dispose. The scene has to be registered
    /// before it can be loaded by name, the seed is fixed so that runs repeat, and no ad service is
    /// set. The store must be filled before this call.
    /// </summary>
    private static GameHost Scene(MemoryPreferences prefs)
    {
        Log.ConsoleEnabled = false;
        var host = new GameHost(prefs, seed: 3) { RethrowErrors = true };
        AdService.instance = null;
        GameplayScene.Register(host);
        host.Scenes.LoadNow(GameplayScene.Name);
        return host;
    }

    // A win that completes the bar for car 3: autoplay watches the unlock dialogue, takes the cash and
    // answers the big reward as told.
    [Theory]
    [InlineData(AutoplayBigRewardChoice.Claim, 1, 3)]
    [InlineData(AutoplayBigRewardChoice.Decline, 0, 0)]
    public void A_win_that_fills_the_bar_offers_the_car_and_autoplay_answers(AutoplayBigRewardChoice choice, int owned, int selected)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.Vehicle(1), 1);
        // The two-win bar already has one step and car 3 is already its prize, so a single win
        // takes it from 50 to 100 %.
        prefs.SetInt(SaveKeys.DFCS2, 1);
        prefs.SetInt(SaveKeys.ReadyToUnlockNextVehicleLoop, 1);
        prefs.SetInt(SaveKeys.RewardVehicle, 3);
        prefs.SetInt(SaveKeys.LastVehicleIndex, 3);
        prefs.SetString(SaveKeys.RewardString, "Vehicle3");
        prefs.SetString(SaveKeys.RewardType, "Vehicle");
        using var host = Scene(prefs);
        try
        {
            var output = new StringWriter();
            var driver = Autoplay.Start(host, new AutoplaySettings(AutoplayWinChoice.NoThanks, AutoplayLoseChoice.Retry, 1, OnBigReward: choice), output);
            bool sawDialogue = false, sawBigReward = false;
            float t = 0f;
            // Ends when autoplay asks to quit, or after 200 simulated seconds (about 12000 frames)
            // so that a stuck run fails instead of hanging.
            while (!host.QuitRequested && t < 200f)
            {
                host.RunFrame(Frame);
                t += Frame;
                // Both dialogues are open for only part of the run, so each sighting is latched. A
                // missing instance counts as not seen.
                sawDialogue |= UnlockNewVehicle.instance?.dialouge is { ActiveInHierarchy: true };
                sawBigReward |= LevelCompletePanel.instance?.IsBigRewardOpen == true;
            }
            Assert.True(host.QuitRequested);
            var result = Assert.Single(driver.Results);
            Assert.Equal("win", result.Outcome);
            Assert.True(sawDialogue && sawBigReward);
            Assert.Equal((owned, selected), (prefs.GetInt(SaveKeys.Vehicle(3)), prefs.GetInt(SaveKeys.SelectedVehicle)));
            // The bar's counters go back to 0 whether the car was claimed or declined.
            Assert.Equal((0, 0), (prefs.GetInt(SaveKeys.DFCS2), prefs.GetInt(SaveKeys.ReadyToUnlockNextVehicleLoop)));
            // The store began with no cash, so after one race the total must equal what that race
            // reported.
            Assert.Equal(result.Cash, prefs.GetInt(SaveKeys.TotalEarning));
            Assert.Contains($"\"cash\":{result.Cash},", output.ToString());
        }
        finally
        {
            // The service is static and outlives the host, so it is cleared even when an assertion
            // fails.
            AdService.instance = null;
        }
    }

    [Fact]
    public void The_shop_button_opens_the_garage_on_the_stand_and_a_bought_car_drives_the_next_race()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.CurrentLevel, 2);
        // Exactly what car 1 costs in this scene: the purchase below must leave 0. The bare
        // fixture uses its own prices.
        prefs.SetInt(SaveKeys.TotalEarning, 1500);
        using var host = Scene(prefs);
        host.RunSeconds(0.2f, Frame);
        var menu = MainMenu.instance!;
        Assert.True(menu.ShopButton!.Object.ActiveInHierarchy);
        menu.ShopButton.Object.GetComponent<Button>()!.Click();
        var shop = ShopManagerUI.instance!;
        Assert.True(shop.IsOpen);
        Assert.False(menu.mainMenuDialouge!.ActiveSelf);
        var stand = host.Scene.FindFirst<GarageShowroom>()!;
        host.RunSeconds(0.2f, Frame);
        // Nothing is selected in the store, so the stand begins with car 0.
        Assert.Equal(0, stand.ShownCar);
        Assert.True(stand.camera!.IsActiveAndEnabled);

        shop.SelectCar(1);
        Assert.Equal(1, stand.ShownCar);
        shop.BuyWithCash();
        // Buying also selects the car, which is what puts it in the next race.
        Assert.Equal((1, 1, 0), (prefs.GetInt(SaveKeys.Vehicle(1)), prefs.GetInt(SaveKeys.SelectedVehicle), prefs.GetInt(SaveKeys.TotalEarning)));
        shop.Back();
        host.RunSeconds(0.1f, Frame);
        Assert.False(stand.camera.IsActiveAndEnabled);
        Assert.True(menu.mainMenuDialouge.ActiveSelf);
        // The race's current car must be the scene's own car 1, swapped in without loading the
        // scene again.
        Assert.Same(GameplayManager.instance!.cars[1], GameplayManager.instance.currentVehicle);
    }

    // The follow camera looks at a marker inside the car; its sight line starts inside the car's own
    // body, which must not count as something in the way.
    [Fact]
    public void The_car_waiting_at_the_start_and_back_from_the_garage_is_drawn()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.CurrentLevel, 2);
        using var host = Scene(prefs);
        host.RunSeconds(1f, Frame);
        var car = GameplayManager.instance!.currentVehicle!;
        // Each mesh of the car is checked, so one hidden part is enough to fail and is named in
        // the message.
        Assert.All(car.Object.GetComponentsInChildren<Engine.Rendering.MeshView>(), v => Assert.True(v.Visible, v.Object.Name + " is hidden"));
        ShopManagerUI.instance!.OpenShopPanel();
        host.RunSeconds(0.5f, Frame);
        ShopManagerUI.instance.Back();
        host.RunSeconds(0.5f, Frame);
        // Checked again after half a second in the garage and half a second back, since the camera
        // has changed hands twice by then.
        Assert.All(car.Object.GetComponentsInChildren<Engine.Rendering.MeshView>(), v => Assert.True(v.Visible, v.Object.Name + " is hidden"));
    }
}
