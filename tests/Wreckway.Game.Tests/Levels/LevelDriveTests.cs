/*
 * Drives cars round the shipped levels without a player and checks that each start lies properly
 * on its route. A drive builds the level and a car rig, gives the rig's tracker a route, lets the
 * car settle, starts the controller, then steps frames until the tracker has progressed one lap or
 * 150 seconds have passed. The worst tilt and distance off the road are gathered on the way and
 * judged after the loop, so the measurements are written to the output even when a limit is
 * broken. NaN and out-of-bounds entry fail at once.
 */
using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Content.Levels;
using Wreckway.Engine.Core;
using Wreckway.Engine.Navigation;
using Xunit.Abstractions;

namespace Wreckway.Game.Tests.Levels;

/// <summary>
/// Car 0 put on each shipped level's start and left to drive itself round the route: the level is
/// drivable when the car makes a whole lap, on the road, without leaving bounds, flipping or NaN.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class LevelDriveTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 50f;

    /// <summary>
    /// Level 1 runs twice, the second time from the boss's start round the boss's own route.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    public void Car_zero_laps_the_level_from_its_start_on_the_road(int levelIndex, bool boss)
    {
        var level = LevelLibrary.Shipped[levelIndex];
        using var host = new GameHost { RethrowErrors = true };
        var build = LevelBuilder.Build(host, level);
        var start = boss ? build.BossStart! : build.PlayerStart;
        var route = boss ? build.BossRoute! : build.Route;
        var circuit = boss ? level.Boss!.Circuit : level.Circuit;

        float roadY = level.Circuit.Nearest(start.Transform.Position).Point.Y;
        // The car is placed 0.55 m above the road's height at the start, so that it drops onto its
        // wheels instead of starting inside the ground.
        var car = CarRigBuilder.Build(host, CarLook.Default,
            position: start.Transform.Position with { Y = roadY + 0.55f }, rotation: start.Transform.Rotation);
        var rig = car.GetComponent<CarRig>()!;
        // The tracker needs its route before frames run, since progress is measured along it.
        rig.Tracker.circuit = route;
        // One second to settle before the controller starts; the grounded check below depends on
        // it.
        host.RunSeconds(1f, Frame);
        Assert.True(rig.Controller.grounded, "the car rests on the road at its start");
        rig.Controller.start_Vehicle();

        float lap = route.Length;
        // The built route may differ from the level data's circuit by at most 1% in length, so a
        // lap of one is a lap of the other.
        Assert.InRange(lap, circuit.Length * 0.99f, circuit.Length * 1.01f);
        // Progress need not be zero at the start, so the lap is measured as a difference from
        // here.
        float begin = rig.Tracker.ProgressDistance;
        float time = 0f, minUp = 1f, worstOffRoad = 0f, slowest = float.MaxValue;
        float half = level.RoadWidth * 0.5f;
        // The time limit ends the loop for a car that never gets round; the lap check after it
        // then fails with the distance made.
        while (rig.Tracker.ProgressDistance - begin < lap && time < 150f)
        {
            host.RunFrame(Frame);
            time += Frame;
            var body = rig.Body;
            Assert.True(MathX.IsFinite(body.Position) && MathX.IsFinite(body.Velocity), $"NaN at {time:0.00} s");
            // This is 1 when upright, 0 on its side and negative upside down, so the limit of 0.5
            // below allows a tilt of just under 60 degrees.
            minUp = MathF.Min(minUp, Vector3.Dot(car.Transform.Up, Vector3.UnitY));
            // PlanDistance is from the centre line, so half the road width is taken off: 7 m out
            // on a 10 m road counts as 2 m. On the tarmac the result is negative and the maximum
            // stays at 0. The boss is measured against the level's main circuit too.
            worstOffRoad = MathF.Max(worstOffRoad, level.Circuit.Nearest(body.Position).PlanDistance - half);
            for (int i = 0; i < level.OutOfBounds.Count; i++)
                Assert.False(level.OutOfBounds[i].Contains(body.Position), $"entered outOfBounds[{i}] at {body.Position} after {time:0.0} s");
            // The first five seconds are left out because a car pulling away from rest is slow
            // without being stuck.
            if (time > 5f)
                slowest = MathF.Min(slowest, RollingSpeed(rig, time));
        }
        float done = rig.Tracker.ProgressDistance - begin;
        output.WriteLine($"{level.Name}{(boss ? " (boss)" : "")}: {done:0}/{lap:0} m in {time:0.0} s, slowest {slowest:0.0} m/s, lowest up {minUp:0.00}, furthest {worstOffRoad:0.0} m past the tarmac edge");
        Assert.True(done >= lap, $"only {done:0} of {lap:0} m in {time:0} s");
        Assert.True(minUp > 0.5f, $"car tipped to up·y = {minUp:0.00}");
        // Obstacles are steered round and the road has no seam that catches a wheel: the car never stalls.
        Assert.True(slowest > 5f, $"the car crawled at {slowest:0.0} m/s along the route for two seconds");
        // The car stays by the road: swerves and wide corners end on the verge.
        Assert.True(worstOffRoad < MaxPastEdge, $"car went {worstOffRoad:0.0} m past the road's edge");
    }

    /// <summary>Every garage car on every shipped level.</summary>
    public static TheoryData<int, int> CarsAndLevels()
    {
        var data = new TheoryData<int, int>();
        for (int level = 0; level < LevelLibrary.Shipped.Count; level++)
        {
            // Pairs are added as car then level, the order of the theory's parameters; swapping
            // them would still compile, as both are ints.
            for (int car = 0; car < CarCatalog.Count; car++)
                data.Add(car, level);
        }
        return data;
    }

    // Each car drives its own catalogue tuning, as in a race: a faster or grippier car must still hold the road.
    [Theory]
    [MemberData(nameof(CarsAndLevels))]
    public void Every_garage_car_laps_every_level_on_the_road(int carNumber, int levelIndex)
    {
        var level = LevelLibrary.Shipped[levelIndex];
        var definition = CarCatalog.Get(carNumber);
        using var host = new GameHost { RethrowErrors = true };
        var build = LevelBuilder.Build(host, level);
        var start = build.PlayerStart;
        float roadY = level.Circuit.Nearest(start.Transform.Position).Point.Y;
        // The race tuning is passed in explicitly so that the car drives as it would in the
        // gameplay scene.
        var car = CarRigBuilder.Build(host, definition, position: start.Transform.Position with { Y = roadY + 0.55f },
            rotation: start.Transform.Rotation, tuning: Wreckway.Content.Scenes.GameplayScene.RaceTuningFor(definition));
        var rig = car.GetComponent<CarRig>()!;
        rig.Tracker.circuit = build.Route;
        host.RunSeconds(1f, Frame);
        rig.Controller.start_Vehicle();
        float lap = build.Route.Length;
        float begin = rig.Tracker.ProgressDistance;
        float time = 0f, minUp = 1f, worstOffRoad = 0f;
        float half = level.RoadWidth * 0.5f;
        // Rolling speed is not checked here, so a brief stall passes as long as the lap is done
        // within 150 seconds.
        while (rig.Tracker.ProgressDistance - begin < lap && time < 150f)
        {
            host.RunFrame(Frame);
            time += Frame;
            var body = rig.Body;
            Assert.True(MathX.IsFinite(body.Position), $"NaN at {time:0.00} s");
            minUp = MathF.Min(minUp, Vector3.Dot(car.Transform.Up, Vector3.UnitY));
            worstOffRoad = MathF.Max(worstOffRoad, level.Circuit.Nearest(body.Position).PlanDistance - half);
            for (int i = 0; i < level.OutOfBounds.Count; i++)
                Assert.False(level.OutOfBounds[i].Contains(body.Position), $"{definition.DisplayName} entered outOfBounds[{i}] after {time:0.0} s");
        }
        float done = rig.Tracker.ProgressDistance - begin;
        output.WriteLine($"{definition.DisplayName} on {level.Name}: {done:0}/{lap:0} m in {time:0.0} s, lowest up {minUp:0.00}, furthest {worstOffRoad:0.0} m past the edge");
        Assert.True(done >= lap, $"{definition.DisplayName}: only {done:0} of {lap:0} m in {time:0} s");
        Assert.True(minUp > 0.5f, $"{definition.DisplayName} tipped to up·y = {minUp:0.00}");
        Assert.True(worstOffRoad < MaxPastEdge, $"{definition.DisplayName} went {worstOffRoad:0.0} m past the road's edge");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Every_start_stands_on_the_route_facing_along_it(int levelIndex)
    {
        var level = LevelLibrary.Shipped[levelIndex];
        using var host = new GameHost { RethrowErrors = true };
        var build = LevelBuilder.Build(host, level);
        // Each start is paired with the route it must follow: rivals share the player's, while the
        // boss has its own.
        var starts = new List<(SceneObject Start, WaypointCircuit Route)> { (build.PlayerStart, build.Route) };
        starts.AddRange(build.RivalStarts.Select(s => (s, build.Route)));
        if (build.BossStart != null)
            starts.Add((build.BossStart, build.BossRoute!));
        foreach (var (start, route) in starts)
        {
            var p = start.Transform.Position;
            // Projects the start onto the route, giving the nearest point and the direction of
            // travel there.
            var on = route.GetRoutePoint(route.GetClosestDistance(p));
            // Height is left out, so a start raised above the road is not counted as being off to
            // the side.
            float across = new Vector2(p.X - on.Position.X, p.Z - on.Position.Z).Length();
            // Keeps the start at least 1 m inside the tarmac edge: on a 10 m road it must be under
            // 4 m from the route.
            Assert.True(across < level.RoadWidth * 0.5f - 1f, $"{start.Name} is {across:0.0} m from the route");
            // For unit vectors, 0.95 allows about 18 degrees between the car's heading and the
            // route.
            Assert.True(Vector3.Dot(start.Transform.Forward, on.Direction) > 0.95f, $"{start.Name} faces away from the route");
        }
    }

    // Running wide through a fast corner puts the car on the verge, never far out into the scenery.
    private const float MaxPastEdge = 6.5f;

    /// <summary>
    /// Samples of the last two seconds, oldest first. It starts empty for each case, since xUnit
    /// creates a new instance every time.
    /// </summary>
    private readonly Queue<(float Time, float Progress)> window = new();

    // Metres a second along the route over the last two seconds (low while reversing out of trouble).
    private float RollingSpeed(CarRig rig, float time)
    {
        window.Enqueue((time, rig.Tracker.ProgressDistance));
        // The sample just added is never older than the limit, so the queue cannot run empty here.
        while (window.Peek().Time < time - 2f)
            window.Dequeue();
        var first = window.Peek();
        // Until the samples span more than 1.5 seconds the result is MaxValue, which leaves the
        // caller's minimum untouched. After that, 30 m gained over 2 s gives 15 m/s.
        return time - first.Time > 1.5f ? (rig.Tracker.ProgressDistance - first.Progress) / (time - first.Time) : float.MaxValue;
    }
}
