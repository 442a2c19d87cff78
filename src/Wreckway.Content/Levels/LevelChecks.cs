/*
 * Rejects a level whose parts do not fit its road, by throwing a LevelFileException that names the
 * file and the JSON path of the first fault found. Check tests the circuit itself first, because
 * the later tests measure distances to it, and then goes through starts, volumes, obstacles,
 * scenery, water, police cars, props and the boss. The helpers work from the circuit's samples or
 * its nearest point, mostly in plan view. A level that passes goes on to LevelWorldChecks, and a
 * normal return means that nothing was rejected.
 */
using System.Numerics;

namespace Wreckway.Content.Levels;

/// <summary>Checks of a whole level after its fields have been read: the road and where things stand on it.</summary>
internal static class LevelChecks
{
    /// <summary>How far a start may stand from the road's centre line beyond the road's half width.</summary>
    private const float StartTolerance = 0f;

    /// <summary>Starts must face within this many degrees of the direction of travel.</summary>
    private const float MaxStartHeadingError = 60f;

    public static void Check(LevelDefinition level)
    {
        string file = level.File;
        var circuit = level.Circuit;
        // Half the tarmac's width without the kerbs; tests that must also clear the kerbs add
        // KerbWidth themselves.
        float half = level.RoadWidth * 0.5f;
        if (CircuitChecks.FindForWidth(circuit, level.RoadWidth, RoadGeometry.KerbWidth) is { } fault)
            throw new LevelFileException(file, fault.Waypoint is { } w ? $"$.circuit[{w}]" : "$.circuit", fault.Message);

        CheckStart(level, "$.playerStart", level.PlayerStart);
        for (int i = 0; i < level.RivalStarts.Count; i++)
            CheckStart(level, $"$.rivalStarts[{i}]", level.RivalStarts[i]);
        // Each start is kept with its JSON path so the message can name both cars. The boss joins
        // this list for the spacing test, while its position and heading are tested in the boss
        // section below.
        var starts = new List<(string Path, LevelPose Pose)> { ("$.playerStart", level.PlayerStart) };
        for (int i = 0; i < level.RivalStarts.Count; i++)
            starts.Add(($"$.rivalStarts[{i}]", level.RivalStarts[i]));
        if (level.Boss != null)
            starts.Add(("$.boss.start", level.Boss.Start));
        for (int i = 0; i < starts.Count; i++)
        {
            // Running j only up to i compares each pair once and blames the later entry. Distance
            // is taken in plan, so a height difference does not count as spacing, and a gap of
            // exactly 3.5 m passes.
            for (int j = 0; j < i; j++)
            {
                float gap = Vector2.Distance(Flat(starts[i].Pose.Position), Flat(starts[j].Pose.Position));
                if (gap < 3.5f)
                    throw new LevelFileException(file, starts[i].Path + ".position", $"is only {gap:0.#} m from {starts[j].Path}; cars need at least 3.5 m between their starts");
            }
        }

        CheckCrossesRoad(level, "$.finishLine", level.FinishLine, "the finish line");
        for (int i = 0; i < level.NosBoosters.Count; i++)
            CheckCrossesRoad(level, $"$.nosBoosters[{i}]", level.NosBoosters[i], "a Nos booster");

        for (int i = 0; i < level.OutOfBounds.Count; i++)
        {
            // The circuit is tested 1 m above the road, about where a car's body is, so a volume
            // lying wholly below that height is not counted as covering it.
            if (CoveredSample(circuit, level.OutOfBounds[i], 1f) is { } at)
                throw new LevelFileException(file, $"$.outOfBounds[{i}]", $"the volume covers the circuit near waypoint {CircuitChecks.NearestWaypoint(circuit, at)}; a car following the circuit would be sent off");
        }
        for (int i = 0; i < level.DeadEnds.Count; i++)
        {
            if (CoveredSample(circuit, level.DeadEnds[i], 1f) is { } at)
                throw new LevelFileException(file, $"$.deadEnds[{i}]", $"the dead end blocks the circuit near waypoint {CircuitChecks.NearestWaypoint(circuit, at)}");
        }

        for (int i = 0; i < level.Obstacles.Count; i++)
        {
            var o = level.Obstacles[i];
            CheckLift(file, $"$.obstacles[{i}].position", o.Position.Y, "an obstacle");
            var near = circuit.Nearest(o.Position);
            // The longer horizontal side is used whatever the yaw, so turning an obstacle does not
            // change the result.
            float across = MathF.Max(o.Size.X, o.Size.Z);
            bool onRoad = near.PlanDistance - across * 0.5f < half;
            // This is the free width on the far side of the obstacle. On a 12 m road a 3 m wide
            // piece 2 m off centre leaves 6 + 2 - 1.5 = 6.5 m and passes, while a 4 m wide one on
            // the centre line leaves 6 - 2 = 4 m and is refused. Pieces that do not reach the
            // tarmac are exempt.
            float widestGap = half + near.PlanDistance - across * 0.5f;
            if (onRoad && widestGap < 5f)
                throw new LevelFileException(file, $"$.obstacles[{i}]", $"a {across:0.#} m wide {o.Kind.ToString().ToLowerInvariant()} here leaves a gap of {MathF.Max(0f, widestGap):0.#} m on the {level.RoadWidth:0.#} m road; the cars need at least 5 m to pass");
        }

        for (int i = 0; i < level.Scenery.Count; i++)
        {
            var s = level.Scenery[i];
            // Measured from the kerb's outer edge and negative when the piece stands on the road;
            // the message shows that as 0. A pine at scale 2 has a 3.2 m footprint, so its centre
            // must be at least 3.2 m beyond the kerb.
            float gap = circuit.Nearest(s.Position).PlanDistance - half - RoadGeometry.KerbWidth;
            float footprint = SceneryFootprint(s.Kind) * s.Scale;
            if (gap < footprint)
                throw new LevelFileException(file, $"$.scenery[{i}].position", $"the {s.Kind.ToString().ToLowerInvariant()} stands on the road ({MathF.Max(0f, gap):0.#} m from its edge, its footprint is {footprint:0.#} m)");
        }
        for (int i = 0; i < level.Water.Count; i++)
        {
            foreach (var p in circuit.Samples)
            {
                // The ground starts dipping 6 m outside the water's edge; keep that clear of the kerbs.
                if (TerrainGeometry.WaterInside(level.Water[i], p.X, p.Z, 6f) > 0f || WaterNear(level.Water[i], p, half + RoadGeometry.KerbWidth + 6f))
                    throw new LevelFileException(file, $"$.water[{i}]", $"the water reaches the road near waypoint {CircuitChecks.NearestWaypoint(circuit, p)}; keep it at least {half + RoadGeometry.KerbWidth + 6f:0.#} m from the centre line");
            }
        }
        for (int i = 0; i < level.PoliceCars.Count; i++)
        {
            float gap = circuit.Nearest(level.PoliceCars[i].Position).PlanDistance;
            // The distance is to the centre line, hence the half width: on a 12 m road the limit
            // is 46 m. The props below use the same sum with 30 m.
            if (gap > half + 40f)
                throw new LevelFileException(file, $"$.policeCars[{i}].position", $"is {gap:0.#} m from the road; police cars wait beside it (within 40 m of its edge)");
        }
        for (int i = 0; i < level.BreakableProps.Count; i++)
        {
            CheckLift(file, $"$.breakableProps[{i}].position", level.BreakableProps[i].Position.Y, "a prop");
            float gap = circuit.Nearest(level.BreakableProps[i].Position).PlanDistance;
            if (gap > half + 30f)
                throw new LevelFileException(file, $"$.breakableProps[{i}].position", $"is {gap:0.#} m from the road; props are placed where the cars can reach them (within 30 m of its edge)");
        }

        if (level.Boss is { } boss)
        {
            // The boss must start on the main road and face its direction of travel, not that of
            // its own circuit.
            CheckStart(level, "$.boss.start", boss.Start);
            var bs = boss.Circuit.Samples;
            for (int i = 0; i < boss.Circuit.Waypoints.Count; i++)
            {
                float off = circuit.Nearest(boss.Circuit.Waypoints[i]).PlanDistance;
                if (off > half)
                    throw new LevelFileException(file, $"$.boss.circuit[{i}]", $"is {off:0.#} m from the road's centre line; the boss circuit must stay on the {level.RoadWidth:0.#} m road");
            }
            // Waypoints on the road do not prove that the curve between them stays there, so every
            // fourth sample is tested as well.
            for (int i = 0; i < bs.Count; i += 4)
            {
                float off = circuit.Nearest(bs[i]).PlanDistance;
                if (off > half)
                {
                    // Samples do not exist in the level file, so the fault is reported at the
                    // waypoint before the sample, which the level maker can edit.
                    int w = boss.Circuit.WaypointBeforeSample(i);
                    throw new LevelFileException(file, $"$.boss.circuit[{w}]", $"the boss circuit leaves the road after this waypoint ({off:0.#} m from the centre line)");
                }
            }
            CheckCrossesRoad(level, "$.boss.winnerDecider", boss.WinnerDecider, "the winner decider");
        }
        // Runs last, so these checks see only levels that have passed all the tests above.
        LevelWorldChecks.Check(level);
    }

    /// <summary>Footprint radius of a scenery piece at scale 1, used to keep it off the road.</summary>
    public static float SceneryFootprint(SceneryKind kind) => kind switch
    {
        SceneryKind.Pine => 1.6f,
        SceneryKind.Birch => 1.2f,
        SceneryKind.Rock => 1.8f,
        SceneryKind.Bush => 1.0f,
        SceneryKind.Container => 6.2f,
        SceneryKind.ContainerStack => 6.5f,
        SceneryKind.Crane => 7f,
        SceneryKind.Warehouse => 16f,
        SceneryKind.Fence => 1.6f,
        SceneryKind.Cone => 0.3f,
        SceneryKind.Barrel => 0.4f,
        SceneryKind.Bollard => 0.3f,
        SceneryKind.Lamp => 0.3f,
        _ => 1f,
    };

    /// <summary>
    /// Tests position, then height, then heading, all against the nearest point of the main
    /// circuit.
    /// </summary>
    private static void CheckStart(LevelDefinition level, string path, LevelPose pose)
    {
        var near = level.Circuit.Nearest(pose.Position);
        float half = level.RoadWidth * 0.5f;
        // One metre is kept free inside the tarmac's edge: on a 12 m road a start may be at most 5
        // m from the centre line.
        if (near.PlanDistance > half - 1f + StartTolerance)
            throw new LevelFileException(level.File, path + ".position", $"is {near.PlanDistance:0.#} m from the road's centre line; a car must start on the {level.RoadWidth:0.#} m road (within {half - 1f:0.#} m)");
        if (MathF.Abs(pose.Position.Y - near.Point.Y) > 3f)
            throw new LevelFileException(level.File, path + ".position", $"is {pose.Position.Y - near.Point.Y:0.#} m above the road; a car must start within 3 m of it");
        var dir = level.Circuit.DirectionAt(near.Distance);
        var face = pose.Forward;
        // Both directions are flattened and normalised, so the dot product is the cosine of the
        // angle between them in plan. Rounding can push it just past 1 or -1, where Acos returns
        // NaN; a NaN compares false below and would let a start facing backwards through, so it is
        // clamped.
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(Flat(dir)), Vector2.Normalize(Flat(face))), -1f, 1f)) * 180f / MathF.PI;
        if (angle > MaxStartHeadingError)
        {
            // Uses the level's yaw convention, with 0 along +Z and 90 along +X, so the number in
            // the message can be written into the file as it is.
            float wanted = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
            throw new LevelFileException(level.File, path + ".yaw", $"faces {angle:0}° away from the direction of travel there (about {wanted:0}°)");
        }
    }

    /// <summary>
    /// Uses the main circuit for the boss's winner decider too.
    /// </summary>
    private static void CheckCrossesRoad(LevelDefinition level, string path, LevelVolume volume, string what)
    {
        if (CoveredSample(level.Circuit, volume, 1f) == null)
            throw new LevelFileException(level.File, path, $"{what} does not cover the circuit anywhere; the cars would never pass through it");
    }

    /// <summary>A circuit sample (lifted to car height) inside the volume, or null.</summary>
    private static Vector3? CoveredSample(LevelCircuit circuit, LevelVolume volume, float lift)
    {
        // The first covered sample in circuit order wins. It is returned without the lift, as a
        // point on the road for the caller to find the nearest waypoint to.
        foreach (var s in circuit.Samples)
        {
            var p = s + new Vector3(0f, lift, 0f);
            if (volume.Contains(p))
                return s;
        }
        return null;
    }

    /// <summary>
    /// Adding twice the clearance to the size moves each edge out by the clearance, so any overlap
    /// with the grown area means the water is too near. The grown water is a copy, and the level's
    /// own entry is unchanged.
    /// </summary>
    private static bool WaterNear(LevelWater w, Vector3 p, float clearance) =>
        TerrainGeometry.WaterInside(w with { Size = w.Size + new Vector2(clearance * 2f) }, p.X, p.Z, 0.01f) > 0f;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Most a standing piece may be lifted off (or sunk into) the ground it is placed on.</summary>
    public const float MaxLift = 0.5f;

    // Pieces stand on the ground: their y is a small lift above it, not a height in the world.
    private static void CheckLift(string file, string path, float lift, string what)
    {
        // The suffix [1] points at the y entry of the position array. The limit applies upwards
        // and downwards, and exactly 0.5 m passes.
        if (MathF.Abs(lift) > MaxLift)
            throw new LevelFileException(file, path + "[1]", $"lifts {what} {lift:0.#} m off the ground; y is the height above the ground there and must be between {-MaxLift:0.#} and {MaxLift:0.#}");
    }
}
