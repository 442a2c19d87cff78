/*
 * Checks how pausing and scaling the race clock affect physics, delayed calls and tweens. Tests
 * drive the host with 0.02 s frames and compare Clock, which pause and rate act on, with the UI
 * time that keeps running at full speed. The physics step length must stay the same throughout;
 * only the number of steps per frame changes.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Tests.Physics;
using Wreckway.Engine.Tweening;

namespace Wreckway.Engine.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class PauseAndRateTests
{
    private sealed class Stepper : Component
    {
        public int Steps;
        public int Calls;

        protected internal override void OnPhysicsStep() => Steps++;

        public void Ping() => Calls++;
    }

    [Fact]
    public void A_paused_race_clock_holds_physics_calls_and_race_tweens_while_ui_tweens_run_and_resume_goes_on_at_the_same_step()
    {
        using var host = PhysicsScenes.Host();
        host.RethrowErrors = true;
        var ball = PhysicsScenes.Sphere("ball", new Vector3(0f, 50f, 0f), 0.5f, mass: 1f);
        var stepper = ball.Object.AddComponent<Stepper>();
        float race = 0f, ui = 0f;
        // Lets the ball pick up speed first, so the pause has a non-zero velocity to preserve.
        host.RunSeconds(0.5f, 0.02f);
        host.Tweens.To(() => race, v => race = v, 1f, 1f).SetEase(Ease.Linear);
        host.UiTweens.To(() => ui, v => ui = v, 1f, 1f).SetEase(Ease.Linear);
        stepper.CallLater(nameof(Stepper.Ping), 0.1f);

        host.Clock.Paused = true;
        // Taken right after pausing and compared exactly, so even a tiny drift during the two
        // paused seconds fails.
        var clock = host.Clock;
        (long steps, double physicsTime, double time, Vector3 pos, Vector3 vel) held =
            (clock.PhysicsStepCount, clock.PhysicsTime, clock.Time, ball.Position, ball.Velocity);
        int hooks = stepper.Steps;
        host.RunSeconds(2f, 0.02f);

        Assert.Equal(held, (clock.PhysicsStepCount, clock.PhysicsTime, clock.Time, ball.Position, ball.Velocity));
        Assert.Equal(hooks, stepper.Steps);
        Assert.Equal(0, stepper.Calls);
        Assert.Equal(0f, race);
        Assert.Equal(1f, ui); // the UI clock kept running under the pause
        Assert.Equal(0f, clock.FrameDeltaTime);

        host.Clock.Paused = false;
        // Ten frames are 0.2 s of race time: ten steps, a linear one-second tween at about 0.2,
        // and the 0.1 s call fired once.
        host.RunFrames(10, 0.02f);
        Assert.Equal(held.steps + 10, clock.PhysicsStepCount);
        Assert.Equal(FrameClock.DefaultFixedDeltaTime, clock.FixedDeltaTime);
        Assert.Equal(held.physicsTime + 10 * 0.02, clock.PhysicsTime, 6);
        Assert.Equal(1, stepper.Calls);
        Assert.InRange(race, 0.19f, 0.21f);
        Assert.True(ball.Position.Y < held.pos.Y, "the ball falls again after the pause");
    }

    /// <summary>
    /// At rate 0.5, 50 frames of 0.02 s give 0.5 s of game time, hence 25 steps; at 0.25 it takes
    /// 100 frames to get there. A NaN rate behaves as 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 50, 50)]
    [InlineData(0.5f, 50, 25)]
    [InlineData(0.25f, 100, 25)]
    [InlineData(float.NaN, 50, 50)]
    public void The_rate_scales_game_time_per_frame_while_the_step_keeps_its_length(float rate, int frames, long expectedSteps)
    {
        using var host = new GameHost { RethrowErrors = true };
        host.Clock.Rate = rate;
        host.RunFrames(frames, 0.02f);
        Assert.Equal(expectedSteps, host.Clock.PhysicsStepCount);
        Assert.Equal(FrameClock.DefaultFixedDeltaTime, host.Clock.FixedDeltaTime);
        Assert.Equal(frames * 0.02, host.UiClock.Time, 6);
        Assert.Equal(expectedSteps * 0.02, host.Clock.Time, 4);
    }
}
