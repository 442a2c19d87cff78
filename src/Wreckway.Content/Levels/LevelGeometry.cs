/*
 * Builds the shapes of a level from its definition: ground, water, scenery, obstacles and the
 * painted or standing markers, along with solid boxes for some of them. For hands out one instance
 * per definition, and the private constructor does the whole build at once. Road and terrain come
 * first, because the later steps ask GroundAt, or the terrain itself, for the height to stand
 * things on. Later steps only append to the buffers, batches and lists exposed here, which callers
 * then share, so they should be treated as read-only after construction.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Wreckway.Content.Environments;
using Wreckway.Engine.Core;

namespace Wreckway.Content.Levels;

/// <summary>
/// Everything of a level that is pure geometry, made once per definition and reused by every copy:
/// road, ground tiles, water, scenery by colour with its solid boxes, obstacles, marker models.
/// </summary>
internal sealed class LevelGeometry
{
    /// <summary>
    /// Compares keys by reference, although LevelDefinition is a record with value equality, so a
    /// copy made with "with" gets geometry of its own. An entry does not keep its definition alive:
    /// once nothing else refers to the level, both can be collected, even though the geometry
    /// points back at it.
    /// </summary>
    private static readonly ConditionalWeakTable<LevelDefinition, LevelGeometry> Cache = [];

    /// <summary>
    /// The order matters. BuildWater needs Terrain.WaterLevel, and the remaining steps need the
    /// terrain's heights and bounds, so neither Road nor Terrain may move below them.
    /// </summary>
    private LevelGeometry(LevelDefinition level)
    {
        Level = level;
        Road = RoadGeometry.Build(level.Circuit, level.RoadWidth);
        Terrain = TerrainGeometry.Build(level);
        foreach (var tile in Terrain.Tiles)
            TerrainLook.Append(tile);
        BuildWater();
        BuildScenery();
        BuildObstacles();
        BuildMarkerModels();
    }

    public LevelDefinition Level { get; }

    public RoadGeometry Road { get; }

    public TerrainGeometry Terrain { get; }

    /// <summary>All ground tiles in one buffer (split into meshes only at the vertex limit).</summary>
    public GeometryBuffer TerrainLook { get; } = new();

    public GeometryBuffer Water { get; } = new();

    public GeometryBatch Scenery { get; } = new();

    /// <summary>
    /// Holds boxes only for pieces closer to the road's centre line than the reach set in
    /// BuildScenery; pieces further out are drawn but not solid.
    /// </summary>
    public List<SolidBox> SceneryColliders { get; } = [];

    public GeometryBatch Obstacles { get; } = new();

    /// <summary>Finish arch, decider arch, booster arrows, dead-end walls, rails.</summary>
    public GeometryBatch MarkerModels { get; } = new();

    /// <summary>Solid posts of the arches.</summary>
    public List<SolidBox> MarkerColliders { get; } = [];

    /// <summary>Where scattered scenery ended up, for tests and tuning.</summary>
    public List<(SceneryKind Kind, Vector3 Position)> ScatterPlaced { get; } = [];

    public static LevelGeometry For(LevelDefinition level) => Cache.GetValue(level, l => new LevelGeometry(l));

    /// <summary>The ground height at a point: the road surface on the road, else the terrain.</summary>
    public float GroundAt(float x, float z)
    {
        // Nearest measures on x and z alone, so the 0 for height has no effect. Within the half
        // width plus kerb the answer is the height of the centre line, which makes the road level
        // from side to side.
        var near = Level.Circuit.Nearest(new Vector3(x, 0f, z));
        if (near.PlanDistance <= Level.RoadWidth * 0.5f + RoadGeometry.KerbWidth)
            return near.Point.Y;
        return Terrain.HeightAt(x, z);
    }

    /// <summary>
    /// Treats Y as a height above the ground, not a world height: Y = 0 stands on the surface and Y
    /// = 2 floats 2 m over it. Applying it twice would add the ground height twice.
    /// </summary>
    public Vector3 OnGround(Vector3 p) => new(p.X, GroundAt(p.X, p.Z) + p.Y, p.Z);

    private void BuildWater()
    {
        float y = Terrain.WaterLevel;
        foreach (var w in Level.Water)
        {
            // Center and Size are plan vectors, so their Y is world z. The four corners are laid
            // out round the origin and then turned and moved by the pose; in that order they face
            // upwards.
            var m = SceneryShapes.Pose(new Vector3(w.Center.X, y, w.Center.Y), w.Yaw);
            var h = w.Size * 0.5f;
            Water.AddQuad(
                Vector3.Transform(new Vector3(-h.X, 0f, -h.Y), m),
                Vector3.Transform(new Vector3(-h.X, 0f, h.Y), m),
                Vector3.Transform(new Vector3(h.X, 0f, h.Y), m),
                Vector3.Transform(new Vector3(h.X, 0f, -h.Y), m),
                0.1f);
        }
    }

    private void BuildScenery()
    {
        // Distance from the centre line to the outer edge of the kerb; the road tests below are
        // measured from the centre line and so start from this.
        float half = Level.RoadWidth * 0.5f + RoadGeometry.KerbWidth;
        // Only pieces near the road get colliders: nothing else can be reached by a car.
        float solidReach = half + 40f;
        // Placed pieces are numbered in list order, so inserting one in the middle of the list
        // changes the seed of those after it.
        int seed = 1;
        foreach (var s in Level.Scenery)
        {
            var pos = OnGround(s.Position);
            var solids = Level.Circuit.Nearest(pos).PlanDistance < solidReach ? SceneryColliders : null;
            SceneryShapes.Add(Scenery, solids, s.Kind, pos, s.Yaw, s.Scale, seed++);
        }

        // Taken ground, kept as circles in plan. Hand-placed scenery and obstacles are entered
        // before any scattering, so scattered pieces give way to them. An obstacle counts with its
        // longer full side as radius: one of 2 by 4 m blocks a circle of 4 m.
        var placed = new List<(Vector2 P, float R)>();
        foreach (var s in Level.Scenery)
            placed.Add((new Vector2(s.Position.X, s.Position.Z), LevelChecks.SceneryFootprint(s.Kind) * s.Scale));
        foreach (var o in Level.Obstacles)
            placed.Add((new Vector2(o.Position.X, o.Position.Z), MathF.Max(o.Size.X, o.Size.Z)));
        foreach (var scatter in Level.Scatter)
        {
            // A generator per group, seeded from the file, makes the result repeatable and keeps
            // one group's draws from shifting another's. Earlier groups still take ground first,
            // so the order of the groups matters.
            var rng = new Random(scatter.Seed);
            int made = 0;
            // Twenty tries per wanted piece bound the work: a count of 100 stops after 2000 tries.
            // A crowded area can therefore end up with fewer pieces than asked for, without an
            // error.
            for (int attempt = 0; attempt < scatter.Count * 20 && made < scatter.Count; attempt++)
            {
                float x = scatter.Min.X + (float)rng.NextDouble() * (scatter.Max.X - scatter.Min.X);
                float z = scatter.Min.Y + (float)rng.NextDouble() * (scatter.Max.Y - scatter.Min.Y);
                float scale = scatter.MinScale + (float)rng.NextDouble() * (scatter.MaxScale - scatter.MinScale);
                // For the box kinds below, the angle is rounded to a quarter turn and the
                // remainder by 7 gives a skew from -3.5 up to 3.5 degrees. A draw of 100 gives 90
                // + (2 - 3.5) = 88.5.
                float yaw = (float)rng.NextDouble() * 360f;
                // Boxes in a yard stand square to the quay, only slightly askew.
                if (scatter.Kind is SceneryKind.Container or SceneryKind.ContainerStack or SceneryKind.Warehouse)
                    yaw = MathF.Round(yaw / 90f) * 90f + (yaw % 7f - 3.5f);
                // Drawn before the tests on purpose of order: a refused try uses up the same five
                // draws as an accepted one, so a change to the road or an obstacle does not alter
                // the candidates that follow, only which of them pass.
                int pieceSeed = rng.Next();
                float r = LevelChecks.SceneryFootprint(scatter.Kind) * scale;
                var p2 = new Vector2(x, z);
                if (!InsideTerrain(p2, 6f))
                    continue;
                // The gap runs from the centre line to the middle of the piece, so half a road,
                // the clearance and the piece's own radius are all added. With a clearance of 4
                // and a radius of 2, the middle stays at least 6 m beyond the kerb.
                float roadGap = Level.Circuit.Nearest(new Vector3(x, 0f, z)).PlanDistance;
                if (roadGap < half + scatter.Clearance + r)
                    continue;
                if (Level.Water.Any(w => TerrainGeometry.WaterInside(w, x, z, 8f + r) > 0f))
                    continue;
                if (placed.Any(q => Vector2.Distance(q.P, p2) < q.R + r))
                    continue;
                if (NearMarker(p2, r + 2f))
                    continue;
                // Entered only once the tests have passed; a refused candidate must not block
                // ground for later ones.
                placed.Add((p2, r));
                // The road test has already ruled out the tarmac, so the terrain height is enough
                // here. The piece is sunk 5 cm into the ground.
                var pos = new Vector3(x, Terrain.HeightAt(x, z) - 0.05f, z);
                var solids = roadGap < solidReach ? SceneryColliders : null;
                SceneryShapes.Add(Scenery, solids, scatter.Kind, pos, yaw, scale, pieceSeed);
                ScatterPlaced.Add((scatter.Kind, pos));
                made++;
            }
        }
    }

    private bool InsideTerrain(Vector2 p, float inset) =>
        p.X > Terrain.Origin.X + inset && p.Y > Terrain.Origin.Y + inset
        && p.X < Terrain.Origin.X + Terrain.Size.X - inset && p.Y < Terrain.Origin.Y + Terrain.Size.Y - inset;

    private bool NearMarker(Vector2 p, float radius)
    {
        // Compares in plan only, so a marker's height plays no part.
        bool Near(Vector3 q) => Vector2.Distance(p, new Vector2(q.X, q.Z)) < radius;
        foreach (var police in Level.PoliceCars)
        {
            if (Near(police.Position))
                return true;
        }
        foreach (var prop in Level.BreakableProps)
        {
            if (Near(prop.Position))
                return true;
        }
        foreach (var fence in Level.Fences)
        {
            var a = new Vector2(fence.From.X, fence.From.Z);
            var b = new Vector2(fence.To.X, fence.To.Z);
            var ab = b - a;
            // Projects p onto the fence line and clamps to its ends. For a fence from (0, 0) to
            // (10, 0) and p at (13, 4), t is 1.3, clamped to 1, so the distance is taken to (10,
            // 0) and comes to 5.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector2.Distance(p, a + ab * t) < radius)
                return true;
        }
        foreach (var train in Level.Trains)
        {
            var a = new Vector2(train.From.X, train.From.Z);
            var b = new Vector2(train.To.X, train.To.Z);
            var ab = b - a;
            // Same projection as for fences, but with 3 m more room, since the track has width:
            // its sleepers alone reach 1.3 m to either side.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector2.Distance(p, a + ab * t) < radius + 3f)
                return true;
        }
        return false;
    }

    private void BuildObstacles()
    {
        int seed = 3;
        // The "with" copy carries the grounded position, so the shared definition stays as it was
        // loaded.
        foreach (var o in Level.Obstacles)
            SceneryShapes.Obstacle(Obstacles, o with { Position = OnGround(o.Position) }, seed++);
    }

    private void BuildMarkerModels()
    {
        Arch(Level.FinishLine, "finish-post", true);
        if (Level.Boss is { } boss)
            Arch(boss.WinnerDecider, "decider", false);
        foreach (var nos in Level.NosBoosters)
            BoosterArrows(nos);
        foreach (var dead in Level.DeadEnds)
        {
            // The position is used as it stands, without OnGround, so its Y is not an offset from
            // the ground here.
            var m = SceneryShapes.Pose(dead.Position, dead.Yaw);
            // Rounding down and then dividing the width by the count makes the stripes fill the
            // wall exactly: 4.6 m gives 4 stripes of 1.15 m. The minimum of 1 covers walls
            // narrower than a metre.
            int stripes = Math.Max(1, (int)(dead.Size.X / 1f));
            for (int i = 0; i < stripes; i++)
            {
                float w = dead.Size.X / stripes;
                var key = (i & 1) == 0 ? "dead-end" : "white";
                MarkerModels[key].AddBox(new Vector3(w, dead.Size.Y, dead.Size.Z), SceneryShapes.Local(new Vector3(-dead.Size.X * 0.5f + w * (i + 0.5f), 0f, 0f), m));
            }
        }
        foreach (var train in Level.Trains)
            Rails(train);
        if (Level.Environment == LevelEnvironment.Dockyard)
            QuayEdge();
    }

    // A painted safety band round the quay's rim with a bollard every so often.
    private void QuayEdge()
    {
        var t = Terrain;
        var o = t.Origin;
        var size = t.Size;
        (Vector2 From, Vector2 To)[] sides =
        [
            (o, o + new Vector2(size.X, 0f)),
            (o + new Vector2(size.X, 0f), o + size),
            (o + size, o + new Vector2(0f, size.Y)),
            (o + new Vector2(0f, size.Y), o),
        ];
        const float band = 0.6f;
        foreach (var (from, to) in sides)
        {
            var d = to - from;
            float len = d.Length();
            var dir = d / len;
            // The sides run anticlockwise seen from above, so inwards is a quarter turn to the left.
            var inward = new Vector2(-dir.Y, dir.X);
            // Yaw 0 looks along +z, hence x before z in Atan2: a side running along +x gives 90
            // degrees, which turns the box's z length along the side.
            float yaw = MathF.Atan2(dir.X, dir.Y) * MathX.Rad2Deg;
            // Rounding up keeps a piece at 3 m or less, so the band can follow the ground height:
            // 100 m gives 34 pieces of about 2.94 m.
            int pieces = (int)MathF.Ceiling(len / 3f);
            for (int i = 0; i < pieces; i++)
            {
                var p = from + dir * ((i + 0.5f) * len / pieces) + inward * (band * 0.5f + 0.05f);
                float y = t.HeightAt(p.X, p.Y) + 0.01f;
                string key = (i & 1) == 0 ? "bollard-band" : "black";
                MarkerModels[key].AddBox(new Vector3(band, 0.02f, len / pieces), SceneryShapes.Pose(new Vector3(p.X, y, p.Y), yaw));
            }
            int posts = (int)(len / 18f);
            // Starts at 1 and stops before the last, which leaves the corners free. A side of 100
            // m gives posts = 5 and bollards at 20, 40, 60 and 80 m; one under 36 m gets none.
            for (int i = 1; i < posts; i++)
            {
                var p = from + dir * (i * len / posts) + inward * 1.2f;
                SceneryShapes.Bollard(MarkerModels, null, new Vector3(p.X, t.HeightAt(p.X, p.Y), p.Y), 1f);
            }
        }
    }

    // An arch over the road: two posts beyond the kerbs, a banner, and a chequered strip on the road.
    private void Arch(LevelVolume v, string postColour, bool chequeredBanner)
    {
        var rot = v.Rotation;
        // The volume's own height is dropped; the arch stands at the road height nearest to it.
        var centre = new Vector3(v.Position.X, 0f, v.Position.Z);
        float roadY = Level.Circuit.Nearest(centre).Point.Y;
        var baseM = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(centre.X, roadY, centre.Z);
        // Wide enough for the finish volume, but never inside the kerbs: the posts stand at least
        // 0.8 m beyond their outer edge.
        float halfSpan = MathF.Max(v.Size.X * 0.5f, Level.RoadWidth * 0.5f + RoadGeometry.KerbWidth + 0.8f);
        const float height = 5.5f;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var local = new Vector3(side * halfSpan, 0f, 0f);
            var postBase = Vector3.Transform(local, baseM);
            float ground = GroundAt(postBase.X, postBase.Z);
            // Lets a post reach down to its own ground while its top stays 5.5 m above the road.
            // With ground 1 m lower, rise is 1, the post is 6.5 m tall and centred 2.25 m above
            // the road, so it spans -1 to 5.5.
            float rise = roadY - ground;
            var pm = SceneryShapes.Local(local + new Vector3(0f, height * 0.5f - rise * 0.5f, 0f), baseM);
            MarkerModels[postColour].AddBox(new Vector3(0.5f, height + rise, 0.5f), pm);
            // Uses the centre, yaw and size of the drawn post, so what is solid matches what is
            // seen.
            MarkerColliders.Add(new SolidBox(Vector3.Transform(new Vector3(0f, 0f, 0f), pm), v.Yaw, new Vector3(0.5f, height + rise, 0.5f)));
        }
        MarkerModels["finish-banner"].AddBox(new Vector3(halfSpan * 2f + 0.5f, 1.3f, 0.3f), SceneryShapes.Local(new Vector3(0f, height + 0.4f, 0f), baseM));
        // The count is rounded down and the squares widened to fill the span. The pairs at z =
        // -0.17 and 0.17 sit on the two faces of the 0.3 m thick banner, so the pattern shows from
        // both directions.
        int squares = (int)(halfSpan * 2f / 0.65f);
        float sq = halfSpan * 2f / squares;
        for (int i = 0; i < squares; i++)
        {
            for (int row = 0; row < 2; row++)
            {
                bool dark = ((i + row) & 1) == 0;
                string key = chequeredBanner ? (dark ? "checker-black" : "checker-white") : (dark ? "decider" : "checker-black");
                var p = new Vector3(-halfSpan + sq * (i + 0.5f), height + 0.72f - row * 0.62f, -0.17f);
                MarkerModels[key].AddBox(new Vector3(sq, 0.6f, 0.04f), SceneryShapes.Local(p, baseM));
                MarkerModels[key].AddBox(new Vector3(sq, 0.6f, 0.04f), SceneryShapes.Local(p with { Z = 0.17f }, baseM));
            }
        }
        // The strip on the tarmac follows the road's own height at each square.
        float roadHalf = Level.RoadWidth * 0.5f;
        int cells = (int)(Level.RoadWidth / 1f);
        float cell = Level.RoadWidth / cells;
        for (int i = 0; i < cells; i++)
        {
            for (int row = 0; row < 2; row++)
            {
                bool dark = ((i + row) & 1) == 0;
                string key = chequeredBanner ? (dark ? "checker-black" : "checker-white") : (dark ? "decider" : "checker-black");
                var local = new Vector3(-roadHalf + cell * (i + 0.5f), 0f, (row - 0.5f) * cell);
                var world = Vector3.Transform(local, baseM);
                float y = GroundAt(world.X, world.Z) + RoadGeometry.LineLift + 0.004f;
                // Built from the world position instead of baseM, because the height has to come
                // from the ground under this square.
                var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(world.X, y, world.Z);
                MarkerModels[key].AddBox(new Vector3(cell, 0.006f, cell), m);
            }
        }
    }

    private void BoosterArrows(LevelVolume v)
    {
        var centre = new Vector3(v.Position.X, 0f, v.Position.Z);
        var rot = v.Rotation;
        var g = MarkerModels["nos"];
        // The arrows take 60 % of the volume's width, capped at 5 m: a width of 10 gives w = 5 and
        // a rake of 2.25.
        float w = MathF.Min(v.Size.X * 0.6f, 5f);
        float rake = w * 0.45f;
        // Three chevrons pointing the way the cars go: each arm runs from an outer back corner to the tip.
        for (int k = 0; k < 3; k++)
        {
            // Spaces the tips 0.45 of the volume's length apart; the added half rake centres the
            // middle chevron, which then runs from -rake / 2 to rake / 2.
            float tipZ = (k - 1) * v.Size.Z * 0.45f + rake * 0.5f;
            var tip = new Vector3(0f, 0f, tipZ);
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var back = new Vector3(side * w * 0.5f, 0f, tipZ - rake);
                var mid = Vector3.Transform((tip + back) * 0.5f, rot) + centre;
                var along = Vector3.Transform(tip - back, rot);
                float y = GroundAt(mid.X, mid.Z) + RoadGeometry.LineLift + 0.006f;
                // Taken from the arm's direction after the volume's rotation, so it already
                // includes the volume's yaw and must not be combined with it again.
                float yaw = MathF.Atan2(along.X, along.Z) * MathX.Rad2Deg;
                var m = Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, yaw, 0f)) * Matrix4x4.CreateTranslation(mid.X, y, mid.Z);
                g.AddBox(new Vector3(0.55f, 0.006f, along.Length() + 0.5f), m);
            }
        }
    }

    private void Rails(LevelTrain t)
    {
        var a = OnGround(t.From);
        var b = OnGround(t.To);
        var dir = b - a;
        float len = new Vector2(dir.X, dir.Z).Length();
        float yaw = MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
        // The loop includes both ends, so there is one sleeper more than intervals: 40 m gives 44
        // intervals and 45 sleepers.
        int sleepers = (int)(len / 0.9f);
        for (int i = 0; i <= sleepers; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)sleepers);
            // Replaces the interpolated height, so the track follows the ground between its ends
            // instead of cutting straight through.
            p.Y = GroundAt(p.X, p.Z) + 0.03f;
            MarkerModels["sleeper"].AddBox(new Vector3(2.6f, 0.06f, 0.3f), SceneryShapes.Pose(p, yaw));
        }
        foreach (float side in (ReadOnlySpan<float>)[-0.72f, 0.72f])
        {
            int pieces = Math.Max(1, (int)(len / 4f));
            for (int i = 0; i < pieces; i++)
            {
                var p = Vector3.Lerp(a, b, (i + 0.5f) / pieces);
                // Height is read on the track's centre line before the sideways shift, so the two
                // rails stay level with each other. A rail's underside lies at 5 cm and a
                // sleeper's top at 6 cm, which leaves no gap between them.
                p.Y = GroundAt(p.X, p.Z) + 0.1f;
                var right = Vector3.Transform(Vector3.UnitX, MathX.Euler(0f, yaw, 0f));
                // The extra 2 cm makes neighbouring pieces overlap, closing the joints where
                // height changes.
                MarkerModels["rail"].AddBox(new Vector3(0.1f, 0.1f, len / pieces + 0.02f), SceneryShapes.Pose(p + right * side, yaw));
            }
        }
    }
}
