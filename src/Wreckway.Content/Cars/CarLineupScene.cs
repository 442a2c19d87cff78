using System.Numerics;
using Wreckway.Content.Environments;
using Wreckway.Content.Levels;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Content.Cars;

/// <summary>
/// Scenes for looking the garage over: <c>CarLineup</c> parks all twelve cars on the first level's
/// start straight; <c>CarPreview-N</c> shows car N (counting from 1) close up.
/// </summary>
public static class CarLineupScene
{
    public const string LineupName = "CarLineup";
    public const string PreviewPrefix = "CarPreview-";
    public const int Cars = 12;

    public static void Register(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.Register(LineupName, h => Build(h, -1));
        for (int i = 0; i < Cars; i++)
        {
            int car = i;
            host.Scenes.Register(PreviewPrefix + (i + 1), h => Build(h, car));
        }
    }

    /// <summary>Builds the lineup (<paramref name="only"/> &lt; 0) or the close-up of one car.</summary>
    public static void Build(GameHost host, int only)
    {
        LevelDefinition level;
        try
        {
            level = LevelLibrary.Shipped[0];
        }
        catch (LevelFileException e)
        {
            Log.Error(e.Message);
            return;
        }
        new SceneObject(host, "Sky").AddComponent<Sky>().SkyMaterial.SetFloat(Sky.RotationProperty, level.SkyRotation);
        EnvironmentBuilder.Build(host, level.Environment);
        LevelBuilder.Build(host, level);

        var forward = Quaternion.Identity;
        var cam = new SceneObject(host, "Lineup Camera");
        var camera = cam.AddComponent<Camera>();
        camera.Far = 2000f;
        if (only >= 0)
        {
            var at = new Vector3(0f, 0.7f, -30f);
            Park(host, only, at, MathX.Euler(0f, -35f, 0f));
            camera.FieldOfView = 40f;
            var eye = at + new Vector3(4.6f, 1.9f, 5.2f);
            cam.Transform.SetPositionAndRotation(eye, MathX.LookRotation(at + new Vector3(0f, 0.1f, 0f) - eye, Vector3.UnitY));
            return;
        }

        // Three rows of four, nose to the camera's left, like a grid waiting for the start.
        for (int i = 0; i < Cars; i++)
        {
            int row = i / 4, column = i % 4;
            Park(host, i, new Vector3(-4.5f + column * 3f, 0.7f, -24f - row * 6.5f), forward);
        }
        camera.FieldOfView = 50f;
        var lineupEye = new Vector3(10f, 5.5f, -9f);
        cam.Transform.SetPositionAndRotation(lineupEye, MathX.LookRotation(new Vector3(0f, 0f, -31f) - lineupEye, Vector3.UnitY));
    }

    private static void Park(GameHost host, int car, Vector3 position, Quaternion rotation) =>
        CarRigBuilder.Build(host, CarLook.ForCar(car), "Car" + car, position: position, rotation: rotation, style: CarStyle.ForCar(car));
}
