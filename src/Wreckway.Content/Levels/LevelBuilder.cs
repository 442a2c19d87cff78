/*
 * Turns a level definition into a tree of scene objects and returns a LevelBuild that points at
 * the ones other code needs. Build fetches the shared geometry, fills groups for road, terrain,
 * water, scenery and obstacles, then places the gameplay markers under one further group. The
 * private helpers take positions in level coordinates and write them as world positions, which is
 * right only while the root has no parent. So the move under the parent comes last, once LevelInfo
 * holds both the definition and the finished build.
 */
using System.Numerics;
using Wreckway.Content.Environments;
using Wreckway.Engine.Core;
using Wreckway.Engine.Navigation;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;

namespace Wreckway.Content.Levels;

/// <summary>
/// Builds one copy of a level into the scene: road, ground, water, scenery, obstacles, markers and
/// circuits, named as <see cref="LevelMarkers"/> says. The geometry is made once per level and reused.
/// </summary>
public static class LevelBuilder
{
    /// <summary>
    /// Each list in the result keeps the level's order, so entry i of a list belongs to entry i of
    /// the matching list in the definition, and the object's name is made from the same i. Without
    /// a parent the level stays at the scene root.
    /// </summary>
    public static LevelBuild Build(GameHost host, LevelDefinition level, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(level);
        var geo = LevelGeometry.For(level);
        // Built at the scene root so world and level coordinates agree, then moved under the parent whole.
        var root = new SceneObject(host, level.Name);
        // The definition is set before anything else is built, but Build on this component is
        // filled only at the end, so code that runs during the build must not rely on it.
        var info = root.AddComponent<LevelInfo>();
        info.Definition = level;

        BuildRoad(host, root, geo);
        BuildTerrain(host, root, geo);
        BuildWater(host, root, geo);
        BuildScenery(host, root, geo);
        var obstacles = BuildObstacles(host, root, geo);

        var markers = Group(host, root, LevelMarkers.Markers);
        AddBatch(host, markers, "Marker Models", geo.MarkerModels, castShadows: true);
        AddSolids(host, markers, "Marker Posts", geo.MarkerColliders);

        // The road's geometry and the cars' route both come from level.Circuit, so this must be
        // given the same circuit that the geometry was made for.
        var circuit = Circuit(host, markers, LevelMarkers.Circuit, level.Circuit);

        var playerStart = Spawn(host, markers, LevelMarkers.PlayerStart, level.PlayerStart);
        var rivals = new List<SceneObject>();
        for (int i = 0; i < level.RivalStarts.Count; i++)
            rivals.Add(Spawn(host, markers, LevelMarkers.Numbered(LevelMarkers.RivalStart, i), level.RivalStarts[i]));

        // A trigger, so cars drive through the line instead of hitting it. Its pose is used as the
        // level gives it, with no snapping to the ground.
        var finish = Volume(host, markers, LevelMarkers.FinishLine, level.FinishLine, trigger: true);
        var confetti = Celebration(host, finish, LevelMarkers.Confetti, geo, level.FinishLine);

        // These stay null on a level without a boss, which is why the matching LevelBuild members
        // are nullable. With a boss they are all set together.
        SceneObject? decider = null, playerConfetti = null, bossConfetti = null, bossStart = null;
        SceneObject? bossCircuit = null;
        if (level.Boss is { } boss)
        {
            bossStart = Spawn(host, markers, LevelMarkers.BossStart, boss.Start);
            bossCircuit = Circuit(host, markers, LevelMarkers.BossCircuit, boss.Circuit);
            decider = Volume(host, markers, LevelMarkers.WinnerDecider, boss.WinnerDecider, trigger: true);
            playerConfetti = Celebration(host, decider, LevelMarkers.PlayerConfetti, geo, boss.WinnerDecider);
            bossConfetti = Celebration(host, decider, LevelMarkers.BossConfetti, geo, boss.WinnerDecider);
        }

        var nos = new List<SceneObject>();
        for (int i = 0; i < level.NosBoosters.Count; i++)
            nos.Add(Volume(host, markers, LevelMarkers.Numbered(LevelMarkers.NosBooster, i), level.NosBoosters[i], trigger: true));
        var oob = new List<SceneObject>();
        for (int i = 0; i < level.OutOfBounds.Count; i++)
            oob.Add(Volume(host, markers, LevelMarkers.Numbered(LevelMarkers.OutOfBounds, i), level.OutOfBounds[i], trigger: true));
        // Dead ends are the one kind of volume built with trigger off: they stop a car like a
        // wall, while boosters and out-of-bounds volumes let it pass through.
        var deadEnds = new List<SceneObject>();
        for (int i = 0; i < level.DeadEnds.Count; i++)
            deadEnds.Add(Volume(host, markers, LevelMarkers.Numbered(LevelMarkers.DeadEnd, i), level.DeadEnds[i], trigger: false));

        var police = new List<SceneObject>();
        for (int i = 0; i < level.PoliceCars.Count; i++)
        {
            // Police cars, figures, props, fences and trains go through geo.OnGround first,
            // whereas starts and volumes keep the height written in the level. The copy made by
            // "with" leaves the definition unchanged, so it can be built again.
            var p = level.PoliceCars[i];
            police.Add(Spawn(host, markers, LevelMarkers.Numbered(LevelMarkers.PoliceCar, i), p with { Position = geo.OnGround(p.Position) }));
        }
        var props = new List<SceneObject>();
        for (int i = 0; i < level.BreakableProps.Count; i++)
            props.Add(BreakableProp(host, markers, i, level.BreakableProps[i], geo));
        var fences = new List<SceneObject>();
        for (int i = 0; i < level.Fences.Count; i++)
            fences.Add(FenceGroup(host, markers, i, level.Fences[i], geo));
        var trains = new List<SceneObject>();
        for (int i = 0; i < level.Trains.Count; i++)
        {
            var t = level.Trains[i];
            var from = geo.OnGround(t.From);
            var to = geo.OnGround(t.To);
            // The heading is Atan2(X, Z) because yaw 0 looks along +Z: a track running towards +X,
            // d = (10, 0, 0), gives 90 degrees. Only yaw is set, so a height difference between
            // the two ends does not tilt the marker.
            var d = to - from;
            var marker = new SceneObject(host, LevelMarkers.Numbered(LevelMarkers.Train, i), markers.Transform);
            marker.Transform.SetPositionAndRotation(from, MathX.Euler(0f, MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg, 0f));
            // The end is a child of the marker but gets a world position, so it must be placed
            // after the marker has its own pose; moving the marker later would carry the end along
            // with it.
            var end = new SceneObject(host, LevelMarkers.TrainEnd, marker.Transform);
            end.Transform.Position = to;
            trains.Add(marker);
        }

        var ragdolls = new List<SceneObject>();
        for (int i = 0; i < level.Ragdolls.Count; i++)
        {
            var r = level.Ragdolls[i];
            ragdolls.Add(Spawn(host, markers, LevelMarkers.Numbered(LevelMarkers.Ragdoll, i), new LevelPose(geo.OnGround(r.Position), r.Yaw)));
        }

        // RoadCollider is found by name, so it relies on BuildRoad having put a group called
        // LevelMarkers.Road directly under the root, with the MeshCollider on that group itself.
        // Renaming or nesting it makes the lookup fail here. Route likewise needs the component
        // that Circuit adds.
        var build = new LevelBuild
        {
            Definition = level,
            Root = root,
            Circuit = circuit,
            Route = circuit.GetComponent<WaypointCircuit>()!,
            BossCircuit = bossCircuit,
            BossRoute = bossCircuit?.GetComponent<WaypointCircuit>(),
            PlayerStart = playerStart,
            RivalStarts = rivals,
            BossStart = bossStart,
            FinishLine = finish,
            FinishConfetti = confetti,
            WinnerDecider = decider,
            PlayerConfetti = playerConfetti,
            BossConfetti = bossConfetti,
            NosBoosters = nos,
            OutOfBounds = oob,
            DeadEnds = deadEnds,
            Obstacles = obstacles,
            PoliceCarSpots = police,
            BreakableProps = props,
            FenceGroups = fences,
            Trains = trains,
            Ragdolls = ragdolls,
            RoadCollider = root.Transform.Find(LevelMarkers.Road)!.Object.GetComponent<MeshCollider>()!,
        };
        info.Build = build;
        // With keepWorldPose false the root keeps its local pose and takes on the parent's, so the
        // whole level shifts with the parent. From here on world positions no longer match the
        // level's numbers unless the parent sits at the origin, unrotated and unscaled.
        if (parent != null)
            root.Transform.SetParent(parent, keepWorldPose: false);
        return build;
    }

    private static SceneObject Group(GameHost host, SceneObject parent, string name) => new(host, name, parent.Transform);

    /// <summary>
    /// The collision surface is one mesh on the group, while the visible road is split into
    /// children by material. Those children carry no colliders, so a change to the drawn meshes
    /// does not alter what the cars drive on.
    /// </summary>
    private static void BuildRoad(GameHost host, SceneObject root, LevelGeometry geo)
    {
        var road = Group(host, root, LevelMarkers.Road);
        road.Tag = LevelMarkers.GroundTag;
        road.Layer = LevelMarkers.RoadLayer; // the follow camera looks through the road, not through scenery
        road.AddComponent<MeshCollider>().SetMesh(geo.Road.ColliderVertices, geo.Road.ColliderTriangles);
        AddMeshes(host, road, "Tarmac", geo.Road.Asphalt, "asphalt", castShadows: false);
        AddMeshes(host, road, "Kerbs Red", geo.Road.KerbRed, "kerb-red", castShadows: false);
        AddMeshes(host, road, "Kerbs White", geo.Road.KerbWhite, "kerb-white", castShadows: false);
        AddMeshes(host, road, "Lines", geo.Road.Lines, "road-line", castShadows: false);
        AddMeshes(host, road, "Skirt", geo.Road.Skirt, "road-skirt", castShadows: false);
    }

    /// <summary>
    /// Tiles carry only colliders and the look meshes carry only views, so the two must come from
    /// the same terrain or cars will appear to float or sink.
    /// </summary>
    private static void BuildTerrain(GameHost host, SceneObject root, LevelGeometry geo)
    {
        var terrain = Group(host, root, LevelMarkers.Terrain);
        terrain.Tag = LevelMarkers.GroundTag;
        // Colliders stay per tile (small meshes are cheap to query); the look is one merged mesh.
        for (int i = 0; i < geo.Terrain.Tiles.Count; i++)
        {
            var g = geo.Terrain.Tiles[i];
            var tile = new SceneObject(host, $"Tile {i}", terrain.Transform) { Tag = LevelMarkers.GroundTag };
            tile.AddComponent<MeshCollider>().SetMesh([.. g.Positions], [.. g.Triangles]);
        }
        AddMeshes(host, terrain, "Ground", geo.TerrainLook, TerrainGeometry.MaterialKey, castShadows: false);
        AddMeshes(host, terrain, "Edge", geo.Terrain.Edge, geo.Level.Environment == LevelEnvironment.Dockyard ? "quay-wall" : "earth", castShadows: false);

        // A floor far below everything, so a car that leaves the world comes to rest instead of falling for ever.
        var floor = new SceneObject(host, LevelMarkers.CatchFloor, terrain.Transform) { Tag = LevelMarkers.GroundTag };
        // Size and Origin are two-dimensional, so their Y is the world's Z. Adding 800 reaches 400
        // m past the terrain on each side: a 400 by 600 m terrain gets a 1200 by 1400 m floor. The
        // box is 2 m thick and its centre is lowered by 1 m, which puts the top face exactly
        // CatchFloorDepth below the water level.
        var size = geo.Terrain.Size;
        var centre = geo.Terrain.Origin + size * 0.5f;
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(size.X + 800f, 2f, size.Y + 800f);
        floor.Transform.Position = new Vector3(centre.X, geo.Terrain.WaterLevel - TerrainGeometry.CatchFloorDepth - 1f, centre.Y);
    }

    /// <summary>
    /// Only a view is made, with no collider, so the water surface does not hold anything up.
    /// </summary>
    private static void BuildWater(GameHost host, SceneObject root, LevelGeometry geo)
    {
        var water = Group(host, root, LevelMarkers.Water);
        AddMeshes(host, water, "Surface", geo.Water, "water", castShadows: false);
    }

    private static void BuildScenery(GameHost host, SceneObject root, LevelGeometry geo)
    {
        var scenery = Group(host, root, LevelMarkers.Scenery);
        // Models are merged by material rather than kept per piece, and the solids are separate
        // objects, so no single scene object stands for one tree or container.
        AddBatch(host, scenery, "Models", geo.Scenery, castShadows: true);
        AddSolids(host, scenery, "Solids", geo.SceneryColliders);
    }

    /// <summary>
    /// Gives each obstacle its own object with a collider but no mesh; the looks are in the shared
    /// batch. Moving a returned object would therefore move the collision and leave the model
    /// behind.
    /// </summary>
    private static List<SceneObject> BuildObstacles(GameHost host, SceneObject root, LevelGeometry geo)
    {
        var group = Group(host, root, LevelMarkers.Obstacles);
        AddBatch(host, group, "Models", geo.Obstacles, castShadows: true);
        var list = new List<SceneObject>();
        var level = geo.Level;
        for (int i = 0; i < level.Obstacles.Count; i++)
        {
            var o = level.Obstacles[i];
            var obj = new SceneObject(host, $"{o.Kind}_{i}", group.Transform);
            obj.Transform.SetPositionAndRotation(geo.OnGround(o.Position), MathX.Euler(0f, o.Yaw, 0f));
            var box = obj.AddComponent<BoxCollider>();
            box.Size = o.Size;
            // The object stands at ground level, so the box is raised by half its height: a 2 m
            // high obstacle has its centre at 1 m and fills 0 to 2 m.
            box.Center = new Vector3(0f, o.Size.Y * 0.5f, 0f);
            list.Add(obj);
        }
        return list;
    }

    private static void AddBatch(GameHost host, SceneObject parent, string name, GeometryBatch batch, bool castShadows)
    {
        var holder = Group(host, parent, name);
        // Sorting by key with ordinal comparison gives the children the same order on every run
        // and in every culture. The key serves both as the child's name and as the material to
        // look up.
        foreach (var (key, g) in batch.Buffers.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            AddMeshes(host, holder, key, g, key, castShadows);
    }

    private static void AddMeshes(GameHost host, SceneObject parent, string name, GeometryBuffer g, string paletteKey, bool castShadows)
    {
        // One buffer can become several meshes, so callers should not expect exactly one child per
        // call.
        foreach (var mesh in MeshFactory.ToMeshes(g, name))
        {
            var obj = new SceneObject(host, mesh.Name, parent.Transform);
            var view = obj.AddComponent<MeshView>();
            view.Mesh = mesh;
            view.Material = MeshFactory.MaterialFor(paletteKey);
            view.CastShadows = castShadows;
        }
    }

    /// <summary>
    /// A solid's position is the middle of its box, so unlike an obstacle it needs no upward shift
    /// of the collider.
    /// </summary>
    private static void AddSolids(GameHost host, SceneObject parent, string name, List<SolidBox> solids)
    {
        var holder = Group(host, parent, name);
        for (int i = 0; i < solids.Count; i++)
        {
            var s = solids[i];
            var obj = new SceneObject(host, $"Solid {i}", holder.Transform);
            obj.Transform.SetPositionAndRotation(s.Center, MathX.Euler(0f, s.Yaw, 0f));
            obj.AddComponent<BoxCollider>().Size = s.Size;
        }
    }

    private static SceneObject Circuit(GameHost host, SceneObject parent, string name, LevelCircuit circuit)
    {
        var obj = new SceneObject(host, name, parent.Transform);
        // Children are created in driving order and before the component is added, since their
        // order is the route. Do not put other kinds of object under this one.
        for (int i = 0; i < circuit.Waypoints.Count; i++)
            new SceneObject(host, LevelMarkers.Numbered(LevelMarkers.Waypoint, i), obj.Transform).Transform.Position = circuit.Waypoints[i];
        // The route reads its waypoints from the children when first asked, so it follows the copy
        // wherever the level is parented; it bakes the same curve the road was laid along.
        obj.AddComponent<WaypointCircuit>();
        return obj;
    }

    /// <summary>
    /// Makes an empty object that only marks a pose. Callers that want it on the ground must
    /// correct the height before the call.
    /// </summary>
    private static SceneObject Spawn(GameHost host, SceneObject parent, string name, LevelPose pose)
    {
        var obj = new SceneObject(host, name, parent.Transform);
        obj.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        return obj;
    }

    /// <summary>
    /// The position is the centre of the box, not its foot, so a 4 m high volume placed at y = 2
    /// reaches from 0 to 4.
    /// </summary>
    private static SceneObject Volume(GameHost host, SceneObject parent, string name, LevelVolume v, bool trigger)
    {
        var obj = new SceneObject(host, name, parent.Transform);
        obj.Transform.SetPositionAndRotation(v.Position, v.Rotation);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = v.Size;
        box.IsTrigger = trigger;
        return obj;
    }

    private static SceneObject Celebration(GameHost host, SceneObject volume, string name, LevelGeometry geo, LevelVolume v)
    {
        var obj = new SceneObject(host, name, volume.Transform);
        // The height comes from the nearest point of the main circuit, not from the volume, whose
        // centre may be at any height: with the road at y = 2 the effect sits at 8.5. Both
        // celebrations of a boss level use the same volume and so share one spot.
        float roadY = geo.Level.Circuit.Nearest(v.Position).Point.Y;
        obj.Transform.Position = new Vector3(v.Position.X, roadY + 6.5f, v.Position.Z);
        obj.SetActive(false);
        return obj;
    }

    private static SceneObject BreakableProp(GameHost host, SceneObject parent, int index, LevelProp prop, LevelGeometry geo) =>
        PropModels.BuildProp(host, LevelMarkers.Numbered(LevelMarkers.BreakableProp, index), parent.Transform, prop.Kind, index, geo.OnGround(prop.Position), prop.Yaw);

    /// <summary>
    /// Splits a straight fence into equal sections, each with its own collider and model, so that
    /// one section can be moved or hidden without touching its neighbours.
    /// </summary>
    private static SceneObject FenceGroup(GameHost host, SceneObject parent, int index, LevelFence fence, LevelGeometry geo)
    {
        var group = new SceneObject(host, LevelMarkers.Numbered(LevelMarkers.FenceGroup, index), parent.Transform);
        var from = geo.OnGround(fence.From);
        var to = geo.OnGround(fence.To);
        var d = to - from;
        float length = new Vector2(d.X, d.Z).Length();
        // Sections are about 2.5 m long and stretch or shrink to fill the fence exactly. At 11 m,
        // 4.4 rounds to 4 sections of 2.75 m; at 1 m, 0.4 rounds to 0 and Max makes it one
        // section, which also avoids dividing by zero below.
        int sections = Math.Max(1, (int)MathF.Round(length / 2.5f));
        float sectionLength = length / sections;
        // A panel's length runs along its local x, so turn it a quarter from the fence's heading.
        float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg - 90f;
        group.Transform.Position = from;
        for (int k = 0; k < sections; k++)
        {
            // The half step gives the middle of each section: with four sections the fractions are
            // 0.125, 0.375, 0.625 and 0.875. The interpolated height is then replaced by the
            // ground's, so the panels follow bumps between the two ends.
            var centre = Vector3.Lerp(from, to, (k + 0.5f) / sections);
            centre.Y = geo.GroundAt(centre.X, centre.Z);
            var section = new SceneObject(host, LevelMarkers.FenceSection(index, k), group.Transform);
            section.Transform.SetPositionAndRotation(centre, MathX.Euler(0f, yaw, 0f));
            var box = section.AddComponent<BoxCollider>();
            box.Size = new Vector3(sectionLength, 1.3f, 0.2f);
            box.Center = new Vector3(0f, 0.65f, 0f);
            // The panel is built at the origin without rotation because the section object already
            // carries the pose; adding it here too would apply it twice.
            var batch = new GeometryBatch();
            SceneryShapes.FencePanel(batch, null, Vector3.Zero, 0f, 1f, sectionLength, "fence-wood");
            AddBatch(host, section, "Model", batch, castShadows: true);
        }
        return group;
    }
}
