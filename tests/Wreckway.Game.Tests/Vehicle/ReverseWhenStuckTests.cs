/*
 * Checks the timer that backs a stuck car out and the button that lets the player do the same.
 * Fixture joins a ReverseWhenStuck to a CarFixture car, and the tests set the body's velocity by
 * hand, then step the host frame by frame. A reverse takes the controller over by disabling it and
 * has to hand it back at the end, so most tests check TakingReverse together with
 * Controller.Enabled. The host is created first, since the car is made without being given one.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Game.Vehicle;

namespace Wreckway.Game.Tests.Vehicle;

[Collection(HostCollection.Name)]
public sealed class ReverseWhenStuckTests
{
    private const float Frame = 0.02f; // one physics step per frame

    private static (CarFixture Car, ReverseWhenStuck Reverse) Fixture(GameHost host, bool player = false)
    {
        // The step length is set before any frame runs. The frame counts in these tests turn into
        // seconds only while one frame makes one physics step.
        host.Clock.FixedDeltaTime = CarFixture.Dt;
        var car = new CarFixture();
        car.Controller.isPlayerVehicle = player;
        // The thresholds are set here so the tests do not depend on the component's defaults:
        // below 1 m/s counts as stuck, and a reverse lasts 1 s.
        var reverse = car.Car.Add(new ReverseWhenStuck { minVelocityToReverse = 1f, reverseTime = 1f, groundCheck = car.Controller.groundCheck });
        return (car, reverse);
    }

    [Fact]
    public void A_car_held_still_reverses_after_just_over_the_start_time_then_drives_again()
    {
        using var host = new GameHost { RethrowErrors = true };
        var (car, reverse) = Fixture(host);
        // 0.5 m/s is under the threshold, so a slowly creeping car counts as stuck just like one
        // that stands still.
        car.Body.Velocity = new Vector3(0, 0, 0.5f);
        // 150 steps make exactly 3 s: not yet "more than" the start time.
        host.RunFrames(150, Frame);
        Assert.False(reverse.TakingReverse);
        Assert.True(car.Controller.Enabled);
        host.RunFrames(1, Frame);
        Assert.True(reverse.TakingReverse);
        Assert.False(car.Controller.Enabled);
        // Starting a reverse also clears the waiting timer, so the next one needs a full wait
        // again.
        Assert.Equal(0f, reverse.timeToStartReverse, 3);

        host.RunFrames(1, Frame);
        Assert.True(reverse.lastReverseForce.Z < 0f, "pushed backwards");

        // reverseTime 1 s of frame time, then the controller is back.
        host.RunFrames(49, Frame);
        Assert.True(reverse.TakingReverse);
        host.RunFrames(2, Frame);
        Assert.False(reverse.TakingReverse);
        Assert.True(car.Controller.Enabled);
    }

    [Fact]
    public void A_car_that_speeds_up_before_the_start_time_resets_the_timer()
    {
        using var host = new GameHost { RethrowErrors = true };
        var (car, reverse) = Fixture(host);
        car.Body.Velocity = Vector3.Zero;
        // 140 frames are 2.8 s, just short of the 3 s wait.
        host.RunFrames(140, Frame);
        Assert.InRange(reverse.timeToStartReverse, 2.7f, 2.9f);
        car.Body.Velocity = new Vector3(0, 0, 1f); // at the threshold counts as moving
        host.RunFrames(1, Frame);
        Assert.Equal(0f, reverse.timeToStartReverse);
        car.Body.Velocity = Vector3.Zero;
        // The two waits add up to 5.6 s, so a timer that only paused while the car moved would
        // have started a reverse by now.
        host.RunFrames(140, Frame);
        Assert.False(reverse.TakingReverse);
    }

    [Fact]
    public void The_player_is_never_reversed_automatically_and_reverses_half_again_as_hard_while_held()
    {
        using var host = new GameHost { RethrowErrors = true };
        var (ai, aiReverse) = Fixture(host);
        var (player, playerReverse) = Fixture(host, player: true);
        player.Body.Velocity = ai.Body.Velocity = new Vector3(0, 0, -0.3f);
        // 400 frames are 8 s, well past the wait that sets off a computer-driven car.
        host.RunFrames(400, Frame);
        Assert.False(playerReverse.TakingReverse);
        Assert.True(player.Controller.Enabled);

        // The same speed for both, so the reverse curve gives the same value.
        player.Body.Velocity = ai.Body.Velocity = new Vector3(0, 0, -0.3f);
        player.Body.AngularVelocity = ai.Body.AngularVelocity = Vector3.Zero;
        // Both calls push at once, without a frame between them, so the two forces are compared at
        // the same speed.
        aiReverse.TakeReverse();
        playerReverse.StartPlayerReverse();
        Assert.True(playerReverse.TakingReverse);
        Assert.False(player.Controller.Enabled);
        Assert.Equal(aiReverse.lastReverseForce.Length() * 1.5f, playerReverse.lastReverseForce.Length(), 2);
        Assert.True(playerReverse.lastReverseForce.Z < 0f);

        // Held: every step repeats it, in the air too (nothing below these cars).
        host.RunFrames(1, Frame);
        Assert.True(playerReverse.lastReverseForce.Z < 0f);
        playerReverse.StopPlayerReverse();
        Assert.True(player.Controller.Enabled);

        // Releasing when not reversing still gives the controller back.
        player.Controller.Enabled = false;
        playerReverse.StopPlayerReverse();
        Assert.True(player.Controller.Enabled);
    }

    [Fact]
    public void A_zero_reverse_time_ends_at_once_without_force()
    {
        using var host = new GameHost { RethrowErrors = true };
        var (car, reverse) = Fixture(host);
        reverse.reverseTime = 0f;
        car.Body.Velocity = Vector3.Zero;
        // The wait runs out on frame 151 and frame 152 gives the reverse time to end. The zero
        // force shows that no push was made in between.
        host.RunFrames(152, Frame);
        Assert.False(reverse.TakingReverse);
        Assert.True(car.Controller.Enabled);
        Assert.Equal(Vector3.Zero, reverse.lastReverseForce);
    }
}
