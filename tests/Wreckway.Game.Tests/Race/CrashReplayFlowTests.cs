/*
 * Drives the real gameplay scene through a race and its level-complete panel to check when a crash
 * can be replayed and how the replay ends. Race loads the scene, starts the race and hands out the
 * objects the tests need. The tests then call the contact and finish handlers directly, so no
 * actual driving into things is required. The game's singletons are static, so each test must
 * dispose its Race before another begins.
 */
using System.Numerics;
using Wreckway.Content.Scenes;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Services;
using Wreckway.Engine.UI;
using Wreckway.Game.Damage;
using Wreckway.Game.Frontend;
using Wreckway.Game.Platform;
using Wreckway.Game.Race;

namespace Wreckway.Game.Tests.Race;

/// <summary>The gameplay scene: a race with a crash, won, then the crash replayed from the level-complete panel.</summary>
[Collection(HostCollection.Name)]
public sealed class CrashReplayFlowTests
{
    /// <summary>
    /// Passed to each run of the host, so the times below translate into a known number of frames.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>The gameplay scene with the race just started, and the level-complete panel with its replay button.</summary>
    private sealed class Race : IDisposable
    {
        /// <summary>
        /// The order matters: the scene must be registered before it is loaded, and one frame is
        /// run before its singletons and panel are looked up. Errors are rethrown so that a fault
        /// inside a frame fails the test.
        /// </summary>
        public Race()
        {
            Log.ConsoleEnabled = false;
            AdService.instance = null;
            Host = new GameHost(new MemoryPreferences(), seed: 3) { RethrowErrors = true };
            GameplayScene.Register(Host);
            Host.Scenes.LoadNow(GameplayScene.Name);
            Host.RunFrame(Frame);
            Manager = GameplayManager.instance!;
            Complete = Host.Scene.Find("GameplayCanvas")!.Transform.Find("LevelComplete")!.Object;
            // The panel is still hidden at this point, so the search has to include inactive
            // objects. Single also fails if the panel ever holds two such buttons.
            Button = Complete.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Object.Name == CrashReplayUi.ButtonLabel + " Button");
            MainMenu.instance!.MoveToGameplayScreen();
            MainMenu.instance.RacePress();
        }

        public GameHost Host { get; }

        public GameplayManager Manager { get; }

        public SceneObject Complete { get; }

        public Button Button { get; }

        /// <summary>
        /// Puts back the static state the constructor changed, so later tests get their log output
        /// again.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            AdService.instance = null;
            Log.ConsoleEnabled = true;
        }
    }

    [Fact]
    public void Replay_crash_plays_from_the_panel_and_Esc_a_click_or_its_end_bring_the_panel_back_as_it_was()
    {
        using var race = new Race();
        var (host, manager, complete, button) = (race.Host, race.Manager, race.Complete, race.Button);
        host.RunSeconds(4f, Frame); // more race before the hit than the replay shows

        // A hard knock from the side, then the finish.
        var player = manager.currentVehicle!;
        var rival = manager.LevelRoot!.GetComponentsInChildren<Game.Race.Vehicle>().First(v => v != player);
        // The impulse is 9 times the tuning's unit, so the recorder should report a scaled impulse
        // of 9 whatever that unit is set to.
        player.damage!.ApplyContact(rival.Object, new Vector3(9f * player.damage.Tuning.impulsePerScaledUnit, 0f, 0f), new ContactPoint(player.Transform.Position + player.Transform.Right, Vector3.UnitX, 0f));
        // Lets the race run on after the hit, so there is something to record beyond the moment of
        // impact.
        host.RunSeconds(1.5f, Frame);
        var finish = manager.LevelRoot.GetComponentInChildren<FinishLine>()!;
        finish.OnTriggerEnter(player.Object.GetComponent<Collider>()!);
        host.RunUntil(() => complete.ActiveInHierarchy, 5f, Frame);
        Assert.True(complete.ActiveInHierarchy);
        host.RunFrame(Frame);
        Assert.True(button.Interactable && button.IsActiveAndEnabled);

        var replay = CrashReplay.instance!;
        var recorder = CrashRecorder.instance!;
        var car = player.Transform;
        // The replay moves the real car, so its resting place is noted here for Returned to
        // compare with.
        var stood = (car.Position, car.Rotation);
        Assert.True(recorder.TryBiggestHit(out var hit));
        Assert.Equal(9f, hit.ScaledImpulse, 3);

        // Can be called again after each return, which shows that one replay leaves the next able
        // to start from the first angle.
        void Start()
        {
            button.Click();
            Assert.True(replay.IsPlaying);
            Assert.False(complete.ActiveSelf);
            Assert.True(host.Clock.Paused);
            Assert.Equal(1, replay.Angle);
        }

        // The replay has to be over on entry, but the panel and the clock are given one more frame
        // to come back.
        void Returned()
        {
            Assert.False(replay.IsPlaying);
            host.RunFrame(Frame);
            Assert.True(complete.ActiveSelf);
            Assert.False(host.Clock.Paused);
            Assert.True(Vector3.Distance(stood.Position, car.Position) < 1e-3f, "the car is back where it stood");
        }

        // Esc.
        Start();
        host.RunSeconds(1f, Frame);
        // Steps run at 50 a second, so the 3 s lead-in is 150 steps and 0.5 s of race is 25. The
        // range allows 3 steps either way.
        long shown = replay.ShownStep;
        // From 3 s before the hit, at half speed: 1 s of replay is 0.5 s of race.
        Assert.InRange(shown, hit.Step - 150 + 22, hit.Step - 150 + 28);
        // What is on screen must be the recorded pose of that very step, not merely something near
        // it.
        var (position, _, _) = recorder.PoseAt(shown, 0);
        Assert.True(Vector3.Distance(position, recorder.Tracked[0].Position) < 1e-4f);
        host.Input.SetKey(Key.Escape, true);
        host.RunFrame(Frame);
        // The key is released before the next frame, so the frame run in Returned does not see it
        // held and act on the panel.
        host.Input.SetKey(Key.Escape, false);
        Returned();
        Assert.True(complete.ActiveSelf, "Esc only ended the replay: the panel is still up");

        // A click anywhere.
        Start();
        host.RunFrame(Frame);
        host.Input.TapPointer(new Vector2(100f, 100f));
        host.RunFrame(Frame);
        Returned();

        // Played to its end: both angles, then back.
        Start();
        bool sawSecond = false;
        float t = 0f;
        // The 30 s cap makes a replay that never ends fail the test instead of hanging it.
        while (replay.IsPlaying && t < 30f)
        {
            host.RunFrame(Frame);
            t += Frame;
            sawSecond |= replay.Angle == 2;
        }
        Assert.True(sawSecond);
        Assert.InRange(t, 19f, 21f); // 5 s of race, twice, at half speed
        Returned();
    }

    [Fact]
    public void A_race_finished_without_a_hit_shows_no_replay_button_and_a_tap_where_it_would_be_does_nothing()
    {
        using var race = new Race();
        var (host, manager, complete, button) = (race.Host, race.Manager, race.Complete, race.Button);
        host.RunFrames(3, Frame);
        var group = button.GetComponent<CanvasGroup>(); // there before the panel first shows
        Assert.NotNull(group);
        var player = manager.currentVehicle!;
        manager.LevelRoot!.GetComponentInChildren<FinishLine>()!.OnTriggerEnter(player.Object.GetComponent<Collider>()!);
        Assert.True(host.RunUntil(() => complete.ActiveInHierarchy, 5f, Frame));
        host.RunFrames(2, Frame);
        Assert.False(CrashReplay.CanReplay);
        Assert.False(button.GetComponent<CrashReplayButton>()!.Shown);
        // Hiding the button must reuse the group it already had; a second CanvasGroup on the
        // object would fail here.
        Assert.Same(group, Assert.Single(button.Object.Components.OfType<CanvasGroup>()));
        Assert.Equal(0f, group.Alpha);
        // An alpha of 0 only makes the button invisible, so a real tap at its centre checks that
        // it ignores input too.
        host.Input.TapPointer(button.GetComponent<RectTransform>()!.ScreenRect.Center);
        host.RunFrame(Frame);
        Assert.False(CrashReplay.instance!.IsPlaying);
        Assert.True(complete.ActiveSelf);
    }
}
