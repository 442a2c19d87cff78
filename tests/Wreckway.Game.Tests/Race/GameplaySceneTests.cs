/*
 * Runs the registered gameplay scene from load to result, with Session owning the data folder, the
 * preferences and the host of one run. Tests pick the level through the saved cleared level, then
 * either let Autoplay drive or work the panels, buttons and keys themselves. Session.RunUntil
 * steps the simulation until a condition holds or a time limit passes, and fails when a car's body
 * stops being finite. The manager, menu and panels are read through their static instances, which
 * belong to the scene loaded last, so only one Session may be alive at a time.
 */
using System.Numerics;
using Wreckway.App;
using Wreckway.Content.Scenes;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Services;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;
using Wreckway.Game.Race;

namespace Wreckway.Game.Tests.Race;

/// <summary>Whole races in the real gameplay scene, headless, each from a fresh data folder.</summary>
[Collection(HostCollection.Name)]
public sealed class GameplaySceneTests
{
    /// <summary>
    /// A fixed step: simulated time depends on the number of frames run and not on how fast the
    /// machine is.
    /// </summary>
    private const float Frame = 1f / 60f;

    // A lap of either shipped level takes 40 to 90 s; this leaves room for crashes and backing out.
    private const float RaceLimit = 240f;

    /// <summary>
    /// Holds what one run needs and releases it in Dispose. The scene is loaded once the
    /// constructor returns, but no frame has run yet, so tests that work the panels step one frame
    /// first.
    /// </summary>
    private sealed class Session : IDisposable
    {
        private readonly string folder;
        private readonly SqlitePreferences prefs;

        public Session(int clearedLevel)
        {
            Log.ConsoleEnabled = false;
            // The random part of the name gives each session its own folder, so no saved progress
            // leaks from one test into another.
            folder = Path.Combine(Path.GetTempPath(), "wreckway-race-" + Guid.NewGuid().ToString("N"));
            prefs = new SqlitePreferences(DataFolder.PreferencesPath(DataFolder.Ensure(folder)));
            // Zero is not written, so the key stays absent and the run starts as on a first
            // launch. The value has to be in the store before LoadNow below, because the loaded
            // scene picks its level from it.
            if (clearedLevel != 0)
                prefs.SetInt(SaveKeys.ClearedLevel, clearedLevel);
            // The fixed seed gives each session the same random start, so a race result does not
            // vary through the seed.
            Host = new GameHost(prefs, seed: 3) { RethrowErrors = true };
            // Clears a service that an earlier test may have left in the static field, before the
            // scene can use it.
            AdService.instance = null;
            GameplayScene.Register(Host);
            Host.Scenes.LoadNow(GameplayScene.Name);
        }

        public GameHost Host { get; }

        public IPreferences Prefs => prefs;

        /// <summary>
        /// Read from the static field on each access, so after a scene reload this gives the new
        /// manager. A reference needed across a reload has to be kept in a local variable.
        /// </summary>
        public GameplayManager Manager => GameplayManager.instance!;

        public Game.Race.Vehicle Player => Manager.currentVehicle!;

        /// <summary>Runs frames until <paramref name="done"/> holds, checking every car's body for NaN each frame.</summary>
        public float RunUntil(Func<bool> done, float limit)
        {
            // The bodies are collected once per call, first those below the level root and then
            // the player's, which is added on its own. The car's own reference is preferred, with
            // a component lookup for a car whose rigid field is still null.
            var bodies = new List<RigidBody>();
            foreach (var car in Manager.LevelRoot!.GetComponentsInChildren<Game.Race.Vehicle>())
                bodies.Add(car.rigid ?? car.Object.GetComponent<RigidBody>()!);
            bodies.Add(Player.Object.GetComponent<RigidBody>()!);
            float t = 0f;
            // The condition is tested before each frame, so one that already holds runs no frame
            // and returns 0. Reaching the limit is no error here: the loop just ends, and the
            // caller has to assert afterwards that the condition came true.
            while (!done() && t < limit)
            {
                Host.RunFrame(Frame);
                t += Frame;
                foreach (var body in bodies)
                    Assert.True(MathX.IsFinite(body.Position) && MathX.IsFinite(body.Velocity) && MathX.IsFinite(body.Rotation), $"{body.Object.Name} broke at {t:0.00} s");
            }
            return t;
        }

        public void Dispose()
        {
            // The order matters: the host uses the preferences, and the preferences keep their
            // database inside the folder. An open file can block the deletion, so the folder goes
            // last, and an IOException there only leaves a temporary folder behind instead of
            // failing the test.
            Host.Dispose();
            prefs.Dispose();
            AdService.instance = null;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void Forest_level_is_won_by_crossing_the_finish_line_and_the_win_is_saved()
    {
        using var s = new Session(clearedLevel: 0);
        Assert.Equal(EnvironmentType.Forest, s.Manager.currentMission!.environment);
        Assert.Equal(0, s.Prefs.GetInt(SaveKeys.SelectedLevel));
        var output = new StringWriter();
        // The driver plays the race, records the result and then makes the configured choice on
        // the panel, here declining the video. It is also what leads to the quit request awaited
        // further down.
        var driver = Autoplay.Start(s.Host, new AutoplaySettings(AutoplayWinChoice.NoThanks, AutoplayLoseChoice.Retry, 1), output);

        s.RunUntil(() => driver.Results.Count > 0, RaceLimit);

        var result = Assert.Single(driver.Results);
        Assert.Equal("win", result.Outcome);
        Assert.Null(result.Reason);
        // A lap takes far longer than 10 s, so the lower bound catches a win that was reported
        // without the race being driven.
        Assert.InRange(result.SimSeconds, 10f, RaceLimit);
        Assert.True(float.IsFinite(result.Health) && result.Health > 0f);
        Assert.False(driver.SawNaN);
        Assert.True(s.Manager.isLevelComplete);
        var finish = s.Manager.LevelRoot!.GetComponentInChildren<FinishLine>()!;
        Assert.True(finish.isTrigger);
        Assert.True(finish.confettis!.ActiveSelf);
        Assert.False(s.Manager.gamePlayUI!.ActiveSelf);

        // The panel's "no thanks" pays the health and moves the saved level on; the scene reloads.
        // Health still falls after the line (rivals arriving behind can hit the stopped car), so the
        // pay lies between the health left at the end and the health at the win.
        var damage = s.Player.damage!;
        // The damage component was fetched before this run because the scene reloads during it,
        // after which s.Player may be another car.
        s.RunUntil(() => s.Host.QuitRequested, 15f);
        Assert.True(s.Host.QuitRequested);
        Assert.Equal(1, s.Prefs.GetInt(SaveKeys.ClearedLevel));
        Assert.Equal(1, s.Prefs.GetInt(SaveKeys.CurrentLevel));
        // The pay is a whole number, so each end gets one unit of slack. With 300.8 health at the
        // win and 299.2 at the end, anything from 298 to 301 passes.
        Assert.InRange(s.Prefs.GetInt(SaveKeys.TotalEarning), (int)damage.vehicleHealth - 1, (int)result.Health + 1);
    }

    [Fact]
    public void Boss_level_is_won_when_the_player_reaches_the_decider_first()
    {
        using var s = new Session(clearedLevel: 1);
        var mission = s.Manager.currentMission!;
        Assert.True(mission.isBossMission);
        Assert.Equal(EnvironmentType.Dockyard, mission.environment);
        var driver = Autoplay.Start(s.Host, new AutoplaySettings(AutoplayWinChoice.NoThanks, AutoplayLoseChoice.Retry, 1), new StringWriter());
        // The race start enables the boss's controller, so the stall below has to wait for it.
        // With the boss held on the grid the outcome no longer depends on which car is faster.
        s.RunUntil(() => s.Manager.isGameplayStart, 1f);
        Assert.True(mission.bossVehicle!.aiControl!.Enabled); // the race start released the boss
        mission.bossVehicle.aiControl.StopVehicle = true;     // and here it stalls on the grid

        s.RunUntil(() => driver.Results.Count > 0, RaceLimit);

        var result = Assert.Single(driver.Results);
        Assert.Equal("win", result.Outcome);
        Assert.False(driver.SawNaN);
        Assert.True(s.Manager.isPlayerWinner);
        Assert.True(s.Manager.isPlayerReachedFinishLine);
        var decider = s.Manager.LevelRoot!.GetComponentInChildren<WinnerDecider>()!;
        // The decider lights the confetti of the winner only; the next test checks the opposite
        // pair.
        Assert.True(decider.PlayerConfetti!.ActiveSelf);
        Assert.False(decider.BossConfetti!.ActiveSelf);
    }

    [Fact]
    public void Boss_level_is_lost_when_the_boss_reaches_the_decider_first()
    {
        using var s = new Session(clearedLevel: 1);
        var boss = s.Manager.currentMission!.bossVehicle!;
        s.Host.RunFrame(Frame);
        // The boss panel covers the menu on this level and is closed first. Starting without a
        // race press leaves the player's stop set, so only the boss can reach the decider.
        BossPanelHandler.instance!.HideBossPanel();
        MainMenu.instance!.MoveToGameplayScreen(); // tapped, but the race button is never held
        Assert.True(s.Player.aiControl!.StopVehicle);

        s.RunUntil(() => LevelFailPanel.instance!.dialouge!.ActiveSelf, RaceLimit);

        // Asserted again because RunUntil also returns when the limit passes without the panel
        // having opened.
        Assert.True(LevelFailPanel.instance!.dialouge!.ActiveSelf);
        Assert.Equal("YOU LOSE!", LevelFailPanel.instance.failReason!.Value);
        Assert.False(s.Manager.isPlayerWinner);
        Assert.False(s.Manager.isLevelComplete);
        var decider = s.Manager.LevelRoot!.GetComponentInChildren<WinnerDecider>()!;
        Assert.True(decider.BossConfetti!.ActiveSelf);
        Assert.False(decider.PlayerConfetti!.ActiveSelf);
        Assert.False(s.Manager.gamePlayUI!.ActiveSelf);
        Assert.False(s.Player.aiControl.Enabled); // the player's car was stopped
        Assert.True(boss.Object.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_car_that_falls_off_the_world_is_out_of_bounds(int level)
    {
        using var s = new Session(clearedLevel: level);
        s.Host.RunFrame(Frame);
        BossPanelHandler.instance!.HideBossPanel();
        MainMenu.instance!.MoveToGameplayScreen();
        MainMenu.instance.RacePress();
        s.Host.RunSeconds(0.5f, Frame);
        // Proves that the flag is still clear during normal driving, so that it can only come from
        // the drop below.
        Assert.False(s.Manager.isOutOfBound);

        // Dropped over the catch floor far below the level, as after flying off an edge.
        var floor = s.Manager.LevelRoot!.Transform.FindDeep(Content.Levels.LevelMarkers.CatchFloor)!;
        // The car is placed 4 units above the floor, and not on it, so it has to fall and land as
        // a real one would. The limit of 5 s is ample for that.
        s.Player.Transform.Position = floor.Position + new Vector3(30f, 4f, 30f);
        s.RunUntil(() => s.Manager.isOutOfBound, 5f);

        Assert.True(s.Manager.isOutOfBound);
        Assert.Equal("OUT OF BOUNDARY!", LevelFailPanel.instance!.failReason!.Value);
        Assert.True(s.Player.rigid!.IsKinematic); // frozen where it landed
    }

    /// <summary>
    /// One key plays two parts in each row: the first press is taken by the menu's tap area and
    /// starts the race, and later presses act as the race button. The rows cover two keyboard
    /// choices and the pad.
    /// </summary>
    [Theory]
    [InlineData(Key.Space, Key.Down)]
    [InlineData(Key.Up, Key.Down)]
    [InlineData(Key.PadRace, Key.PadReverse)]
    public void Keys_and_pad_buttons_tap_to_start_race_brake_and_reverse(Key race, Key reverse)
    {
        using var s = new Session(clearedLevel: 0);
        var input = s.Host.Input;
        s.Host.RunFrame(Frame);
        input.SetKey(race, true);
        // Two frames after each key change give the input time to reach the game before its effect
        // is checked.
        s.Host.RunFrames(2, Frame);
        Assert.True(s.Manager.isGameplayStart);        // the tap area took the key
        Assert.False(s.Player.aiControl!.StopVehicle); // and the first press drives
        // The key stays down until the menu has closed, so the release that follows is that of the
        // starting tap and not of a press on the race button.
        s.RunUntil(() => !MainMenu.instance!.mainMenuDialouge!.ActiveSelf, 2f);
        input.SetKey(race, false);
        s.Host.RunFrames(2, Frame);
        Assert.False(s.Player.aiControl.StopVehicle);   // letting go of the tap does not brake
        input.SetKey(race, true);
        s.Host.RunFrames(2, Frame);
        input.SetKey(race, false);
        s.Host.RunFrames(2, Frame);
        Assert.True(s.Player.aiControl.StopVehicle);    // letting go of the race button does
        input.SetKey(race, true);
        s.Host.RunFrames(2, Frame);
        Assert.False(s.Player.aiControl.StopVehicle);   // and holding it drives again
        // Race is still held here, so reverse has to work on top of it, and releasing it must end
        // the reversing without switching the controller off.
        input.SetKey(reverse, true);
        s.Host.RunFrames(2, Frame);
        Assert.True(s.Player.reverseWhenStruck!.TakingReverse);
        input.SetKey(reverse, false);
        s.Host.RunFrames(2, Frame);
        Assert.False(s.Player.reverseWhenStruck.TakingReverse);
        Assert.True(s.Player.aiControl.Enabled);
    }

    [Fact]
    public void The_scene_places_the_selected_car_under_the_menu_with_the_camera_on_it()
    {
        using var s = new Session(clearedLevel: 0);
        s.Prefs.SetInt(SaveKeys.SelectedVehicle, 0);
        s.Host.RunFrame(Frame);
        var m = s.Manager;
        Assert.Equal(12, m.cars.Length);
        // Exactly one of the twelve cars may be active, and the next assert makes sure it is the
        // selected one.
        Assert.Single(m.cars, c => c!.Object.ActiveSelf);
        Assert.Same(m.cars[0], m.currentVehicle);
        Assert.Equal(RaceTags.Player, s.Player.Object.Tag);
        Assert.True(s.Player.aiControl!.StopVehicle); // waiting under the menu
        Assert.Same(s.Player.aiControl.lookAtAndFollowTarget!.Transform, m.followCam!.Follow);
        Assert.Same(m.currentMission!.waypointCircut, s.Player.waypointTracker!.circuit);
        Assert.True(MainMenu.instance!.mainMenuDialouge!.ActiveSelf);
        Assert.False(m.gamePlayUI!.ActiveSelf);
        Assert.True(m.forestEnv!.ActiveSelf);
        Assert.False(m.dockyardEnv!.ActiveSelf);
        Assert.Equal(GameplayManager.ForestSkyRotation, Engine.Rendering.Sky.Of(s.Host)!.SkyMaterial.GetFloat(Engine.Rendering.Sky.RotationProperty));
        Assert.Equal(GameplayManager.IntactGlassColor, m.glassMat!.GetColor("_Color"));
        Assert.Equal("LEVEL1", MainMenu.instance.LevelNumber!.Object.GetComponentInChildren<Engine.UI.Text>()!.Value);

        // The rivals wait on the grid until the tap, then drive off.
        var rivals = m.LevelRoot!.GetComponentsInChildren<Game.Race.Vehicle>();
        Assert.Equal(3, rivals.Count);
        Assert.All(rivals, r => Assert.False(r.waypointTracker!.Enabled));
        MainMenu.instance.MoveToGameplayScreen();
        MainMenu.instance.RacePress(); // the player's car clears the grid for the rival behind it
        // A condition that never holds makes this a plain 3 s run that keeps the per-frame check
        // of the bodies.
        s.RunUntil(() => false, 3f);
        Assert.All(rivals, r => Assert.True(r.waypointTracker!.Enabled && !r.aiControl!.StopVehicle));
        // An enabled tracker alone does not show movement, so the speed is checked too. A rival
        // blocked on the grid would fail here, which is why the player's car was told to drive off
        // first.
        Assert.All(rivals, r => Assert.True(r.rigid!.Velocity.Length() > 3f, $"{r.Object.Name} did not set off"));
        Assert.True(m.gamePlayUI.ActiveSelf);
        // After the start the other cars may be gone or stripped of their Vehicle component.
        // IsGone is tested first, so that no component is looked up on an object that no longer
        // exists.
        Assert.Single(m.cars, c => !SceneObject.IsGone(c?.Object) && c!.Object.GetComponent<Game.Race.Vehicle>() != null);
    }
}
