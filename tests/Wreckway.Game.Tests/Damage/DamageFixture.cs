/*
 * Builds a complete small scene in its constructor and hands the pieces to damage tests through
 * properties. Objects are wired from the outside in: log capture, host, optional manager and fail
 * panel, car, effects, strip, and last the damage model that refers to the others. One frame then
 * runs, so tests begin with components that have started. Tests push contacts in through Hit and
 * read the result from the strip's mesh, the effects, the slider or the captured log. The console
 * switch of Log is static, so the fixture must be disposed to turn it back on.
 */
using System.Numerics;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.UI;
using Wreckway.Game.Damage;
using Wreckway.Game.Frontend;
using Wreckway.Game.Race;
using Wreckway.Game.Vehicle;

namespace Wreckway.Game.Tests.Damage;

/// <summary>
/// A small car for damage tests: a body with a controller and a damage model, one deformable strip
/// of vertices in front of it, effects, a gameplay manager with its damage slider and a fail panel.
/// </summary>
internal sealed class DamageFixture : IDisposable
{
    // The strip lies along x in front of the body, so a contact at its middle has known distances.
    public static readonly float[] StripX = [0f, 0.25f, 0.5f, 0.75f, 1f];
    /// <summary>
    /// In the car's local space: vertex 2 lies at (0.5, 0, 2), which is also its world point when
    /// the yaw is 0.
    /// </summary>
    public static readonly Vector3 StripOrigin = new(0f, 0f, 2f);

    /// <summary>
    /// Filled by the sink from before the host exists, so lines logged during construction are in
    /// it too.
    /// </summary>
    private readonly List<string> log = [];
    private readonly IDisposable logSink;

    public DamageFixture(float yawDegrees = 0f, DeformationMode mode = DeformationMode.Fast, float health = 1000f, bool withManager = true)
    {
        Log.ConsoleEnabled = false;
        logSink = Log.AddSink((_, line) => log.Add(line));
        Host = new GameHost(seed: 7) { RethrowErrors = true };

        // Without a manager the car is still complete, but Manager, GameplayUi, Slider, Panel and
        // Dialouge stay null.
        if (withManager)
        {
            var managerObject = new SceneObject(Host, "Manager");
            Manager = managerObject.AddComponent<GameplayManager>();
            GameplayUi = new SceneObject(Host, "GameplayUI");
            Manager.gamePlayUI = GameplayUi;
            Slider = GameplayUi.AddComponent<Slider>();
            // Matches the default health of 1000, so one unit of the slider is one unit of health;
            // a test passing another health keeps this scale.
            Slider.MaxValue = 1000f;
            Manager.damageFill = Slider;

            var panelObject = new SceneObject(Host, "FailPanel");
            Dialouge = new SceneObject(Host, "Dialouge", panelObject.Transform);
            // Starts hidden, so a test can tell when the panel shows it. The reason text is its
            // child and is hidden with it.
            Dialouge.SetActive(false);
            Panel = panelObject.AddComponent<LevelFailPanel>();
            Panel.dialouge = Dialouge;
            Panel.failReason = new SceneObject(Host, "Reason", Dialouge.Transform).AddComponent<Text>();
        }

        Car = new SceneObject(Host, "Car");
        Car.Transform.SetPositionAndRotation(Vector3.Zero, MathX.Euler(0f, yawDegrees, 0f));
        Controller = Car.AddComponent<AiCarContrtoller>();
        EngineSound = Car.AddComponent<SoundSource>();
        Controller.engineSounds = [EngineSound];
        if (withManager)
        {
            // The full name is needed because a plain Vehicle would find the namespace
            // Wreckway.Game.Tests.Vehicle before the type brought in by the using directive.
            var vehicle = Car.AddComponent<Wreckway.Game.Race.Vehicle>();
            vehicle.aiControl = Controller;
            Manager!.currentVehicle = vehicle;
        }

        var fxObject = new SceneObject(Host, "Fx", Car.Transform);
        Grey = new SceneObject(Host, "Grey", fxObject.Transform);
        Black = new SceneObject(Host, "Black", fxObject.Transform);
        Blast = new SceneObject(Host, "Blast", fxObject.Transform);
        Fire = new SceneObject(Host, "Fire", fxObject.Transform);
        Fx = fxObject.AddComponent<FxHandler>();
        Fx.greySmokeFx = Grey;
        Fx.blackSmokeFx = Black;
        Fx.blastFx = Blast;
        Fx.afterBlastFireFx = Fire;
        // Called once the four effect objects are assigned, so that it has them to work on.
        Fx.ResetFX();

        Strip = AddStrip(Car, "Strip", StripOrigin);

        Damage = Car.AddComponent<VehicleDamage>();
        // The fields are set between AddComponent and the first frame, so the component starts
        // with the test's values and not its defaults.
        Damage.vehicleHealth = health;
        Damage.allowHeathHandling = true;
        Damage.deformationMode = mode;
        Damage.meshFilters = [Strip];
        Damage.fxHandler = Fx;
        // The link runs both ways in the scene: the damage model sits on the car, and the
        // controller needs this reference to reach it.
        Controller.Damage = Damage;

        Other = new SceneObject(Host, "Wall");
        // Lets the components added above start before a test touches them. Objects a test adds
        // later need a frame of their own.
        Host.RunFrame(1f / 60f);
    }

    public GameHost Host { get; }

    public GameplayManager? Manager { get; }

    public SceneObject? GameplayUi { get; }

    public Slider? Slider { get; }

    public LevelFailPanel? Panel { get; }

    public SceneObject? Dialouge { get; }

    public SceneObject Car { get; }

    public AiCarContrtoller Controller { get; }

    public SoundSource EngineSound { get; }

    public FxHandler Fx { get; }

    public SceneObject Grey { get; }

    public SceneObject Black { get; }

    public SceneObject Blast { get; }

    public SceneObject Fire { get; }

    public MeshView Strip { get; }

    public VehicleDamage Damage { get; }

    public SceneObject Other { get; }

    /// <summary>
    /// A live view of the list and not a copy, so it goes on growing as the test runs.
    /// </summary>
    public IReadOnlyList<string> LogLines => log;

    /// <summary>The world point at strip vertex <paramref name="index"/> in its undamaged place.</summary>
    public Vector3 StripPointWorld(int index) => Car.Transform.TransformPoint(StripOrigin + new Vector3(StripX[index], 0f, 0f));

    /// <summary>
    /// Takes its host from the parent, so a test can hang further strips on other objects. The mesh
    /// has vertices but no triangles, which is enough where only vertex positions are checked.
    /// </summary>
    public static MeshView AddStrip(SceneObject parent, string name, Vector3 localPosition)
    {
        var obj = new SceneObject(parent.Host, name, parent.Transform);
        obj.Transform.LocalPosition = localPosition;
        var mesh = new Mesh
        {
            Name = name,
            Vertices = [.. StripX.Select(x => new Vector3(x, 0f, 0f))],
            Triangles = [],
        };
        var view = obj.AddComponent<MeshView>();
        view.Mesh = mesh;
        return view;
    }

    /// <summary>A contact of the given impulse size at a world point, from <paramref name="other"/> (the wall by default).</summary>
    public void Hit(float impulseLength, Vector3 worldPoint, SceneObject? other = null) =>
        Damage.ApplyContact(other ?? Other, new Vector3(0f, 0f, -impulseLength), new ContactPoint(worldPoint, Vector3.UnitZ, 0f));

    /// <summary>
    /// Counts whole lines that match exactly, case included; a line that merely contains the text
    /// is not counted.
    /// </summary>
    public int CountLog(string line) => log.Count(l => l == line);

    public void Dispose()
    {
        // The host goes first while the sink is still attached, so anything logged during its
        // disposal is captured and kept off the console.
        Host.Dispose();
        logSink.Dispose();
        Log.ConsoleEnabled = true;
    }
}
