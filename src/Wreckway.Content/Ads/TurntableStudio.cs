using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Content.Ads;

/// <summary>
/// The set of the rewarded clip: a garage car on a turning stand in a small studio, high above the
/// level so nothing of the race is in view, with its own camera. Built for one clip, then destroyed.
/// </summary>
public sealed class TurntableStudio
{
    /// <summary>Where the studio stands: far above any level.</summary>
    public static readonly Vector3 Origin = new(0f, 420f, 0f);

    /// <summary>Degrees the stand turns per second.</summary>
    public const float TurnSpeed = 40f;

    private readonly SceneObject root;
    private readonly Transform stand;
    private float angle;

    public TurntableStudio(GameHost host, int car)
    {
        root = new SceneObject(host, "Ad Studio");
        root.MarkKeepAlive();
        root.Transform.Position = Origin;
        Solid(host, "Floor", MeshBuilder.Box(new Vector3(60f, 0.2f, 60f)), new Vector3(0f, -0.6f, 0f), Color.FromHex("#1B2340"));
        Solid(host, "Back Wall", MeshBuilder.Box(new Vector3(60f, 24f, 0.4f)), new Vector3(0f, 8f, -9f), Color.FromHex("#24305A"));
        Solid(host, "Side Wall", MeshBuilder.Box(new Vector3(0.4f, 24f, 60f)), new Vector3(-9f, 8f, 0f), Color.FromHex("#2A3766"));
        Solid(host, "Plinth", MeshBuilder.Cylinder(3.3f, 0.4f, 48), new Vector3(0f, -0.35f, 0f), Color.FromHex("#0E1428"));
        Solid(host, "Plinth Ring", MeshBuilder.Cylinder(3.45f, 0.12f, 48), new Vector3(0f, -0.2f, 0f), Color.FromHex("#FFB400"));

        var standObject = new SceneObject(host, "Stand", root.Transform);
        stand = standObject.Transform;
        stand.LocalPosition = Vector3.Zero;
        var disc = new SceneObject(host, "Disc", stand);
        disc.Transform.LocalPosition = new Vector3(0f, -0.1f, 0f);
        disc.Add(new MeshView { Mesh = MeshBuilder.Cylinder(3.1f, 0.16f, 48), Material = CarMeshes.Paint("Stand Disc", Color.FromHex("#3A4778")) });

        // The garage's own rig, held still: the clip is paused game time, and the rig goes with the clip.
        var rig = CarRigBuilder.Build(host, CarLook.ForCar(car), "Ad Car", stand, position: Origin + new Vector3(0f, 0.62f, 0f),
            rotation: Quaternion.Identity, style: CarStyle.ForCar(car));
        foreach (var body in rig.GetComponentsInChildren<Engine.Physics.RigidBody>(true))
            body.IsKinematic = true;
        Car = rig;

        var camObject = new SceneObject(host, "Ad Camera", root.Transform);
        var eye = Origin + new Vector3(7.4f, 3.1f, 8.6f);
        camObject.Transform.SetPositionAndRotation(eye, MathX.LookRotation(Origin + new Vector3(0f, 0.3f, 0f) - eye, Vector3.UnitY));
        Camera = camObject.AddComponent<Camera>();
        Camera.FieldOfView = 44f;
    }

    public SceneObject Car { get; }

    public Camera Camera { get; }

    public float Angle => angle;

    public void Turn(float deltaTime)
    {
        angle = (angle + TurnSpeed * deltaTime) % 360f;
        stand.LocalRotation = MathX.Euler(0f, angle, 0f);
    }

    public void Dispose()
    {
        // Off at once (camera, bodies), gone at frame end.
        root.SetActive(false);
        Component.Destroy(root);
    }

    private void Solid(GameHost host, string name, Mesh mesh, Vector3 at, Color color)
    {
        var obj = new SceneObject(host, name, root.Transform);
        obj.Transform.LocalPosition = at;
        obj.Add(new MeshView { Mesh = mesh, Material = CarMeshes.Paint(name, color) });
    }
}
