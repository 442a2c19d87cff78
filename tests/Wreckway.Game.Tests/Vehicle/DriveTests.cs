/*
 * Measures whole laps in simulated time and fails on a car that tips, stalls, goes non-finite or
 * does not get round. The single-car tests let the car settle, open its gate and hand over to
 * DriveLap, which steps the host in frames of 1/60 s and gathers the figures into a Lap. The test
 * with several cars runs its own loop, because it has to time each car and also work the player's
 * reverse button. Progress is measured as the tracker's distance minus its value at the start.
 */
using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;
using Xunit.Abstractions;

namespace Wreckway.Game.Tests.Vehicle;

/// <summary>Car 0 driving itself round whole circuits: lively, upright, finite, braking where the road bends.</summary>
[Collection(HostCollection.Name)]
public sealed class DriveTests(ITestOutputHelper output)
{
    [Fact]
    public void Car_zero_drives_a_full_lap_of_the_oval_without_nan_or_flipping()
    {
        using var host = new GameHost { RethrowErrors = true };
        var track = new DriveFixture(host);
        var rig = track.Rig;
        host.RunSeconds(1f);
        Assert.True(rig.Controller.grounded, "resting car is on the ground");
        rig.Controller.start_Vehicle();

        var lap = DriveLap(host, rig, track.Circuit.Length, 90f);
        output.WriteLine($"oval: {lap}");
        // Completion is checked first, because the other figures say little about a lap that was
        // cut off by the time limit.
        Assert.True(lap.Completed, $"only {lap.Distance:0} of {track.Circuit.Length:0} m in {lap.Time:0} s");
        // The up value is the cosine of the tilt, so 0.5 allows 60 degrees. The level test's 0.8
        // allows about 37.
        Assert.True(lap.LowestUp > 0.5f, $"car tipped to up·y = {lap.LowestUp:0.00}");
    }

    [Theory]
    [InlineData(0)] // forest
    [InlineData(1)] // dockyard
    public void Car_zero_laps_a_shipped_level_at_a_lively_speed_braking_into_the_tight_corners(int level)
    {
        using var host = new GameHost { RethrowErrors = true };
        var track = new LevelDriveFixture(host, level);
        track.Start(host);
        var rig = track.Player;

        var lap = DriveLap(host, rig, track.Circuit.Length, 75f);
        output.WriteLine($"level {level + 1}: {lap}");
        Assert.True(lap.Completed, $"only {lap.Distance:0} of {track.Circuit.Length:0} m in {lap.Time:0} s");
        // 20 m/s is 72 km/h, averaged over the whole lap, including the standing start and the
        // braking.
        Assert.True(lap.Distance / lap.Time > 20f, $"average {lap.Distance / lap.Time:0.0} m/s is not lively");
        Assert.True(lap.LowestUp > 0.8f, $"car tipped to up·y = {lap.LowestUp:0.00}");
        Assert.True(lap.LongestStill < 1f, $"stood still for {lap.LongestStill:0.0} s");
        Assert.True(lap.BrakingTime > 0f, "never braked for a corner");
    }

    [Theory]
    [InlineData(0)] // forest: three rivals
    [InlineData(1)] // dockyard: the boss on its own route
    public void Self_driving_rivals_and_the_player_lap_a_level_among_each_other(int level)
    {
        using var host = new GameHost { RethrowErrors = true };
        var track = new LevelDriveFixture(host, level, rivals: 3);
        track.Start(host);
        var player = track.Player;
        player.Reverse.Enabled = true; // the player's recovery runs only while the button is held
        // The boss follows its own route but is timed over this same distance, the length of the
        // main circuit.
        float length = track.Circuit.Length;
        var cars = track.Cars;
        // Cars start at different points along their routes, so each one's lap is counted from its
        // own first reading.
        var start = cars.Select(c => c.Tracker.ProgressDistance).ToArray();
        // Zero means not finished yet. A real finishing time cannot be zero, because time is
        // advanced before it is stored.
        var finished = new float[cars.Count];
        float time = 0f, still = 0f, reverseLeft = 0f;
        int reverses = 0;
        const float Frame = 1f / 60f;
        while (time < 120f && finished.Any(t => t == 0f))
        {
            // Like a player: after 3 s at a standstill, hold reverse for 1.5 s.
            if (reverseLeft > 0f)
            {
                // The hold lasts about 90 frames. The standstill timer is not touched meanwhile,
                // so the 3 s count starts from zero after the button is released.
                reverseLeft -= Frame;
                if (reverseLeft <= 0f)
                    player.Reverse.StopPlayerReverse();
            }
            else
            {
                // One frame at 1 m/s or more clears the count, so only an unbroken standstill
                // leads to reversing.
                still = player.Body.Velocity.Length() < 1f ? still + Frame : 0f;
                if (still > 3f && finished[0] == 0f)
                {
                    still = 0f;
                    reverseLeft = 1.5f;
                    reverses++;
                    player.Reverse.StartPlayerReverse();
                }
            }
            host.RunFrame(Frame);
            time += Frame;
            for (int i = 0; i < cars.Count; i++)
            {
                var body = cars[i].Body;
                Assert.True(MathX.IsFinite(body.Position) && MathX.IsFinite(body.Velocity) && MathX.IsFinite(body.Rotation), $"NaN on car {i} at {time:0.00} s");
                // The zero check keeps the first crossing. Without it the time would be
                // overwritten on every later frame.
                if (finished[i] == 0f && cars[i].Tracker.ProgressDistance - start[i] >= length)
                    finished[i] = time;
            }
        }
        output.WriteLine("laps: " + string.Join(", ", finished.Select((t, i) => $"car {i} {(t > 0f ? t.ToString("0.0") + " s" : "not finished")}")) + $"; player reversed {reverses} times");
        for (int i = 0; i < cars.Count; i++)
            Assert.True(finished[i] > 0f, $"car {i} did not finish a lap in {time:0} s");
    }

    internal readonly record struct Lap(bool Completed, float Distance, float Time, float TopSpeed, float LowestUp, float LongestStill, float BrakingTime)
    {
        public override string ToString() =>
            $"{Distance:0} m in {Time:0.0} s ({Distance / Time:0.0} m/s), top {TopSpeed:0.0} m/s, lowest up {LowestUp:0.00}, longest still {LongestStill:0.0} s, braking {BrakingTime:0.0} s";
    }

    /// <summary>Runs frames until the car's progress covers <paramref name="length"/> or <paramref name="limit"/> simulated seconds pass.</summary>
    internal static Lap DriveLap(GameHost host, CarRig rig, float length, float limit)
    {
        const float Frame = 1f / 60f;
        float start = rig.Tracker.ProgressDistance;
        float time = 0f, top = 0f, lowestUp = 1f, still = 0f, longestStill = 0f, braking = 0f;
        // Both limits are tested before each frame, so the final distance can overshoot the length
        // by up to one frame of travel.
        while (rig.Tracker.ProgressDistance - start < length && time < limit)
        {
            host.RunFrame(Frame);
            time += Frame;
            var body = rig.Body;
            Assert.True(MathX.IsFinite(body.Position) && MathX.IsFinite(body.Velocity) && MathX.IsFinite(body.AngularVelocity) && MathX.IsFinite(body.Rotation), $"NaN at {time:0.00} s");
            float speed = body.Velocity.Length();
            top = MathF.Max(top, speed);
            // Turning the unit Y axis by the body's rotation and taking its Y part gives 1 when
            // upright, 0 on its side and -1 on its roof. The minimum keeps the worst moment of the
            // lap, even if the car recovers afterwards.
            lowestUp = MathF.Min(lowestUp, Vector3.Dot(Vector3.Transform(Vector3.UnitY, body.Rotation), Vector3.UnitY));
            still = speed < 1f ? still + Frame : 0f;
            // The running count drops to zero whenever the car moves, so the longest stop has to
            // be kept separately.
            longestStill = MathF.Max(longestStill, still);
            // Only a negative brakeAI counts as braking, and the total grows by whole frames.
            if (rig.Controller.brakeAI < 0f)
                braking += Frame;
        }
        float distance = rig.Tracker.ProgressDistance - start;
        return new Lap(distance >= length, distance, time, top, lowestUp, longestStill, braking);
    }
}
