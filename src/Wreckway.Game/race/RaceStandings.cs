using Wreckway.Engine.Navigation;

namespace Wreckway.Game.Race;

/// <summary>
/// Where the racing cars are along the player's circuit, from their progress trackers: each car's
/// distance from the player's grid spot (its own grid spot's offset, then what it has travelled).
/// A car on a circuit of its own (the boss on its line) counts its travel as the same share of the
/// player's lap.
/// </summary>
public static class RaceStandings
{
    /// <summary>
    /// Metres <paramref name="car"/> is along the race, measured on <paramref name="player"/>'s circuit
    /// from the player's grid spot; NaN when either has no circuit.
    /// </summary>
    public static float RaceDistance(WaypointProgressTracker player, WaypointProgressTracker car)
    {
        var circuit = player.TrackedCircuit;
        var own = car.TrackedCircuit;
        if (circuit == null || own == null || circuit.Length <= 0f || own.Length <= 0f)
            return float.NaN;
        float length = circuit.Length;
        if (ReferenceEquals(car, player))
            return player.Travelled;
        float start = own == circuit ? car.StartDistance : circuit.GetClosestDistance(own.GetRoutePosition(car.StartDistance));
        float offset = Wrap(start - player.StartDistance, length);
        float travelled = own == circuit ? car.Travelled : car.Travelled * (length / own.Length);
        return offset + travelled;
    }

    /// <summary>1-based place of the car at <paramref name="playerIndex"/>: one plus the cars further along (ties favour the player).</summary>
    public static int Position(ReadOnlySpan<float> distances, int playerIndex)
    {
        float mine = distances[playerIndex];
        int ahead = 0;
        for (int i = 0; i < distances.Length; i++)
        {
            if (i != playerIndex && float.IsFinite(distances[i]) && distances[i] > mine)
                ahead++;
        }
        return ahead + 1;
    }

    // Into (-length / 2, length / 2]: a rival gridded just behind the player starts behind, not a lap ahead.
    private static float Wrap(float d, float length)
    {
        d %= length;
        if (d > length * 0.5f)
            d -= length;
        else if (d <= -length * 0.5f)
            d += length;
        return d;
    }
}
