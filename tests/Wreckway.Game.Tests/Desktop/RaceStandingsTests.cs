using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Navigation;
using Wreckway.Game.Race;

namespace Wreckway.Game.Tests.Desktop;

/// <summary>Places from the trackers of cars moved along a circuit in a scripted order.</summary>
[Collection(HostCollection.Name)]
public sealed class RaceStandingsTests
{
    // A 400 m square loop.
    private static readonly Vector3[] Square = [new(0, 0, 0), new(100, 0, 0), new(100, 0, 100), new(0, 0, 100)];

    private static WaypointProgressTracker Car(WaypointCircuit circuit, string name, float at)
    {
        var car = new SceneObject(name);
        car.Transform.Position = circuit.GetRoutePosition(at);
        var target = new SceneObject(name + " target");
        var tracker = car.AddComponent<WaypointProgressTracker>();
        tracker.target = target.Transform;
        tracker.circuit = circuit;
        return tracker;
    }

    /// <summary>
    /// Each stage moves the cars (player, A, B) to these distances along the loop, in 5 m steps, and
    /// reads the player's place. A starts 10 m ahead of the player on the grid, B 10 m behind (just
    /// before the loop's end, so it must not count as a lap ahead).
    /// </summary>
    [Theory]
    [InlineData("grid order", new[] { 0f, 10f, -10f }, 2)]
    [InlineData("the player passes A", new[] { 60f, 40f, 20f }, 1)]
    [InlineData("B passes both", new[] { 120f, 110f, 150f }, 2)]
    [InlineData("both pass the player", new[] { 150f, 170f, 190f }, 3)]
    [InlineData("the player laps past the start line first", new[] { 405f, 395f, 380f }, 1)]
    public void The_players_place_follows_the_scripted_order(string stage, float[] upTo, int expected)
    {
        using var host = new GameHost { RethrowErrors = true };
        var circuit = new SceneObject("Circuit").AddComponent<WaypointCircuit>();
        circuit.Smooth = false;
        circuit.SetWaypoints(Square);
        float[] grid = [0f, 10f, circuit.Length - 10f];
        var cars = new[] { Car(circuit, "Player", grid[0]), Car(circuit, "A", grid[1]), Car(circuit, "B", grid[2]) };
        host.RunFrame(1f / 60f);

        var at = (float[])grid.Clone();
        float[] goal = [upTo[0], grid[1] + upTo[1] - 10f, grid[2] + upTo[2] + 10f];
        for (bool moved = true; moved;)
        {
            moved = false;
            for (int i = 0; i < cars.Length; i++)
            {
                if (at[i] >= goal[i])
                    continue;
                at[i] = MathF.Min(goal[i], at[i] + 5f);
                cars[i].Transform.Position = circuit.GetRoutePosition(at[i]);
                moved = true;
            }
            host.RunFrame(1f / 60f);
        }
        var distances = cars.Select(c => RaceStandings.RaceDistance(cars[0], c)).ToArray();
        Assert.True(expected == RaceStandings.Position(distances, 0), $"{stage}: distances {string.Join(", ", distances)}");
        Assert.Equal(upTo[0], distances[0], 0.5f);
    }
}
