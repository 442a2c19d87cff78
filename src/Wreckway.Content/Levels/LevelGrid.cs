using System.Numerics;

namespace Wreckway.Content.Levels;

/// <summary>
/// A level's starting grid filled out to more rivals than its file lists: extra starts in pairs behind
/// the last car, across the road, facing along the circuit. Used to load a level with a full field
/// (twelve cars) for benchmarks and replay checks; the result passes the same checks as a level file.
/// </summary>
public static class LevelGrid
{
    /// <summary>Most rivals a level holds (the player makes twelve).</summary>
    public const int MaxRivals = 11;

    /// <summary>Metres between rows of the grid along the circuit.</summary>
    public const float RowSpacing = 8f;

    /// <summary>The index of the level with the most going on: rivals, police, props, figures, trains, fences and a boss.</summary>
    public static int Busiest(LevelLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        int best = 0, most = -1;
        for (int i = 0; i < library.Count; i++)
        {
            var l = library[i];
            int things = l.RivalStarts.Count + l.PoliceCars.Count + l.BreakableProps.Count + l.Ragdolls.Count + l.Trains.Count + l.Fences.Count + (l.IsBoss ? 1 : 0);
            if (things > most)
            {
                most = things;
                best = i;
            }
        }
        return best;
    }

    /// <summary><paramref name="level"/> with its rival starts extended to <paramref name="rivals"/> (or as it is when it has that many).</summary>
    public static LevelDefinition WithRivals(LevelDefinition level, int rivals)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentOutOfRangeException.ThrowIfNegative(rivals);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rivals, MaxRivals);
        if (level.RivalStarts.Count >= rivals)
            return level;
        var circuit = level.Circuit;
        var taken = new List<Vector3> { level.PlayerStart.Position };
        foreach (var s in level.RivalStarts)
            taken.Add(s.Position);
        if (level.Boss != null)
            taken.Add(level.Boss.Start.Position);

        // Start behind the rearmost car already on the grid, along the circuit from the player.
        var player = circuit.Nearest(level.PlayerStart.Position);
        float lift = level.PlayerStart.Position.Y - player.Point.Y;
        float back = 0f;
        foreach (var p in taken)
            back = MathF.Max(back, Behind(circuit, player.Distance, circuit.Nearest(p).Distance));

        float across = level.RoadWidth * 0.25f;
        var starts = new List<LevelPose>(level.RivalStarts);
        for (int row = 1; starts.Count < rivals; row++)
        {
            if (row > 200)
                throw new InvalidOperationException($"no room on {level.Name}'s road for {rivals} rivals");
            float along = player.Distance - back - row * RowSpacing;
            var centre = circuit.PointAt(along);
            var dir = circuit.DirectionAt(along);
            var side = Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X));
            float yaw = MathF.Atan2(dir.X, dir.Z) * (180f / MathF.PI);
            foreach (float s in (ReadOnlySpan<float>)[-across, across])
            {
                var at = centre + side * s + new Vector3(0f, lift, 0f);
                if (starts.Count < rivals && taken.TrueForAll(p => Vector2.Distance(new(p.X, p.Z), new(at.X, at.Z)) >= 5f))
                {
                    starts.Add(new LevelPose(at, yaw));
                    taken.Add(at);
                }
            }
        }
        var grown = level with { RivalStarts = starts };
        LevelChecks.Check(grown);
        return grown;
    }

    // Metres from a point at `along` back to the player's `from`, round the loop.
    private static float Behind(LevelCircuit circuit, float from, float along)
    {
        float d = (from - along) % circuit.Length;
        if (d < 0f)
            d += circuit.Length;
        // A car just ahead of the player is not behind it by almost a lap.
        return d > circuit.Length * 0.5f ? 0f : d;
    }
}
