/*
 * Builds a small race scene in code so that tests can drive it without loading the real one. The
 * constructor seeds the preferences and creates the host, Build makes the interface, surroundings
 * and cars and hands them to the GameplayManager last, and the level templates call BuildLevel
 * when a level is wanted. Tests then run frames on Host, start the race with StartRace, and use
 * Enter and Touch to deliver collisions directly. Disposing the fixture disposes the host it owns.
 */
using System.Numerics;
using Car = Wreckway.Game.Race.Vehicle;
using Wreckway.Content.Sounds;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Navigation;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Scenes;
using Wreckway.Engine.Services;
using Wreckway.Engine.UI;
using Wreckway.Game.Damage;
using Wreckway.Game.Frontend;
using Wreckway.Game.Progression;
using Wreckway.Game.Race;
using Wreckway.Game.Vehicle;

namespace Wreckway.Game.Tests.Race;

/// <summary>
/// A small gameplay scene built in code: two levels (forest, then a dockyard boss level) holding every
/// race trigger, three cars, the menu and both result panels.
/// </summary>
internal sealed class RaceFixture : IDisposable
{
    public readonly GameHost Host;
    public readonly MemoryPreferences Prefs;
    public GameplayManager Manager = null!;
    public MainMenu Menu = null!;
    public LevelFailPanel FailPanel = null!;
    public LevelCompletePanel CompletePanel = null!;
    public BossPanelHandler BossPanel = null!;
    public SceneObject GameplayUi = null!;
    public SceneObject ForestEnv = null!, DockyardEnv = null!;
    public Sky Sky = null!;
    public FollowCamera FollowCam = null!;
    public Material Glass = null!;
    public Text LevelLabel = null!, Earning = null!;
    public Car[] Cars = [];
    /// <summary>
    /// Read inside the first level's template when that runs, not copied by Build, so set it before
    /// the level is made.
    /// </summary>
    public EnvironmentType FirstLevelEnvironment = EnvironmentType.Forest;

    public RaceFixture(Action<MemoryPreferences>? seed = null, int carCount = 3)
    {
        Prefs = new MemoryPreferences();
        // Seeding comes before the host exists, so components find the saved values from their
        // first moment.
        seed?.Invoke(Prefs);
        Host = new GameHost(Prefs) { RethrowErrors = true };
        this.carCount = carCount;
    }

    private readonly int carCount;

    /// <summary>
    /// Call once per fixture: a second call would add another whole scene to the same host. It
    /// returns the fixture itself, so a using on the result still disposes the right object.
    /// </summary>
    public RaceFixture Build()
    {
        var ui = new SceneObject(Host, "UI");
        GameplayUi = new SceneObject(Host, "GameplayUI", ui.Transform);
        GameplayUi.SetActive(false);

        var menuRoot = new SceneObject(Host, "MainMenu", ui.Transform);
        // Left inactive here; the menu tests find it showing once a frame has run.
        menuRoot.SetActive(false);
        var upgrades = new SceneObject(Host, "Upgrades", menuRoot.Transform);
        // Makes a menu child at a known anchored position. The menu tests use these numbers as
        // starting points, so moving a button here can change what they expect.
        RectTransform Rect(string name, Vector2 at)
        {
            var o = new SceneObject(Host, name, menuRoot.Transform);
            var r = o.AddComponent<RectTransform>();
            r.AnchoredPosition = at;
            return r;
        }
        var level = Rect("Level", new Vector2(0, 800));
        LevelLabel = new SceneObject(Host, "LevelText", level.Transform).AddComponent<Text>();
        Earning = new SceneObject(Host, "Cash", ui.Transform).AddComponent<Text>();
        // The component sits on its own object beside menuRoot, not beneath it, so hiding the menu
        // does not deactivate the object that runs it. The result and boss panels below are split
        // the same way.
        Menu = new SceneObject(Host, "Menu", ui.Transform).Add(new MainMenu
        {
            mainMenuDialouge = menuRoot,
            upgradeDialouge = upgrades,
            LevelNumber = level,
            settingButton = Rect("Settings", new Vector2(-400, 800)),
            ShopButton = Rect("Shop", new Vector2(400, 600)),
            TapToStart = Rect("Tap", Vector2.Zero),
            NosButton = Rect("Nos", new Vector2(-300, -700)),
            BrakeButton = Rect("Brake", new Vector2(0, -700)),
            HandlingButton = Rect("Handling", new Vector2(300, -700)),
        });

        var failRoot = new SceneObject(Host, "FailPanel", ui.Transform);
        failRoot.SetActive(false);
        FailPanel = new SceneObject(Host, "Fail", ui.Transform).Add(new LevelFailPanel
        {
            dialouge = failRoot,
            failReason = new SceneObject(Host, "Reason", ui.Transform).AddComponent<Text>(),
        });
        var completeRoot = new SceneObject(Host, "CompletePanel", ui.Transform);
        completeRoot.SetActive(false);
        CompletePanel = new SceneObject(Host, "Complete", ui.Transform).Add(new LevelCompletePanel
        {
            levelCompletePanelDialouge = completeRoot,
            earningText = new SceneObject(Host, "Earned", ui.Transform).AddComponent<Text>(),
        });
        var bossPanelRoot = new SceneObject(Host, "BossPanel", ui.Transform);
        bossPanelRoot.SetActive(false);
        var bossPicture = new SceneObject(Host, "BossPicture", bossPanelRoot.Transform);
        BossPanel = new SceneObject(Host, "Boss", ui.Transform).Add(new BossPanelHandler
        {
            bossPanel = bossPanelRoot,
            bossVehicles = [bossPicture],
        });

        ForestEnv = new SceneObject(Host, "Forest");
        DockyardEnv = new SceneObject(Host, "Dockyard");
        Sky = new SceneObject(Host, "Sky").AddComponent<Sky>();
        FollowCam = new SceneObject(Host, "Camera").AddComponent<FollowCamera>();
        Glass = new Material("glass");

        Cars = new Car[carCount];
        // Garage cars start inactive and share the Player tag, unlike the boss car, which is made
        // active with the Enemy tag.
        for (int i = 0; i < carCount; i++)
            Cars[i] = MakeCar(Host, "Car" + i, RaceTags.Player, active: false);

        // Added last because its initializer takes references to the objects made above. Earning
        // is the very Text that tests read, so cash written by the manager shows up there. Levels
        // are passed as functions: index 0 is the forest and index 1 the dockyard boss level, and
        // neither exists until its function is called.
        Manager = new SceneObject(Host, "Gameplay").Add(new GameplayManager
        {
            earningText = Earning,
            glassMat = Glass,
            gamePlayUI = GameplayUi,
            followCam = FollowCam,
            levels = [new LevelTemplate("forest", (h, p) => BuildLevel(h, FirstLevelEnvironment, boss: false)),
                      new LevelTemplate("boss", (h, p) => BuildLevel(h, EnvironmentType.Dockyard, boss: true))],
            cars = Cars,
            forestEnv = ForestEnv,
            dockyardEnv = DockyardEnv,
        });
        return this;
    }

    /// <summary>
    /// Assembles one car from the bottom up. The body, collider, sounds and control exist before
    /// the Car is added, and the Car's initializer adds damage and stuck handling as it is
    /// evaluated, so the Car is attached with its references already filled. The tag also decides
    /// whether the control counts as the player's.
    /// </summary>
    public static Car MakeCar(GameHost host, string name, string tag, bool active)
    {
        var root = new SceneObject(host, name) { Tag = tag };
        root.SetActive(active);
        // Floating and far from every trigger: the tests decide which volume a car enters.
        root.Add(new RigidBody { Mass = 60f, UseGravity = false });
        root.AddComponent<BoxCollider>();
        var engine = root.AddComponent<SoundSource>();
        var skid = root.AddComponent<SoundSource>();
        var ground = new SceneObject(host, "GroundCheck", root.Transform);
        // StopVehicle holds the car still until a race press clears it, which the menu tests
        // check.
        var control = root.Add(new AiCarContrtoller
        {
            isPlayerVehicle = tag == RaceTags.Player,
            lookAtAndFollowTarget = new SceneObject(host, "CameraTarget", root.Transform),
            groundCheck = ground,
            engineSounds = [engine, skid],
            accelerationForce = 45f, // the boost then adds 45 x 750 N for one 0.02 s step: 11.25 m/s on 60 kg
            StopVehicle = true,
        });
        var tracker = root.AddComponent<WaypointProgressTracker>();
        return root.Add(new Car
        {
            aiControl = control,
            damage = root.Add(new VehicleDamage { vehicleHealth = 500f, allowHeathHandling = true }),
            waypointTracker = tracker,
            reverseWhenStruck = root.AddComponent<ReverseWhenStuck>(),
            rigid = root.GetComponent<RigidBody>(),
        });
    }

    /// <summary>
    /// Returns the level root still inactive; whoever asked for the level has to activate it.
    /// Deactivating the root before adding children keeps the half-built level from being active in
    /// the scene.
    /// </summary>
    private static SceneObject BuildLevel(GameHost host, EnvironmentType environment, bool boss)
    {
        var root = new SceneObject(host, boss ? "BossLevel" : "ForestLevel");
        root.SetActive(false);
        var circuit = new SceneObject(host, "Circuit", root.Transform).AddComponent<WaypointCircuit>();
        circuit.SetWaypoints([new Vector3(0, 0, 0), new Vector3(50, 0, 0), new Vector3(50, 0, 50), new Vector3(0, 0, 50)]);
        var mission = root.Add(new Mission { environment = environment, waypointCircut = circuit, isBossMission = boss, bossVehicleIndex = 2 });
        // Shared by the Trigger calls to space volumes 100 apart, so that none overlap. In the
        // forest level Finish is at x = 1000, OutOfBounds at 1100 and Nos at 1300; the boss
        // level's two deciders push Nos to 1500.
        int placed = 0;
        // Adds the requested component last, when its collider and sound source are already on the
        // object. The height of 500 keeps the volumes well clear of the circuit at height 0.
        T Trigger<T>(string name) where T : Component, new()
        {
            var o = new SceneObject(host, name, root.Transform);
            o.Transform.Position = new Vector3(1000f + 100f * placed++, 500f, 0f);
            o.AddComponent<BoxCollider>().IsTrigger = true;
            o.AddComponent<SoundSource>().Clip = GameSounds.Get("finish");
            return o.AddComponent<T>();
        }
        var finish = Trigger<FinishLine>("Finish");
        finish.confettis = new SceneObject(host, "Confetti", finish.Transform);
        finish.confettis.SetActive(false);
        if (boss)
        {
            var decider = Trigger<WinnerDecider>("Decider");
            decider.PlayerConfetti = new SceneObject(host, "PlayerConfetti", decider.Transform);
            decider.BossConfetti = new SceneObject(host, "BossConfetti", decider.Transform);
            decider.PlayerConfetti.SetActive(false);
            decider.BossConfetti.SetActive(false);
            Trigger<WinnerDecider>("Decider2");
            // Becomes inactive in the hierarchy once parented to the inactive root. Its control
            // and stuck handling are switched off, so it does not drive itself until something
            // enables them.
            var bossCar = MakeCar(host, "BossCar", RaceTags.Enemy, active: true);
            bossCar.Transform.SetParent(root.Transform);
            bossCar.aiControl!.Enabled = false;
            bossCar.reverseWhenStruck!.Enabled = false;
            mission.bossVehicle = bossCar;
        }
        Trigger<OutOfBound>("OutOfBounds");
        Trigger<OutOfBound>("OutOfBounds2");
        Trigger<NosBooster>("Nos");
        Trigger<RandomTargetPosition>("RandomTarget");
        // The collider is left solid rather than made a trigger, so a hit on it is a contact: use
        // Touch for this object, not Enter.
        var deadEnd = new SceneObject(host, "DeadEnd", root.Transform);
        deadEnd.Transform.Position = new Vector3(-1000f, 500f, 0f);
        deadEnd.AddComponent<DeadEnd>().Object.AddComponent<BoxCollider>();
        return root;
    }

    /// <summary>
    /// Looks by object name within the current level, using the names given in BuildLevel. It
    /// throws if no level has been made yet or the name is not there, for example "Decider" in the
    /// forest level.
    /// </summary>
    public T Find<T>(string name) where T : Component =>
        Manager.LevelRoot!.Transform.FindDeep(name)!.Object.GetComponent<T>()!;

    /// <summary>
    /// Null until the manager has chosen a car, so tests run a frame before reading it.
    /// </summary>
    public Car Player => Manager.currentVehicle!;

    /// <summary>
    /// Set only in the boss level; the forest mission has no boss car.
    /// </summary>
    public Car Boss => Manager.currentMission!.bossVehicle!;

    /// <summary>
    /// Calls the handler directly, without a physics step, so only the given component reacts and
    /// it does so before the call returns.
    /// </summary>
    public static void Enter(Component trigger, Component car) =>
        trigger.OnTriggerEnter(car.Object.GetComponent<Collider>()!);

    /// <summary>
    /// The contact carries only the collider and body; its other fields keep their defaults.
    /// </summary>
    public static void Touch(Component solid, Component car) =>
        solid.OnContact(new Contact { OtherCollider = car.Object.GetComponent<Collider>()!, OtherBody = car.Object.GetComponent<RigidBody>() });

    /// <summary>Starts the race as the tap on the menu and the first race press do.</summary>
    public void StartRace()
    {
        // The first frame lets the manager choose a car and the menu set itself up before the tap;
        // the last lets the press take effect. Build must have run before this.
        Host.RunFrame(1f / 60f);
        Menu.MoveToGameplayScreen();
        Menu.RacePress();
        Host.RunFrame(1f / 60f);
    }

    public void Dispose() => Host.Dispose();
}
