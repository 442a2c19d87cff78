using System.Collections;
using System.Numerics;
using Wreckway.Content.Scenes;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Scenes;
using Wreckway.Engine.Scheduling;
using Wreckway.Game.Damage;
using Wreckway.Game.Frontend;
using Wreckway.Game.Race;
using Wreckway.Game.Vehicle;
using Color = Wreckway.Engine.Core.Color;

namespace Wreckway.Content.Cars;

/// <summary>
/// Scenes that show a car's damage from one fixed camera: untouched ("DamageBefore"), after a few
/// real crashes into a wall and a side ram ("DamageAfter"), and totalled behind the fail panel
/// ("DamageFail").
/// </summary>
public static class DamageShowcase
{
    public const string Before = "DamageBefore";
    public const string After = "DamageAfter";
    public const string Fail = "DamageFail";

    // A short run-up: bumps of a few metres a second count in full, a long one would hit too hard to count.
    private static readonly Vector3 CarStart = new(0f, 0.55f, 0.4f);
    private const float WallZ = 4.6f;

    public static void Register(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.Register(Before, h => Build(h, crashes: false, totalled: false));
        host.Scenes.Register(After, h => Build(h, crashes: true, totalled: false));
        host.Scenes.Register(Fail, h => Build(h, crashes: true, totalled: true));
    }

    private static void Build(GameHost host, bool crashes, bool totalled)
    {
        Lighting.Of(host).SunDirection = new Vector3(-0.45f, -0.8f, 0.4f);
        new SceneObject(host, "Sky").AddComponent<Sky>().SkyMaterial.SetFloat(Sky.RotationProperty, 147f);

        var ground = new SceneObject(host, "Ground");
        ground.Add(new MeshView { Mesh = MeshBuilder.Plane(200f, 200f, 20), Material = new Material("Grass", new Color(0.44f, 0.7f, 0.32f)), CastShadows = false });
        ground.Add(new BoxCollider { Size = new Vector3(200f, 1f, 200f), Center = new Vector3(0f, -0.5f, 0f), Friction = 0.8f });
        var road = new SceneObject(host, "Road");
        road.Transform.Position = new Vector3(0f, 0.01f, 0f);
        road.Add(new MeshView { Mesh = MeshBuilder.Plane(9f, 40f, 4), Material = new Material("Asphalt", new Color(0.36f, 0.37f, 0.42f)), CastShadows = false });

        var wall = new SceneObject(host, "Wall");
        wall.Transform.Position = new Vector3(0f, 0f, WallZ + 0.6f);
        wall.Add(new MeshView { Mesh = MeshBuilder.Box(1f), Material = new Material("Concrete", new Color(0.78f, 0.76f, 0.72f)) });
        wall.Transform.LocalScale = new Vector3(10f, 2.4f, 1.2f);
        wall.Add(new BoxCollider { Size = Vector3.One });
        wall.AddComponent<SpecificSound>();

        var glass = CarGlass.Shared();
        var car = CarRigBuilder.Build(host, CarLook.ForCar(1), "ShowCar", position: CarStart);
        var rig = car.GetComponent<CarRig>()!;
        CarGlass.Apply(car, glass);
        rig.Tracker.Enabled = false;
        rig.Target.Position = CarStart + new Vector3(0.6f, 0f, 40f);

        var camera = new SceneObject(host, "Main Camera");
        camera.AddComponent<Camera>().FieldOfView = 50f;
        camera.AddComponent<ShowcaseCamera>().car = rig.Body.Transform;

        if (!crashes)
            return;

        var managers = new SceneObject(host, "Managers");
        managers.SetActive(false);
        var ui = GameplayUi.Build(host, managers, out _, out _, out _, out _, out _);
        var manager = managers.AddComponent<GameplayManager>();
        manager.glassMat = glass;
        manager.levels = [new LevelTemplate("Showcase", (h, p) => new SceneObject(h, "Level", p))];
        var vehicle = car.AddComponent<Game.Race.Vehicle>();
        vehicle.aiControl = rig.Controller;
        vehicle.damage = car.GetComponent<VehicleDamage>();
        vehicle.reverseWhenStruck = rig.Reverse;
        vehicle.rigid = rig.Body;
        manager.currentVehicle = vehicle;
        managers.SetActive(true);
        ui.Canvas.Transform.Find("MainMenu")?.Object.SetActive(false);
        manager.gamePlayUI = ui.GameplayRoot;
        manager.damageFill = ui.DamageFill;
        // The totalled show has the race screen up, as in a race; the damage show keeps the view clear.
        ui.GameplayRoot.SetActive(totalled);
        // The totalled show starts from a worn car, so three crashes finish it.
        if (totalled)
            vehicle.damage!.vehicleHealth = 55f;

        var ram = new SceneObject(host, "Ram");
        ram.Add(new MeshView { Mesh = MeshBuilder.Box(1f), Material = new Material("Ram", new Color(0.95f, 0.75f, 0.15f)) });
        ram.Transform.LocalScale = new Vector3(0.8f, 0.6f, 0.8f);
        ram.Transform.Position = new Vector3(-30f, 0.4f, 0f);
        ram.Add(new RigidBody { Mass = 5f });
        ram.Add(new BoxCollider { Size = Vector3.One });
        ram.SetActive(false);

        var director = car.AddComponent<CrashDirector>();
        director.manager = manager;
        director.rig = rig;
        director.ram = ram;
        director.totalled = totalled;
    }

    /// <summary>Frames the car's left side from an offset that turns with it, so every show frames it the same.</summary>
    private sealed class ShowcaseCamera : Component
    {
        public Transform car = null!;

        protected override void OnLateUpdate()
        {
            // Turn with the car about the vertical only, so a tilted wreck does not tip the view.
            var forward = car.Forward with { Y = 0f };
            float yaw = forward.LengthSquared() > 1e-6f ? MathF.Atan2(forward.X, forward.Z) : 0f;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            var at = car.Position;
            Transform.Position = at + Vector3.Transform(new Vector3(-8f, 3.6f, -0.8f), turn);
            Transform.LookAt(at + Vector3.Transform(new Vector3(0f, 0f, 3.2f), turn));
        }
    }

    /// <summary>Bumps the show car into the wall a few times, then rams its left side.</summary>
    private sealed class CrashDirector : Component
    {
        public GameplayManager manager = null!;
        public CarRig rig = null!;
        public SceneObject ram = null!;
        public bool totalled;

        protected override void BeforeFirstUpdate()
        {
            rig.Reverse.Enabled = true;
            StartRoutine(Show());
        }

        private IEnumerator Show()
        {
            var damage = rig.Object.GetComponent<VehicleDamage>()!;
            yield return Wait.For(0.5f);
            const int rams = 5;
            for (int i = 0; i < rams && !damage.isDead; i++)
            {
                manager.RacePress();
                float t = 0f;
                while (t < 4f && rig.Body.Transform.Position.Z < WallZ - 2.7f && !damage.isDead)
                {
                    t += Clock.DeltaTime;
                    yield return null;
                }
                yield return Wait.For(0.3f);
                manager.RaceUnPress();
                if (damage.isDead)
                    yield break;
                manager.ReversePress();
                yield return Wait.For(0.4f);
                manager.ReverseUnPress();
                yield return Wait.For(0.5f);
            }

            // Then four blows square on the left doors, through the middle so the car is pushed, not spun.
            for (int i = 0; i < 4; i++)
            {
                var side = rig.Body.Transform.TransformPoint(new Vector3(-3.5f, -0.05f, 0f));
                ram.Transform.Position = side;
                ram.Transform.Rotation = Quaternion.Identity;
                ram.SetActive(true);
                var body = ram.GetComponent<RigidBody>()!;
                body.Velocity = rig.Body.Transform.TransformDirection(new Vector3(16f, 0f, 0f));
                body.AngularVelocity = Vector3.Zero;
                yield return Wait.For(0.9f);
                ram.SetActive(false);
                yield return Wait.For(0.3f);
            }

            // Back away from the wall, so the crushed front and the fallen bumper show.
            manager.ReversePress();
            yield return Wait.For(1.2f);
            manager.ReverseUnPress();
            rig.Controller.StopVehicle = true;
            Log.Info("Show car after the crashes: health " + damage.vehicleHealth.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + "; " + string.Join(", ", damage.parts.Select(p => p!.Object.Name + " " + p.strength.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + (p.broken ? " off at " + p.Transform.Position.ToString() : ""))));
        }
    }
}
