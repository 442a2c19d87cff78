/*
 * Makes the scenery that lies outside a level: a root object with its lighting component and,
 * under it, mesh objects grouped by palette colour. Build picks the environment; its builder then
 * fills a GeometryBatch with a far plane and shapes placed by a fixed-seed Random, and AddBatch
 * turns the filled buffers into children of the root. Nothing is kept between calls, so a second
 * call makes a second set. The order of the random draws matters: one added or removed draw shifts
 * all the placements after it.
 */
using System.Numerics;
using Wreckway.Content.Levels;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Content.Environments;

/// <summary>
/// Builds the two environments the game switches between per level (<c>forestEnv</c> and
/// <c>dockyardEnv</c>): the far ground or sea round every level, the distant backdrop, and the
/// environment's light and sky, applied while its object is shown.
/// </summary>
public static class EnvironmentBuilder
{
    public const string ForestName = "ForestEnvironment";
    public const string DockyardName = "DockyardEnvironment";

    /// <summary>The far ground lies this far below the level's ground, so it never shows through it.</summary>
    public const float FarGroundDepth = 1.6f;

    public static SceneObject Build(GameHost host, LevelEnvironment environment, Transform? parent = null) => environment switch
    {
        LevelEnvironment.Forest => BuildForest(host, parent),
        LevelEnvironment.Dockyard => BuildDockyard(host, parent),
        _ => throw new ArgumentOutOfRangeException(nameof(environment), environment, "No such environment."),
    };

    public static SceneObject BuildForest(GameHost host, Transform? parent = null)
    {
        var root = new SceneObject(host, ForestName, parent);
        root.AddComponent<EnvironmentLighting>().Look = EnvironmentLook.Forest;
        var b = new GeometryBatch();
        FarPlane(b["grass-far"], -FarGroundDepth);
        var rng = new Random(71);
        // Rolling hills close in, a ring of snowy mountains beyond.
        for (int i = 0; i < 46; i++)
        {
            // The float division spaces the hills evenly, about 0.137 rad apart. The jitter is
            // under 0.1 rad, so neighbours keep their order and never share an angle.
            float a = i / 46f * MathF.Tau + (float)rng.NextDouble() * 0.1f;
            float r = 560f + (float)rng.NextDouble() * 160f;
            // The ring is centred on x = 100, not on the origin, and the hills are set 2 m below
            // the far ground so their lower edges stay buried.
            var p = new Vector3(MathF.Sin(a) * r + 100f, -FarGroundDepth - 2f, MathF.Cos(a) * r);
            float size = 70f + (float)rng.NextDouble() * 70f;
            b["hill-far"].AddBlob(new Vector3(size, size * 0.35f, size), SceneryShapes.Pose(p, (float)rng.NextDouble() * 360f), rng.Next(), 0.12f);
        }
        for (int i = 0; i < 28; i++)
        {
            float a = i / 28f * MathF.Tau + (float)rng.NextDouble() * 0.15f;
            float r = 1150f + (float)rng.NextDouble() * 250f;
            var p = new Vector3(MathF.Sin(a) * r + 100f, -20f, MathF.Cos(a) * r);
            float h = 220f + (float)rng.NextDouble() * 200f;
            float w = h * (1.1f + (float)rng.NextDouble() * 0.5f);
            var m = SceneryShapes.Pose(p, (float)rng.NextDouble() * 360f);
            // Rock and snow share one slope break: the rock narrows to 0.18 w at 0.78 h, and the
            // cap starts there with the same radius and adds the last 0.22 h. With h = 300 and w =
            // 400, the rock ends 234 up at radius 72 and the cap adds 66.
            b["mountain"].AddCylinder(w, w * 0.18f, h * 0.78f, 7, m, false, (float)rng.NextDouble());
            b["snow"].AddCylinder(w * 0.18f, 0f, h * 0.22f, 7, SceneryShapes.Local(new Vector3(0f, h * 0.78f, 0f), m), false, 0f);
        }
        AddBatch(host, root, b);
        return root;
    }

    public static SceneObject BuildDockyard(GameHost host, Transform? parent = null)
    {
        var root = new SceneObject(host, DockyardName, parent);
        root.AddComponent<EnvironmentLighting>().Look = EnvironmentLook.Dockyard;
        var b = new GeometryBatch();
        FarPlane(b["sea"], -FarGroundDepth);
        var rng = new Random(83);
        // A city skyline across the water on one side, ships at anchor, a long breakwater.
        for (int i = 0; i < 70; i++)
        {
            float x = -500f + i * 16f + (float)rng.NextDouble() * 6f;
            // Buildings 4, 13, 22 and so on may reach 175 m; the others stay under 95, so a few
            // towers break the line.
            float h = 25f + (float)rng.NextDouble() * (i % 9 == 4 ? 150f : 70f);
            float w = 10f + (float)rng.NextDouble() * 12f;
            var key = (i & 1) == 0 ? "skyline" : "skyline-dark";
            // A box is centred on its origin, so half the height less the sea's depth stands the
            // building on the water.
            b[key].AddBox(new Vector3(w, h, w), Matrix4x4.CreateTranslation(x, h * 0.5f - FarGroundDepth, 900f + (float)rng.NextDouble() * 120f));
        }
        for (int i = 0; i < 5; i++)
        {
            var p = new Vector3(-260f + i * 190f + (float)rng.NextDouble() * 40f, -FarGroundDepth, -420f - (float)rng.NextDouble() * 200f);
            // The hull is long in local z, so a yaw of 70 to 110 degrees lays the ships roughly
            // along x, broadside to the level.
            var m = SceneryShapes.Pose(p, 70f + (float)rng.NextDouble() * 40f);
            b["ship-hull"].AddBox(new Vector3(26f, 9f, 150f), SceneryShapes.Local(new Vector3(0f, 2f, 0f), m));
            b["ship-deck"].AddBox(new Vector3(22f, 14f, 22f), SceneryShapes.Local(new Vector3(0f, 13f, -55f), m));
            for (int c = 0; c < 6; c++)
            {
                var colour = Palette.ContainerColors[rng.Next(Palette.ContainerColors.Length)];
                // Stacks are 5, 7.6 or 10.2 high around the same centre. Even the lowest starts at
                // 5.5, under the hull's top at 6.5, so no gap shows.
                b[colour].AddBox(new Vector3(22f, 5f + rng.Next(3) * 2.6f, 14f), SceneryShapes.Local(new Vector3(0f, 8f, -30f + c * 16f), m));
            }
        }
        b["concrete-dark"].AddBox(new Vector3(16f, 6f, 1400f), Matrix4x4.CreateTranslation(560f, -FarGroundDepth, 0f));
        AddBatch(host, root, b);
        return root;
    }

    // A huge flat plane under and round the level.
    private static void FarPlane(GeometryBuffer g, float y)
    {
        const float r = 3000f;
        // The corners run so that the face's normal points up, the same winding as the warehouse
        // gables.
        g.AddQuad(new Vector3(-r, y, -r), new Vector3(-r, y, r), new Vector3(r, y, r), new Vector3(r, y, -r), 0.01f);
    }

    private static void AddBatch(GameHost host, SceneObject root, GeometryBatch batch)
    {
        // Sorting by key gives the child objects a fixed order that doesn't depend on the
        // dictionary. One buffer may give several meshes, and these then share a name prefix and a
        // material key.
        foreach (var (key, g) in batch.Buffers.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            foreach (var mesh in MeshFactory.ToMeshes(g, $"{root.Name} {key}"))
            {
                var obj = new SceneObject(host, mesh.Name, root.Transform);
                var view = obj.AddComponent<MeshView>();
                view.Mesh = mesh;
                view.Material = MeshFactory.MaterialFor(key);
                view.CastShadows = false;
            }
        }
    }
}
