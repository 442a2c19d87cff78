/*
 * Checks WaypointProgressTracker, which follows a car along a circuit and keeps a target some way
 * ahead of it. Fixture puts a car at the start of a round circuit; the tests then move its
 * transform by hand and run one frame per move. Progress, target and speed are read back after
 * those frames. They must grow with driving, never shrink, and start afresh when the circuit is
 * replaced.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Navigation;

namespace Wreckway.Game.Tests.Vehicle;

[Collection(HostCollection.Name)]
public sealed class WaypointProgressTrackerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Both the car's position and the circuit are set before any frame runs, so the first frame
    /// already finds the car at distance 0.
    /// </summary>
    private static (WaypointCircuit Circuit, WaypointProgressTracker Tracker) Fixture(GameHost host)
    {
        var circuit = WaypointCircuitTests.Make(WaypointCircuitTests.Circle(30f, 12));
        var car = new SceneObject(host, "car");
        car.Transform.Position = circuit.GetRoutePoint(0f).Position;
        var tracker = car.AddComponent<WaypointProgressTracker>();
        tracker.circuit = circuit;
        return (circuit, tracker);
    }

    [Fact]
    public void Target_stays_ahead_on_the_circuit_and_further_ahead_at_speed()
    {
        using var host = new GameHost { RethrowErrors = true };
        var (circuit, tracker) = Fixture(host);
        host.RunFrame(Frame);
        Assert.NotNull(tracker.target);
        // At a standstill the gap is just the base look-ahead, which later serves as the measure
        // for the gap at speed.
        float standing = tracker.TargetDistance - tracker.ProgressDistance;
        Assert.InRange(standing, tracker.LookAheadDistance - 0.01f, tracker.LookAheadDistance + 0.01f);

        // Drive round at 20 m/s for a second.
        float d = 0f;
        for (int i = 0; i < 60; i++)
        {
            // Each frame adds a third of a metre, 20 m in all. The loop is about 188 m long, so no
            // lap wrap enters these comparisons.
            d += 20f * Frame;
            tracker.Transform.Position = circuit.GetRoutePoint(d).Position;
            host.RunFrame(Frame);
        }
        Assert.InRange(tracker.Speed, 18f, 21f);
        Assert.InRange(tracker.ProgressDistance, d - 0.5f, d + 0.5f);
        float moving = tracker.TargetDistance - tracker.ProgressDistance;
        // The gap has to grow with speed by a clear margin, yet stop at the maximum.
        Assert.True(moving > standing + 5f, $"look-ahead {moving} at speed vs {standing} standing");
        Assert.True(moving <= tracker.MaxLookAhead + 1e-3f);
        var onCircuit = circuit.GetRoutePoint(tracker.TargetDistance).Position;
        Assert.True(Vector3.Distance(onCircuit, tracker.target!.Position) < 1e-3f);
    }

    [Fact]
    public void Progress_and_target_never_move_back_when_the_car_reverses_swerves_or_spins()
    {
        using var host = new GameHost { RethrowErrors = true };
        var (circuit, tracker) = Fixture(host);
        float d = 0f;
        float lastProgress = float.MinValue, lastTarget = float.MinValue;
        // Moves the car, runs one frame and compares with the frame before. The stored values
        // start at the lowest float, so the first call passes.
        void Step(Vector3 position)
        {
            tracker.Transform.Position = position;
            host.RunFrame(Frame);
            Assert.True(tracker.ProgressDistance >= lastProgress, "progress moved back");
            Assert.True(tracker.TargetDistance >= lastTarget, "target moved back");
            lastProgress = tracker.ProgressDistance;
            lastTarget = tracker.TargetDistance;
        }

        // Forward 27 m, then 12 m back: d ends at 15 while progress must hold what it had reached.
        for (int i = 0; i < 90; i++)
            Step(circuit.GetRoutePoint(d += 0.3f).Position);
        // Reverse along the route.
        for (int i = 0; i < 60; i++)
            Step(circuit.GetRoutePoint(d -= 0.2f).Position);
        // Swerve far out sideways and back.
        var p = circuit.GetRoutePoint(d).Position;
        // The car drifts out to 1.29 times the radius, nearly 9 m off the route, then snaps back
        // to it at the next step.
        for (int i = 0; i < 30; i++)
            Step(p * (1f + 0.01f * i));
        // Teleport-like jitter around one spot.
        for (int i = 0; i < 30; i++)
            Step(p + new Vector3(i % 2 == 0 ? 2f : -2f, 0, 0));
        // And it moves on again once driving resumes: more than a lap in total.
        for (int i = 0; i < 700; i++)
            Step(circuit.GetRoutePoint(d += 0.3f).Position);
        // From 15 the car drives 210 m to about 225, past the loop of about 188. Progress keeps
        // counting beyond the length and is not wrapped, and one lap is booked.
        Assert.True(tracker.ProgressDistance > circuit.Length);
        Assert.Equal(1, tracker.Laps);
    }

    [Fact]
    public void A_new_circuit_restarts_progress_from_the_car_position()
    {
        using var host = new GameHost { RethrowErrors = true };
        var (_, tracker) = Fixture(host);
        host.RunFrame(Frame);
        var other = WaypointCircuitTests.Make([new(100, 0, 0), new(140, 0, 0), new(140, 0, 40), new(100, 0, 40)], smooth: false);
        tracker.Transform.Position = new Vector3(120, 0, 1);
        tracker.circuit = other;
        host.RunFrame(Frame);
        // The car stands beside the first side, which starts at x = 100, so its distance is 20.
        Assert.InRange(tracker.ProgressDistance, 19.9f, 20.1f);
        // The target is 5 to 7 m ahead. The car has jumped more than 120 m within one frame, and
        // that jump must not count as speed and stretch the look-ahead.
        Assert.InRange(tracker.target!.Position.X, 125f, 127f);
    }
}
