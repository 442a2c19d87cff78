using System.Numerics;

namespace Wreckway.Content.Levels;

/// <summary>
/// Where the level's hazards and props may stand: on the map (the ground laid round the circuit), and
/// clear of the racing line where they would block it. Police cars, fences and railway ends stand off
/// the road; breakable props and figures may stand on it, since they are there to be driven through.
/// </summary>
internal static class LevelWorldChecks
{
    /// <summary>A parked police car keeps this far from the road's centre line, so the racing line stays open.</summary>
    public const float PoliceClearOfLine = 4f;

    /// <summary>A train appears and disappears at least this far beyond the kerbs.</summary>
    public const float TrainEndClearance = 6f;

    public static void Check(LevelDefinition level)
    {
        string file = level.File;
        var circuit = level.Circuit;
        float half = level.RoadWidth * 0.5f;
        var (min, max) = Map(level);

        void OnMap(string path, Vector3 p)
        {
            if (p.X < min.X || p.X > max.X || p.Z < min.Y || p.Z > max.Y)
                throw new LevelFileException(file, path, $"[{p.X:0.#}, {p.Z:0.#}] is off the map; the ground runs from [{min.X:0.#}, {min.Y:0.#}] to [{max.X:0.#}, {max.Y:0.#}]");
        }

        for (int i = 0; i < level.PoliceCars.Count; i++)
        {
            var p = level.PoliceCars[i].Position;
            OnMap($"$.policeCars[{i}].position", p);
            float gap = circuit.Nearest(p).PlanDistance;
            if (gap < PoliceClearOfLine)
                throw new LevelFileException(file, $"$.policeCars[{i}].position", $"is {gap:0.#} m from the road's centre line, in the cars' racing line; park it at least {PoliceClearOfLine:0.#} m off it");
        }
        for (int i = 0; i < level.BreakableProps.Count; i++)
            OnMap($"$.breakableProps[{i}].position", level.BreakableProps[i].Position);
        for (int i = 0; i < level.Ragdolls.Count; i++)
        {
            var p = level.Ragdolls[i].Position;
            OnMap($"$.ragdolls[{i}].position", p);
            if (MathF.Abs(p.Y) > LevelChecks.MaxLift)
                throw new LevelFileException(file, $"$.ragdolls[{i}].position[1]", $"lifts the figure {p.Y:0.#} m off the ground; it must be between {-LevelChecks.MaxLift:0.#} and {LevelChecks.MaxLift:0.#}");
            float gap = circuit.Nearest(p).PlanDistance;
            if (gap > half + 30f)
                throw new LevelFileException(file, $"$.ragdolls[{i}].position", $"is {gap:0.#} m from the road; figures stand where the cars can reach them (within 30 m of its edge)");
        }
        for (int i = 0; i < level.Fences.Count; i++)
        {
            var f = level.Fences[i];
            OnMap($"$.fences[{i}].from", f.From);
            OnMap($"$.fences[{i}].to", f.To);
            if (ClosestAlong(circuit, f.From, f.To, half) is { } at)
                throw new LevelFileException(file, $"$.fences[{i}]", $"the fence runs across the road near waypoint {CircuitChecks.NearestWaypoint(circuit, at)}; fences line the verges, off the {level.RoadWidth:0.#} m tarmac");
        }
        for (int i = 0; i < level.Trains.Count; i++)
        {
            var t = level.Trains[i];
            OnMap($"$.trains[{i}].from", t.From);
            OnMap($"$.trains[{i}].to", t.To);
            var a = Flat(t.From);
            var b = Flat(t.To);
            float length = Vector2.Distance(a, b);
            var dir = (b - a) / length;
            float clear = half + RoadGeometry.KerbWidth + TrainEndClearance;
            bool crosses = false;
            for (float d = 0f; d <= length; d += 1f)
            {
                var p = a + dir * d;
                float gap = circuit.Nearest(new Vector3(p.X, 0f, p.Y)).PlanDistance;
                crosses |= gap < half;
                // The train is wholly on the track when it appears and when it goes: its length at each end must be off the road.
                bool nearEnd = d < LevelTrain.TrainLength + TrainEndClearance || d > length - TrainEndClearance;
                if (nearEnd && gap < clear)
                    throw new LevelFileException(file, d < length * 0.5f ? $"$.trains[{i}].from" : $"$.trains[{i}].to", $"the train would appear or vanish {gap:0.#} m from the road's centre line; keep the first {LevelTrain.TrainLength + TrainEndClearance:0} m and the last {TrainEndClearance:0} m of the track at least {clear:0.#} m from it");
            }
            if (!crosses)
                throw new LevelFileException(file, $"$.trains[{i}]", "the railway never crosses the road; a train there is no hazard");
        }
    }

    /// <summary>The plan rectangle the level's ground covers: the circuit's bounds widened by the terrain margin.</summary>
    public static (Vector2 Min, Vector2 Max) Map(LevelDefinition level)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in level.Circuit.Samples)
        {
            min = Vector2.Min(min, Flat(p));
            max = Vector2.Max(max, Flat(p));
        }
        var margin = new Vector2(level.Terrain.Margin);
        return (min - margin, max + margin);
    }

    // A point of the segment closer than `reach` to the centre line, or null.
    private static Vector3? ClosestAlong(LevelCircuit circuit, Vector3 from, Vector3 to, float reach)
    {
        float length = Vector2.Distance(Flat(from), Flat(to));
        int steps = Math.Max(1, (int)MathF.Ceiling(length / 0.5f));
        for (int k = 0; k <= steps; k++)
        {
            var p = Vector3.Lerp(from, to, k / (float)steps);
            var near = circuit.Nearest(p);
            if (near.PlanDistance < reach)
                return near.Point;
        }
        return null;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
