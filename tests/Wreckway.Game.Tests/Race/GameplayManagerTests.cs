/*
 * Checks how the race manager sets a scene up from saved preferences, hands over between cars, and
 * stops or freezes the player's car after a delay. Each test builds a RaceFixture, seeding its
 * store beforehand where the saved values matter, then steps the host by frames or simulated
 * seconds and reads the state left in the manager, cars, menu, camera and sky. The manager, the
 * panels and the ad service are reached through static instance fields, so the class belongs to a
 * shared xUnit collection whose tests do not run in parallel. For the same reason each host has to
 * be disposed before the next one is built.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Game.Persistence;
using Wreckway.Game.Race;

namespace Wreckway.Game.Tests.Race;

[Collection(HostCollection.Name)]
public class GameplayManagerTests
{
    [Fact]
    public void Fresh_store_starts_first_level_with_car_zero_under_the_menu()
    {
        using var f = new RaceFixture().Build();
        f.Host.RunFrame(1f / 60f);

        Assert.Equal(0, f.Prefs.GetInt(SaveKeys.SelectedLevel));
        Assert.Equal(0, f.Manager.clearedLevels);
        Assert.Same(f.Cars[0], f.Manager.currentVehicle);
        Assert.True(f.Cars[0].Object.ActiveSelf);
        Assert.False(f.Cars[1].Object.ActiveSelf);
        // The label counts from one: a CurrentLevel of 0 reads LEVEL1, and the 2 seeded in the
        // next test reads LEVEL3.
        Assert.Equal("LEVEL1", f.LevelLabel.Value);
        Assert.Equal("0", f.Earning.Value);
        Assert.False(f.Menu.upgradeDialouge!.ActiveSelf);
        Assert.False(f.Menu.ShopButton!.Object.ActiveSelf);
        Assert.True(f.Menu.mainMenuDialouge!.ActiveSelf);
        Assert.False(f.BossPanel.bossPanel!.ActiveSelf);
        Assert.True(f.ForestEnv.ActiveSelf);
        Assert.False(f.DockyardEnv.ActiveSelf);
        Assert.Equal(147f, f.Sky.SkyMaterial.GetFloat("_Rotation"));
        var cameraTarget = f.Cars[0].aiControl!.lookAtAndFollowTarget!.Transform;
        Assert.Same(cameraTarget, f.FollowCam.Follow);
        Assert.Same(cameraTarget, f.FollowCam.LookAt);
        Assert.Same(f.Manager.currentMission!.waypointCircut, f.Cars[0].waypointTracker!.circuit);
        Assert.Equal(GameplayManager.IntactGlassColor, f.Glass.GetColor("_Color"));
        Assert.Equal(Vector2.Zero, f.Glass.TextureScale);
        // Nothing seeded this key, so the 1 was written during setup. It is the mark that the
        // banner theory below starts from.
        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.Banner));
        Assert.False(f.GameplayUi.ActiveSelf);
    }

    [Fact]
    public void Saved_progress_picks_the_boss_level_the_car_and_the_menu_contents()
    {
        using var f = new RaceFixture(p =>
        {
            // The two level keys differ on purpose. ClearedLevel 1 selects the mission and ends up
            // in SelectedLevel, while CurrentLevel 2 only shows in the label as LEVEL3, so mixing
            // them up would fail one of the asserts.
            p.SetInt(SaveKeys.ClearedLevel, 1);
            p.SetInt(SaveKeys.SelectedVehicle, 2);
            p.SetInt(SaveKeys.CurrentLevel, 2);
            p.SetInt(SaveKeys.TotalEarning, 1234);
        }).Build();
        f.Host.RunFrame(1f / 60f);

        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.SelectedLevel));
        Assert.Same(f.Cars[2], f.Manager.currentVehicle);
        Assert.True(f.Manager.currentMission!.isBossMission);
        Assert.True(f.DockyardEnv.ActiveSelf);
        Assert.False(f.ForestEnv.ActiveSelf);
        Assert.Equal(157f, f.Sky.SkyMaterial.GetFloat("_Rotation"));
        Assert.Equal("LEVEL3", f.LevelLabel.Value);
        Assert.Equal("1234", f.Earning.Value);
        Assert.True(f.Menu.upgradeDialouge!.ActiveSelf);
        Assert.True(f.Menu.ShopButton!.Object.ActiveSelf);
        // A boss level shows the boss panel first; closing it hides the pictures and shows the menu.
        Assert.True(f.BossPanel.bossPanel!.ActiveSelf);
        Assert.False(f.Menu.mainMenuDialouge!.ActiveSelf);
        f.BossPanel.HideBossPanel();
        Assert.False(f.BossPanel.bossPanel.ActiveSelf);
        Assert.All(f.BossPanel.bossVehicles, b => Assert.False(b!.ActiveSelf));
        Assert.True(f.Menu.mainMenuDialouge.ActiveSelf);
    }

    /// <summary>
    /// The first row lies above both ranges and the second below them. Both fall back to index 0
    /// instead of clamping to the nearest valid entry, so a cleared level of 7 gives the first
    /// level, not the last. The CurrentLevel of -9 likewise reads LEVEL1, not LEVEL-8.
    /// </summary>
    [Theory]
    [InlineData(7, 40)]
    [InlineData(-1, -3)]
    public void Damaged_store_values_fall_back_to_first_level_and_car_zero(int cleared, int car)
    {
        using var f = new RaceFixture(p =>
        {
            p.SetInt(SaveKeys.ClearedLevel, cleared);
            p.SetInt(SaveKeys.SelectedVehicle, car);
            p.SetInt(SaveKeys.CurrentLevel, -9);
        }).Build();
        f.Host.RunFrame(1f / 60f);
        Assert.Equal(0, f.Manager.clearedLevels);
        Assert.Equal(0, f.Prefs.GetInt(SaveKeys.SelectedLevel));
        Assert.Same(f.Cars[0], f.Manager.currentVehicle);
        Assert.Equal("LEVEL1", f.LevelLabel.Value);
    }

    [Fact]
    public void Unknown_environment_leaves_environments_and_sky_alone()
    {
        // C# lets an integer with no matching enum member be cast to the enum, which is how a bad
        // environment gets in here. It has to be set before Build. A known environment leaves one
        // of the two objects active and turns the sky to 147 or 157; here both stay active and the
        // rotation stays 0.
        using var f = new RaceFixture { FirstLevelEnvironment = (EnvironmentType)5 };
        f.Build();
        Assert.True(f.ForestEnv.ActiveSelf);
        Assert.True(f.DockyardEnv.ActiveSelf);
        Assert.Equal(0f, f.Sky.SkyMaterial.GetFloat("_Rotation"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void Banner_is_requested_only_while_not_yet_shown_this_launch(int bannerKey, int expectedRequests)
    {
        var ads = new RecordingAds();
        // The service is static and outlives the fixture, so it is installed before Build, in time
        // for any request made during setup, and cleared in the finally block even when an assert
        // throws.
        Platform.AdService.instance = ads;
        try
        {
            using var f = new RaceFixture(p => p.SetInt(SaveKeys.Banner, bannerKey)).Build();
            // Three frames, not one, show that the request is made once and not repeated per
            // frame. The key ends at 1 in both rows, whether or not a banner was asked for.
            f.Host.RunFrames(3);
            Assert.Equal(expectedRequests, ads.Banners);
            Assert.Equal(1, f.Prefs.GetInt(SaveKeys.Banner));
        }
        finally
        {
            Platform.AdService.instance = null;
        }
    }

    [Theory]
    // stopped before, press?, expected stop after, expected isRacePress after (starting from the opposite)
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, false)]   // already driving: nothing changes, not even the flag
    [InlineData(false, false, true, false)]
    [InlineData(true, false, true, true)]     // already braking: nothing changes
    public void Race_button_only_flips_a_car_in_the_other_state(bool stoppedBefore, bool press, bool stoppedAfter, bool flagAfter)
    {
        using var f = new RaceFixture().Build();
        var control = f.Player.aiControl!;
        control.StopVehicle = stoppedBefore;
        // The flag starts at the opposite of what the button would set, so an ignored press is
        // visible. In the second row the car already drives, the flag starts false, and it must
        // still be false after RacePress.
        f.Manager.isRacePress = !press;
        if (press) f.Manager.RacePress(); else f.Manager.RaceUnPress();
        Assert.Equal(stoppedAfter, control.StopVehicle);
        Assert.Equal(flagAfter, f.Manager.isRacePress);
    }

    [Fact]
    public void Reverse_buttons_drive_the_player_car_reverse()
    {
        using var f = new RaceFixture().Build();
        f.Manager.ReversePress();
        Assert.True(f.Player.reverseWhenStruck!.TakingReverse);
        f.Manager.ReverseUnPress();
        Assert.False(f.Player.reverseWhenStruck.TakingReverse);
    }

    [Fact]
    public void Starting_the_race_keeps_only_the_selected_car_and_releases_the_boss()
    {
        // ClearedLevel 1 is the boss level, so the boss panel stands before the menu and has to be
        // closed before the menu can hand over to the race.
        using var f = new RaceFixture(p => { p.SetInt(SaveKeys.ClearedLevel, 1); p.SetInt(SaveKeys.SelectedVehicle, 1); }).Build();
        f.Host.RunFrame(1f / 60f);
        f.BossPanel.HideBossPanel();
        f.Menu.MoveToGameplayScreen();
        f.Host.RunFrame(1f / 60f);

        Assert.True(f.GameplayUi.ActiveSelf);
        Assert.True(f.Boss.aiControl!.Enabled);
        Assert.True(f.Boss.reverseWhenStruck!.Enabled);
        for (int i = 0; i < f.Cars.Length; i++)
        {
            // The components are looked up on the objects afresh. Cars that were not selected must
            // have lost their Vehicle component as well as being inactive; only index 1 keeps
            // both.
            Assert.Equal(i == 1, f.Cars[i].Object.GetComponent<Wreckway.Game.Race.Vehicle>() != null);
            Assert.Equal(i == 1, f.Cars[i].Object.ActiveSelf);
        }
        // The menu releases the car into the waiting state and arms its damage.
        Assert.True(f.Player.aiControl!.StopVehicle);
        Assert.True(f.Player.damage!.allowDamage);
        // The flag is not a mirror of StopVehicle: here it is true while the car still waits with
        // its stop set.
        Assert.True(f.Manager.isRacePress);
        Assert.True(f.Manager.isGameplayStart);
    }

    [Fact]
    public void Stop_player_vehicle_coasts_then_silences_after_the_delay()
    {
        using var f = new RaceFixture().Build();
        f.StartRace();
        var car = f.Player;
        var engine = car.aiControl!.engineSounds[0]!;
        // The stop has two stages. The controller goes off inside the call, while the engine
        // sound, the waypoint tracker and the reverse handling stay on until the delay has run
        // out.
        f.Manager.StopPlayerVehicle(1.5f);
        Assert.False(car.aiControl.Enabled);
        Assert.True(engine.Enabled);

        // 1.45 s falls just short of the 1.5 s delay, and the further 0.1 s below brings the total
        // to 1.55 s, so the second stage is pinned to a window between the two.
        f.Host.RunSeconds(1.45f);
        Assert.True(engine.Enabled);
        Assert.True(car.waypointTracker!.Enabled);
        Assert.True(car.reverseWhenStruck!.Enabled);
        Assert.True(car.rigid!.Drag < GameplayManager.StoppedDrag); // still coasting

        f.Host.RunSeconds(0.1f);
        Assert.False(engine.Enabled);
        Assert.Equal(0f, engine.Volume);
        Assert.True(car.aiControl.StopVehicle);
        // The disabled controller brakes no more: the body's drag brings the car to rest.
        Assert.Equal(GameplayManager.StoppedDrag, car.rigid.Drag);
        Assert.False(car.waypointTracker.Enabled);
        Assert.False(car.reverseWhenStruck.Enabled);
    }

    [Fact]
    public void Zero_stop_delay_runs_later_not_inside_the_call()
    {
        using var f = new RaceFixture().Build();
        f.StartRace();
        // Even with no delay the second stage is scheduled and not run inline, so a caller can
        // still rely on the tracker right after the call. It has happened once two frames have
        // passed.
        f.Manager.StopPlayerVehicle(0f);
        Assert.True(f.Player.waypointTracker!.Enabled);
        f.Host.RunFrames(2);
        Assert.False(f.Player.waypointTracker.Enabled);
    }

    [Fact]
    public void Disabling_the_manager_cancels_its_stop_and_freeze_calls()
    {
        using var f = new RaceFixture().Build();
        f.StartRace();
        f.Manager.StopPlayerVehicle(0.5f);
        f.Manager.SetKinematicVehicle(0.5f);
        // Both calls are pending at this point. The run that follows lasts twice their 0.5 s
        // delay, so either would have taken effect had disabling the manager not dropped it.
        f.Manager.Enabled = false;
        f.Host.RunSeconds(1f);
        Assert.True(f.Player.waypointTracker!.Enabled);
        Assert.False(f.Player.rigid!.IsKinematic);
    }

    [Fact]
    public void Set_kinematic_vehicle_freezes_the_car_after_the_delay()
    {
        using var f = new RaceFixture().Build();
        f.StartRace();
        f.Manager.SetKinematicVehicle(0.5f);
        // The checks at 0.4 s and 0.6 s lie on either side of the 0.5 s delay.
        f.Host.RunSeconds(0.4f);
        Assert.False(f.Player.rigid!.IsKinematic);
        f.Host.RunSeconds(0.2f);
        Assert.True(f.Player.rigid.IsKinematic);
    }

    [Fact]
    public void Changing_car_before_the_race_moves_camera_circuit_and_resets_glass()
    {
        using var f = new RaceFixture().Build();
        // The glass is broken first so that the repair by the car change can be seen: the texture
        // scale goes from zero to one here and has to return to zero below.
        f.Manager.BrokenGlassMat();
        Assert.True(f.Manager.IsGlassBroken);
        Assert.Equal(GameplayManager.BrokenGlassColor, f.Glass.GetColor("_Color"));
        Assert.Equal(Vector2.One, f.Glass.TextureScale);

        // Changing the car must move everything tied to the current one: the active object, the
        // camera target and the circuit its tracker follows.
        f.Manager.ChoosePlayerVehicle(2);
        Assert.False(f.Cars[0].Object.ActiveSelf);
        Assert.True(f.Cars[2].Object.ActiveSelf);
        Assert.Same(f.Cars[2].aiControl!.lookAtAndFollowTarget!.Transform, f.FollowCam.Follow);
        Assert.Same(f.Manager.currentMission!.waypointCircut, f.Cars[2].waypointTracker!.circuit);
        Assert.Equal(GameplayManager.IntactGlassColor, f.Glass.GetColor("_Color"));
        Assert.Equal(Vector2.Zero, f.Glass.TextureScale);
        Assert.True(f.Manager.IsGlassBroken); // the flag is never cleared within a scene
    }

    [Fact]
    public void Boss_look_at_follows_heading_only()
    {
        using var f = new RaceFixture().Build();
        f.Host.RunFrame(1f / 60f);
        // Seen from a display at the origin, 10 along X and 10 along Z give a heading of 45
        // degrees. The height of 8 would add a tilt of about 29.5 degrees if it counted, but the
        // pitch must stay at the 10 set in m_RotationX.
        f.Player.Transform.Position = new Vector3(10f, 8f, 10f);
        var look = new SceneObject(f.Host, "Display").Add(new BossLookAt { m_RotationX = 10f });
        f.Host.RunFrame(1f / 60f);
        Assert.Same(f.Player.Object, look.m_LookAt);
        var euler = look.Transform.EulerAngles;
        Assert.Equal(10f, euler.X, 3);
        Assert.Equal(0f, euler.Z, 3);
        Assert.Equal(45f, euler.Y, 2);
    }

    [Fact]
    public void Shared_instances_and_the_ad_service_leave_with_their_host()
    {
        // No using here, because disposing the host is the step under test and the asserts have to
        // run after it.
        var f = new RaceFixture().Build();
        f.Host.RunFrame(1f / 60f);
        Platform.AdService.instance = new Platform.DesktopAdService(f.Host);
        Assert.Same(f.Manager, GameplayManager.instance);
        f.Dispose();

        // Nothing of a disposed host may answer for the next one.
        Assert.Null(GameplayManager.instance);
        Assert.Null(BossPanelHandler.instance);
        Assert.Null(Frontend.MainMenu.instance);
        Assert.Null(Frontend.LevelFailPanel.instance);
        Assert.Null(Progression.LevelCompletePanel.instance);
        Assert.Null(Platform.AdService.instance);
    }

    /// <summary>
    /// Counts banner requests and ignores the other calls; its rewarded video never invokes the
    /// reward callback.
    /// </summary>
    private sealed class RecordingAds : Platform.IAdService
    {
        public int Banners;
        public void InitializeAdNetworks() { }
        public void ShowBanner() => Banners++;
        public void ShowInterstitial(string placement) { }
        public void ShowRewardedVideo(Action onReward, string placement) { }
    }
}
