using System.Numerics;
using Wreckway.Content.Environments;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Content.Levels;

/// <summary>
/// Scenes for looking a level over without the game: <c>LevelPreview-N</c> drives a camera round level N
/// at car height, <c>LevelOverview-N</c> circles high above it (N counts from 1). <c>LevelMeter-N</c> is the
/// car-height preview that logs its frame time and draw calls and then ends the program; run it without
/// a screenshot, so frames take the time they really take.
/// </summary>
public static class LevelPreviewScene
{
    public const string PreviewPrefix = "LevelPreview-";
    public const string OverviewPrefix = "LevelOverview-";
    public const string MeterPrefix = "LevelMeter-";

    public static void Register(GameHost host)
    {
        // Registering must not fail the app when a level file is bad; the gameplay scene stops the game with it.
        int count;
        try
        {
            count = LevelLibrary.Shipped.Count;
        }
        catch (LevelFileException)
        {
            return;
        }
        for (int i = 0; i < count; i++)
        {
            int index = i;
            host.Scenes.Register(PreviewPrefix + (i + 1), h => Build(h, index, overview: false));
            host.Scenes.Register(OverviewPrefix + (i + 1), h => Build(h, index, overview: true));
            host.Scenes.Register(MeterPrefix + (i + 1), h => Build(h, index, overview: false, measure: true));
        }
    }

    public static void Build(GameHost host, int index, bool overview, bool measure = false)
    {
        var level = LevelLibrary.Shipped[index];
        new SceneObject(host, "Sky").AddComponent<Sky>().SkyMaterial.SetFloat(Sky.RotationProperty, level.SkyRotation);
        var environment = EnvironmentBuilder.Build(host, level.Environment);
        var build = LevelBuilder.Build(host, level);

        var cam = new SceneObject(host, "Preview Camera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = overview ? 50f : 60f;
        camera.Far = 2500f;
        var fly = cam.AddComponent<LevelPreviewCamera>();
        fly.Circuit = level.Circuit;
        fly.StartDistance = level.Circuit.Nearest(level.PlayerStart.Position).Distance - 12f;
        fly.Overview = overview;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in level.Circuit.Samples)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        fly.OverviewCentre = (min + max) * 0.5f;
        fly.OverviewRadius = Vector3.Distance(min, max) * 0.62f;
        // Only the measuring scene times frames: a screenshot run steps the clock by a fixed amount.
        if (measure)
        {
            var meter = cam.AddComponent<LevelFrameMeter>();
            meter.LevelName = level.Name;
            meter.QuitWhenDone = true;
            meter.Scenery.Add(environment);
            meter.Scenery.Add(build.Root);
        }
        int meshes = 0, vertices = 0, triangles = 0;
        foreach (var view in build.Root.GetComponentsInChildren<MeshView>())
        {
            meshes++;
            vertices += view.Mesh?.Vertices.Length ?? 0;
            triangles += view.Mesh?.TriangleCount ?? 0;
        }
        Log.Info($"Level preview: '{level.Name}' ({level.File}), lap {level.Circuit.Length:0} m, {meshes} meshes, {vertices} vertices, {triangles} triangles.");
    }
}
