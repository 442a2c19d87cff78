using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Progression;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The garage's stand, high above the level where only the sky shows behind it: a turning platform
/// that carries the model of the browsed car, and the camera that looks at it while the garage is open.
/// </summary>
public sealed class GarageShowroom : Component
{
    /// <summary>Where the stand is: far enough above any level that none of it is in view.</summary>
    public static readonly Vector3 StandPosition = new(0f, 600f, 0f);

    /// <summary>How fast the stand turns, degrees per second.</summary>
    public const float TurnSpeed = 24f;

    public ShopManagerUI? shop;
    public Camera? camera;
    public Transform? platform;

    private SceneObject? shown;
    private int shownCar = -1;

    /// <summary>The car on the stand, or -1.</summary>
    public int ShownCar => shownCar;

    public static GarageShowroom Build(GameHost host, ShopManagerUI shop)
    {
        var root = new SceneObject(host, "Showroom");
        root.Transform.Position = StandPosition;
        var floor = new SceneObject(host, "Floor", root.Transform);
        floor.Transform.LocalPosition = new Vector3(0f, -0.62f, 0f);
        floor.Add(new MeshView { Mesh = MeshBuilder.Box(new Vector3(600f, 0.2f, 600f)), Material = new Material("ShowroomFloor", Color.FromHex("#2A3557")) });
        var turn = new SceneObject(host, "Platform", root.Transform);
        turn.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var disc = new SceneObject(host, "Disc", turn.Transform);
        disc.Add(new MeshView { Mesh = MeshBuilder.Cylinder(3.4f, 0.24f, 48), Material = new Material("Stand", Color.FromHex("#39456E")) });
        // Stripes on the disc show it turning.
        foreach (float yaw in (float[])[0f, 60f, 120f])
        {
            var stripe = new SceneObject(host, "Stripe", turn.Transform);
            stripe.Transform.LocalPosition = new Vector3(0f, 0.125f, 0f);
            stripe.Transform.LocalRotation = MathX.Euler(0f, yaw, 0f);
            stripe.Add(new MeshView { Mesh = MeshBuilder.Box(new Vector3(6.4f, 0.01f, 0.18f)), Material = new Material("StandStripe", Color.FromHex("#4E5C8C")) });
        }
        var rim = new SceneObject(host, "Rim", root.Transform);
        rim.Transform.LocalPosition = new Vector3(0f, -0.56f, 0f);
        rim.Add(new MeshView { Mesh = MeshBuilder.Cylinder(3.6f, 0.16f, 48), Material = new Material("StandRim", GameplayUi.Gold) });

        var eye = new SceneObject(host, "ShowroomCamera", root.Transform);
        // Far back and tilted down past the car, so the car sits in the band of the screen between the
        // garage's title and its lower panel.
        eye.Transform.LocalPosition = new Vector3(0f, 5.2f, -17f);
        eye.Transform.LocalRotation = MathX.Euler(23f, 0f, 0f);
        eye.SetActive(false);
        var cam = eye.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.Far = 300f;
        return root.Add(new GarageShowroom { shop = shop, camera = cam, platform = turn.Transform });
    }

    protected override void OnCreated()
    {
        if (shop != null)
            shop.Browsed += Show;
    }

    protected override void OnDestroyed()
    {
        if (shop != null)
            shop.Browsed -= Show;
    }

    /// <summary>Puts car <paramref name="car"/>'s model on the stand.</summary>
    public void Show(int car)
    {
        if (car == shownCar || car < 0 || car >= CarCatalog.Count || platform == null)
            return;
        if (shown != null)
            Destroy(shown);
        shown = CarRigBuilder.BuildModel(Host, CarCatalog.Get(car), platform, "Shown");
        shown.Transform.LocalPosition = new Vector3(0f, 0.62f, 0f);
        shownCar = car;
    }

    protected override void OnUpdate()
    {
        bool open = shop != null && shop.IsOpen;
        // The stand's camera takes over the view while the garage is open.
        if (camera != null && camera.Object.ActiveSelf != open)
            camera.Object.SetActive(open);
        if (open && platform != null)
            platform.LocalRotation = MathX.Euler(0f, (float)(Clock.Time * TurnSpeed % 360.0), 0f);
    }
}
