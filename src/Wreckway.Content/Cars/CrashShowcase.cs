/*
 * Registers four demonstration scenes with the host, three of them built by one method that takes
 * a variant and the fourth a static panel of health readouts. The crash scenes lay out ground,
 * wall, car and camera, then attach a director component to the camera object and fill its fields.
 * Nothing moves the car during building: the director's routine starts before its first update,
 * lets the car settle, sets its speed and, in the replay variant, starts playback. The variant
 * decides the starting distance, the camera components and whether recording and replay objects
 * exist. The stages scene has no car and passes fixed health values straight to the readouts.
 */
using System.Collections;
using System.Numerics;
using Wreckway.Content.Scenes;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Scheduling;
using Wreckway.Engine.UI;
using Wreckway.Game.Damage;
using B = Wreckway.Engine.UI.UiBuilder;
using Color = Wreckway.Engine.Core.Color;

namespace Wreckway.Content.Cars;

/// <summary>
/// Scenes that show the crash features on the real car: a 30 m/s head-on into a wall seen afterwards
/// ("CrashHeadOn"), the same crash under the slow-motion crash camera ("CrashSlowMo"), the crash
/// replayed from its two angles ("CrashReplayShow") and the HUD's damage icon at every stage
/// ("DamageStages").
/// </summary>
public static class CrashShowcase
{
    public const string HeadOn = "CrashHeadOn";
    public const string SlowMo = "CrashSlowMo";
    public const string Replay = "CrashReplayShow";
    public const string Stages = "DamageStages";

    /// <summary>Closing speed of the show crash, m/s.</summary>
    public const float CrashSpeed = 30f;

    /// <summary>
    /// Z of the wall face the car hits. The wall is 1.2 m deep and centred 0.6 m further on, so its
    /// near face lies exactly here; the car's start and the fixed camera are measured from it.
    /// </summary>
    private const float WallZ = 30f;

    public static void Register(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.Register(HeadOn, h => BuildCrash(h, Show.After));
        host.Scenes.Register(SlowMo, h => BuildCrash(h, Show.SlowMotion));
        host.Scenes.Register(Replay, h => BuildCrash(h, Show.Replay));
        host.Scenes.Register(Stages, BuildStages);
    }

    /// <summary>
    /// Picks the variant of the crash scene. After uses a fixed camera, while the other two share
    /// the follow and crash cameras; Replay adds the recorder, the overlay and a longer run-up.
    /// </summary>
    private enum Show
    {
        After,
        SlowMotion,
        Replay,
    }

    private static void BuildCrash(GameHost host, Show show)
    {
        Lighting.Of(host).SunDirection = new Vector3(-0.45f, -0.8f, 0.4f);
        new SceneObject(host, "Sky").AddComponent<Sky>().SkyMaterial.SetFloat(Sky.RotationProperty, 147f);
        var ground = new SceneObject(host, "Ground");
        ground.Add(new MeshView { Mesh = MeshBuilder.Plane(300f, 300f, 30), Material = new Material("Grass", new Color(0.44f, 0.7f, 0.32f)), CastShadows = false });
        // One metre thick and centred half a metre down, so its top is at y = 0, level with the
        // grass mesh.
        ground.Add(new BoxCollider { Size = new Vector3(300f, 1f, 300f), Center = new Vector3(0f, -0.5f, 0f), Friction = 0.8f });
        var road = new SceneObject(host, "Road");
        // Raised 1 cm so the asphalt does not flicker against the coplanar grass. The road has no
        // collider; the ground's box carries the car.
        road.Transform.Position = new Vector3(0f, 0.01f, 0f);
        road.Add(new MeshView { Mesh = MeshBuilder.Plane(9f, 120f, 6), Material = new Material("Asphalt", new Color(0.36f, 0.37f, 0.42f)), CastShadows = false });
        var wall = new SceneObject(host, "Wall");
        wall.Transform.Position = new Vector3(0f, 1.2f, WallZ + 0.6f);
        wall.Transform.LocalScale = new Vector3(12f, 2.4f, 1.2f);
        wall.Add(new MeshView { Mesh = MeshBuilder.Box(1f), Material = new Material("Concrete", new Color(0.78f, 0.76f, 0.72f)) });
        wall.Add(new BoxCollider { Size = Vector3.One });

        // Far enough back that the replay has its seconds before the hit.
        var start = new Vector3(0f, 0.55f, show == Show.Replay ? WallZ - 60f : WallZ - 8f);
        var car = CarRigBuilder.Build(host, CarLook.ForCar(1), "ShowCar", position: start);
        CarGlass.Apply(car, CarGlass.Shared());
        var rig = car.GetComponent<CarRig>()!;
        rig.Tracker.Enabled = false;
        var damage = car.GetComponent<VehicleDamage>()!;

        var cameraObject = new SceneObject(host, "Main Camera");
        cameraObject.AddComponent<Camera>().FieldOfView = 55f;
        // The director's fields are filled after it is attached, which works because its routine
        // reads them only once updates begin.
        var director = cameraObject.AddComponent<CrashDirector>();
        director.rig = rig;
        director.damage = damage;
        director.show = show;
        // The fixed view leaves the method here, so this variant gets no follow or crash camera.
        // The director is already attached and still launches the car.
        if (show == Show.After)
        {
            // From the side, a little ahead of where the car comes to rest, so the crushed front shows.
            cameraObject.Transform.Position = new Vector3(-3.4f, 1.5f, WallZ - 3.2f);
            cameraObject.Transform.LookAt(new Vector3(0.5f, 0.45f, WallZ - 6.8f));
            return;
        }
        var follow = cameraObject.AddComponent<FollowCamera>();
        follow.Follow = rig.Controller.lookAtAndFollowTarget!.Transform;
        follow.LookAt = follow.Follow;
        follow.Offset = GameplayScene.CameraOffset;
        follow.LookOffset = GameplayScene.CameraLookOffset;
        var slow = cameraObject.AddComponent<CrashCamera>();
        slow.Watch(damage);
        if (show == Show.Replay)
        {
            var managers = new SceneObject(host, "Managers");
            // Recording is set up while the scene is built, so the recorder is in place before the
            // launch and the run-up can be captured.
            managers.AddComponent<CrashRecorder>().Track([damage], damage);
            var canvas = B.Canvas("ReplayCanvas", 0, host);
            var overlay = B.Fill(canvas.Transform, "CrashReplay").Object;
            var banner = B.Panel(overlay.Transform, "Banner", B.TopCenter, new Vector2(0f, -60f), new Vector2(760f, 120f), B.PanelColor, 60f);
            var caption = B.Label(banner.Transform, "REPLAY", 56f, B.Center, Vector2.Zero, new Vector2(720f, 100f), GameplayUi.Gold);
            var hint = B.Panel(overlay.Transform, "Hint", B.BottomCenter, new Vector2(0f, 80f), new Vector2(760f, 100f), B.PanelColor, 50f);
            B.Label(hint.Transform, "ESC OR CLICK TO RETURN", 40f, B.Center, Vector2.Zero, new Vector2(720f, 90f), Color.White);
            // Hidden until needed, so the banner and hint do not cover the live crash.
            overlay.SetActive(false);
            // The fields are set before the component is attached, and the director gets the
            // reference it later uses to start playback.
            director.replay = managers.Add(new CrashReplay
            {
                camera = cameraObject.Transform,
                cameraRigs = [follow, slow],
                overlay = overlay,
                angleText = caption,
                focus = car.Transform,
            });
        }
        // Comes last because it depends on the target and offsets assigned above.
        follow.Snap();
    }

    /// <summary>Throws the show car at the wall, and for the replay show plays the crash back once it has settled.</summary>
    private sealed class CrashDirector : Component
    {
        public CarRig rig = null!;
        public VehicleDamage damage = null!;
        public Show show;
        /// <summary>
        /// Stays null except in the replay variant.
        /// </summary>
        public CrashReplay? replay;

        protected override void BeforeFirstUpdate() => StartRoutine(Run());

        /// <summary>
        /// Runs as a timed routine: 0.4 s to settle, the launch, then for the replay variant a
        /// further 4.2 s before playback.
        /// </summary>
        private IEnumerator Run()
        {
            // Let the car settle on its wheels, then launch it, wheels and panels alike.
            yield return Wait.For(0.4f);
            // With the controller off, its drive and braking do not alter the launch speed.
            rig.Controller.Enabled = false;
            rig.Body.Drag = 0.1f; // not the race gate's heavy drag: the car rolls freely
            // Every active body gets the same velocity, replacing whatever it had. Launching the
            // shell alone would leave the wheels and panels behind and strain their attachments.
            foreach (var body in rig.Object.GetComponentsInChildren<RigidBody>(includeInactive: false))
                body.Velocity = new Vector3(0f, 0f, CrashSpeed);
            if (show != Show.Replay)
                yield break;
            // The replay run starts 60 m from the wall, so at 30 m/s the hit comes just under 2 s
            // after launch, leaving over 2 s for the wreck to settle.
            yield return Wait.For(4.2f);
            replay?.Play(null);
            Log.Info("Show crash: health " + damage.vehicleHealth.ToString("F0", System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The health panel at each damage stage side by side, as the race screen shows it.</summary>
    private static void BuildStages(GameHost host)
    {
        new SceneObject(host, "Sky").AddComponent<Sky>();
        var camera = new SceneObject(host, "Main Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 2f, -6f);
        var canvas = B.Canvas("StagesCanvas", 0, host);
        var root = canvas.Transform;
        B.Panel(root, "Back", B.Center, Vector2.Zero, new Vector2(1000f, 1100f), GameplayUi.Ink.WithAlpha(0.85f), 60f);
        B.Label(root, "DAMAGE STAGES", 70f, B.TopCenter, new Vector2(0f, -440f), new Vector2(900f, 100f), GameplayUi.Gold);
        (float Health, bool Dead, string Name)[] stages =
        [
            (500f, false, "INTACT"), (472f, false, "CRACKED GLASS"), (318f, false, "GREY SMOKE"), (126f, false, "BLACK SMOKE"), (0f, true, "BURNING"),
        ];
        for (int i = 0; i < stages.Length; i++)
        {
            // Rows sit 150 units apart and centred: 300, 150, 0, -150, -300. Panels are 110 high,
            // which leaves gaps of 40; a sixth row would break the symmetry.
            float y = 300f - i * 150f;
            var panel = B.Panel(root, "HealthPanel" + i, B.Center, new Vector2(-120f, y), new Vector2(560f, 110f), B.PanelColor, 55f);
            B.Label(panel.Transform, "HEALTH", 34f, B.MiddleLeft, new Vector2(34f, 0f), new Vector2(170f, 60f), GameplayUi.Gold, TextAlign.Left);
            // The bar runs from 0 to 500, so 126 fills about a quarter of it.
            var bar = B.Bar(panel.Transform, "DamageBar", B.MiddleRight, new Vector2(-30f, 0f), new Vector2(330f, 54f), B.GoColor, null, 0f, 500f, stages[i].Health);
            var number = B.Label(bar.Transform, "", 38f, B.Center, Vector2.Zero, new Vector2(320f, 54f), Color.White);
            var iconPanel = B.Panel(root, "DamageIcon" + i, B.Center, new Vector2(225f, y), new Vector2(110f, 110f), B.PanelColor, 55f);
            // The intact icon and the empty number are only starting values; the readout's Show
            // call below sets the row's state.
            var icon = B.Image(iconPanel.Transform, "Icon", B.Center, Vector2.Zero, new Vector2(92f, 92f), Color.White, DamageIcons.For(DamageStage.Intact));
            // The caption is fixed text from the table, not derived from the health, so it must be
            // kept in step with the stage thresholds by hand.
            B.Label(root, stages[i].Name, 30f, B.Center, new Vector2(380f, y), new Vector2(200f, 80f), Color.White, TextAlign.Left);
            // Each row has its own readout on the shared canvas object. Number and icon must be
            // assigned before Show, which is called at once rather than on an update.
            var readout = canvas.Object.AddComponent<HealthReadout>();
            readout.number = number;
            readout.icon = icon;
            readout.Show(stages[i].Health, stages[i].Dead);
        }
    }
}
