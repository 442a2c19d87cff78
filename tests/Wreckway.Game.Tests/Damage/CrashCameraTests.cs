/*
 * Checks that a hard crash slows the game clock and swings the camera aside, without altering the
 * physics step or the repeatability of the crash. Watched builds the crash scene, puts
 * FollowCamera and CrashCamera on one camera object and makes the latter watch the car's damage.
 * The tests then throw the car and read the clock's rate, the swing and the Started event.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Damage;

namespace Wreckway.Game.Tests.Damage;

/// <summary>The real rig car thrown into a wall with the follow camera and the crash camera watching.</summary>
[Collection(HostCollection.Name)]
public sealed class CrashCameraTests
{
    private const float Frame = 1f / 60f;

    private sealed class Watched : IDisposable
    {
        /// <summary>
        /// Both switches are set before Watch is called. SwitchedOff is static and would carry over
        /// into later tests, so Dispose resets it.
        /// </summary>
        public Watched(bool settingOn = true, bool switchedOff = false)
        {
            Crash = new HeadOnCrash();
            var camera = new SceneObject(Crash.Host, "Camera");
            camera.AddComponent<Camera>();
            Follow = camera.AddComponent<FollowCamera>();
            Follow.Follow = Crash.Rig.Object.Transform;
            Follow.LookAt = Crash.Rig.Object.Transform;
            Slow = camera.AddComponent<CrashCamera>();
            CrashCamera.SetOn(Crash.Host.Preferences, settingOn);
            CrashCamera.SwitchedOff = switchedOff;
            Slow.Watch(Crash.Damage);
            Crash.Host.RunSeconds(0.3f, Frame);
        }

        public HeadOnCrash Crash { get; }

        public FollowCamera Follow { get; }

        public CrashCamera Slow { get; }

        public FrameClock Clock => Crash.Host.Clock;

        public void Dispose()
        {
            CrashCamera.SwitchedOff = false;
            Crash.Dispose();
        }
    }

    [Fact]
    public void A_hard_hit_slows_time_to_a_quarter_for_1_2_s_swings_the_camera_out_and_back_with_the_step_unchanged()
    {
        using var w = new Watched();
        int starts = 0;
        w.Slow.Started += (_, hit) =>
        {
            starts++;
            Assert.True(hit.ScaledImpulse >= 6f);
        };
        var car = w.Crash.Rig.Object.Transform;
        // Thrown, and timed frame by frame in real seconds from the hit.
        foreach (var body in w.Crash.Rig.Object.GetComponentsInChildren<Engine.Physics.RigidBody>(includeInactive: false))
            body.Velocity = new Vector3(0f, 0f, 30f);
        // Stops on the frame in which slowing begins, which makes the count of real time below
        // start at the hit.
        w.Crash.Host.RunUntil(() => w.Slow.IsSlowing, 1f, Frame);
        Assert.True(w.Slow.IsSlowing);
        Assert.Equal(1, starts);

        float real = 0f, maxSwing = 0f, maxOffAxis = 0f;
        long stepsBefore = w.Clock.PhysicsStepCount;
        double gameBefore = w.Clock.Time;
        // The 3 s limit keeps a slow-down that never ends from hanging the test.
        while (w.Slow.IsSlowing && real < 3f)
        {
            Assert.Equal(0.25f, w.Clock.Rate);
            Assert.Equal(0.02f, w.Clock.FixedDeltaTime);
            w.Crash.Host.RunFrame(Frame);
            real += Frame;
            maxSwing = MathF.Max(maxSwing, w.Slow.Swing);
            // The follow view sits behind the car; the crash view off to its side.
            maxOffAxis = MathF.Max(maxOffAxis, MathF.Abs(w.Slow.Transform.Position.X - car.Position.X));
        }
        Assert.InRange(real, 1.15f, 1.25f);
        Assert.Equal(1f, maxSwing);
        Assert.True(maxOffAxis > 4f, $"camera only {maxOffAxis} m to the side");
        // A quarter of real time passed in game time, in whole fixed steps.
        double game = w.Clock.Time - gameBefore;
        // For 1.2 s of real time this expects about 0.3 s of game time, which is 15 steps of 0.02
        // s. The tolerance is one step either way, since a step may fall just before or after the
        // measured span.
        Assert.InRange(game, real * 0.25 - 0.02, real * 0.25 + 0.02);
        Assert.InRange(w.Clock.PhysicsStepCount - stepsBefore, (long)(game / 0.02) - 1, (long)(game / 0.02) + 1);

        Assert.Equal(1f, w.Clock.Rate);
        w.Crash.Host.RunSeconds(0.5f, Frame);
        Assert.Equal(0f, w.Slow.Swing);
        Assert.True(MathF.Abs(w.Slow.Transform.Position.X - car.Position.X) < 2.5f, "camera did not ease back behind the car");

        // Within 5 s another full-force hit does not slow time again.
        w.Crash.Crash(30f, 0.4f);
        Assert.False(w.Slow.IsSlowing);
        Assert.Equal(1, starts);
    }

    /// <summary>
    /// Either switch is enough on its own: the first row turns the setting off, the second leaves
    /// it on but switches the camera off for the run.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Turned_off_in_the_settings_or_for_the_run_it_never_slows_time(bool settingOn, bool switchedOff)
    {
        using var w = new Watched(settingOn, switchedOff);
        w.Crash.Crash(30f, 1f);
        // The lost health proves that the hit took place, so the normal clock rate is not due to a
        // missed crash.
        Assert.Equal(125f, w.Crash.HealthLost, 1);
        Assert.False(w.Slow.IsSlowing);
        Assert.Equal(1f, w.Clock.Rate);
    }

    [Fact]
    public void Following_the_car_again_takes_no_heap_and_still_slows_for_its_hit()
    {
        using var w = new Watched();
        // The counter covers this thread only, and Watched has already called Watch once, so its
        // first-call costs lie outside the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Slow.Watch(null);
        w.Slow.Watch(w.Crash.Damage);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        int starts = 0;
        w.Slow.Started += (_, _) => starts++;
        w.Crash.Crash(30f, 1f);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void A_slowed_crash_replays_the_same_way_every_time()
    {
        static Vector3[] Run()
        {
            using var w = new Watched();
            w.Crash.Crash(24f, 2f);
            // Each run builds its own host, and the positions are compared exactly, without
            // tolerance. Inactive bodies are included so that a difference in them is noticed too.
            return [.. w.Crash.Rig.Object.GetComponentsInChildren<Engine.Physics.RigidBody>(includeInactive: true).Select(b => b.Transform.Position)];
        }

        Assert.Equal(Run(), Run());
    }
}
