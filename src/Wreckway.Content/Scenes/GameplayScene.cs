using System.Numerics;
using Car = Wreckway.Game.Race.Vehicle;
using Wreckway.Content.Cars;
using Wreckway.Content.Environments;
using Wreckway.Content.Levels;
using Wreckway.Content.Sounds;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Navigation;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Scenes;
using Wreckway.Game.Damage;
using Wreckway.Game.Persistence;
using Wreckway.Game.Race;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The gameplay scene: sky, both environments, the twelve garage cars waiting at the level's start,
/// the follow camera, every screen, and the gameplay manager with the shipped levels. Each level copy
/// gets its mission, trigger components, rival cars and (on boss levels) the boss car.
/// </summary>
public static class GameplayScene
{
    public const string Name = "Gameplay";

    /// <summary>Cars are dropped this far above the start marker, so the wheels settle onto the road.</summary>
    public const float SpawnHeight = 0.6f;

    public const float SensorReach = 16f;

    /// <summary>
    /// The shared rig's tuning with sensor rays long enough to see an obstacle in time to steer round
    /// it at racing speed; the garage cars and rivals drive their own catalogue tuning with the same reach.
    /// </summary>
    public static CarTuning RaceTuning { get; } = CarTuning.Default with { SensorLength = SensorReach };

    /// <summary>Car <paramref name="definition"/>'s own tuning with the race's sensor reach.</summary>
    public static CarTuning RaceTuningFor(CarDefinition definition) => definition.Tuning with { SensorLength = SensorReach };


    /// <summary>Share of the player's drive strength the boss car gets, unless its level sets its own.</summary>
    public const float BossPace = LevelBoss.DefaultPace;

    /// <summary>
    /// The boss drives the garage's plainest car (car 0) a touch softer: with the same engine on its
    /// own shorter line it beat a clean-driving player nearly every time, which is no race, and this
    /// way every garage car can beat it.
    /// </summary>
    public static CarTuning BossTuning { get; } = RaceTuningFor(CarCatalog.Get(0)) with { AccelerationPerKg = CarCatalog.Get(0).Tuning.AccelerationPerKg * BossPace };

    public static readonly Vector3 CameraOffset = new(0f, 4.6f, -9.5f);
    public static readonly Vector3 CameraLookOffset = new(0f, 0.4f, 4f);

    public static void Register(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.Register(Name, h => Build(h));
    }

    /// <summary>Builds the scene from <paramref name="library"/> (the shipped levels when null).</summary>
    public static void Build(GameHost host, LevelLibrary? library = null)
    {
        // A broken level file leaves nothing to play: its exception stops the game with the file and field.
        library ??= LevelLibrary.Shipped;

        new SceneObject(host, "Sky").AddComponent<Sky>();
        var forest = EnvironmentBuilder.BuildForest(host);
        forest.SetActive(false);
        var dockyard = EnvironmentBuilder.BuildDockyard(host);
        dockyard.SetActive(false);

        // The garage cars wait where the coming level starts; the manager reads the same saved level.
        int levelIndex = SavedValues.LevelIndex(host.Preferences, SaveKeys.ClearedLevel, library.Count);
        var start = library[levelIndex].PlayerStart;
        var glass = CarGlass.Shared();
        var garage = new SceneObject(host, "Cars");
        var cars = new Car[SaveKeys.CarCount];
        for (int i = 0; i < cars.Length; i++)
        {
            var definition = CarCatalog.Get(i);
            var obj = CarRigBuilder.Build(host, definition, "Car" + i, garage.Transform,
                position: start.Position + new Vector3(0f, SpawnHeight, 0f), rotation: start.Rotation, tuning: RaceTuningFor(definition));
            obj.Tag = RaceTags.Player;
            var rig = obj.GetComponent<CarRig>()!;
            rig.Controller.isPlayerVehicle = true;
            // The player's recovery only ever reverses while the reverse button is held.
            rig.Reverse.Enabled = true;
            cars[i] = AddVehicle(obj, glass, healthHandling: true);
            obj.SetActive(false);
        }

        var cameraObject = new SceneObject(host, "Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.Far = 2500f;
        var follow = cameraObject.AddComponent<FollowCamera>();
        cameraObject.AddComponent<SoundListenerAnchor>();
        follow.Offset = CameraOffset;
        follow.LookOffset = CameraLookOffset;
        follow.SeeThroughLayers = 1 << LevelMarkers.RoadLayer;
        cameraObject.Add(new CameraSwitch { follow = follow });
        cameraObject.AddComponent<CrashCamera>(); // after the follow rig: it bends the rig's pose

        var managers = new SceneObject(host, "Managers");
        var ui = GameplayUi.Build(host, managers, out var menu, out _, out _, out _, out _);
        ui.DamageFill.MaxValue = CarCatalog.MaxStartHealth;
        ui.DamageFill.Value = CarCatalog.MaxStartHealth;
        managers.AddComponent<RaceHud>().Bind(ui);
        PauseMenuUi.Build(host, managers, ui);
        RaceStatusHudUi.Build(managers, ui);
        managers.AddComponent<CrashLog>();
        HealthReadout.Build(managers, ui);
        managers.AddComponent<CrashRecorder>();
        CrashReplayUi.Build(managers, ui, cameraObject);

        managers.Add(new GameplayManager
        {
            earningText = ui.MenuCash,
            glassMat = glass,
            gamePlayUI = ui.GameplayRoot,
            followCam = follow,
            brainCam = camera,
            levels = library.CreateTemplates(Decorate),
            cars = cars,
            forestEnv = forest,
            dockyardEnv = dockyard,
            damageFill = ui.DamageFill,
        });
        GameplayFrontend.Build(managers, menu, cars, cameraObject, library[levelIndex].Environment);
        follow.Snap();
    }

    /// <summary>Gives a level copy its mission, trigger components, rivals and boss.</summary>
    public static void Decorate(LevelBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var host = build.Root.Host;
        var level = build.Definition;
        var circuit = Circuit(build.Circuit, level.Circuit);
        var mission = build.Root.Add(new Mission
        {
            environment = (EnvironmentType)(int)level.Environment,
            waypointCircut = circuit,
            isBossMission = level.IsBoss,
            bossVehicleIndex = level.Boss?.VehicleIndex ?? 0,
        });

        var finishConfetti = Confetti(build.FinishConfetti);
        build.FinishLine.Add(new SoundSource { Clip = GameSounds.Get("finish") });
        build.FinishLine.Add(new FinishLine { confettis = finishConfetti });
        if (build.WinnerDecider != null)
        {
            build.WinnerDecider.Add(new SoundSource { Clip = GameSounds.Get("win") });
            build.WinnerDecider.Add(new WinnerDecider
            {
                PlayerConfetti = build.PlayerConfetti == null ? null : Confetti(build.PlayerConfetti),
                BossConfetti = build.BossConfetti == null ? null : Confetti(build.BossConfetti),
            });
        }
        foreach (var volume in build.OutOfBounds)
            volume.AddComponent<OutOfBound>();
        OutOfWorld(build);
        foreach (var booster in build.NosBoosters)
            booster.AddComponent<NosBooster>();
        foreach (var deadEnd in build.DeadEnds)
            deadEnd.AddComponent<DeadEnd>();
        World.LevelHazards.Add(build);

        var rivals = new List<Car>();
        var cars = new SceneObject(host, "RaceCars", build.Root.Transform);
        for (int i = 0; i < build.RivalStarts.Count; i++)
        {
            var spot = build.RivalStarts[i].Transform;
            // Rivals take the colours of the garage's later cars, so they never match car 0.
            var definition = CarCatalog.Wrapped(11 - i);
            var obj = CarRigBuilder.Build(host, definition, "Rival" + i, cars.Transform,
                position: spot.Position + new Vector3(0f, SpawnHeight, 0f), rotation: spot.Rotation, tuning: RaceTuningFor(definition));
            var rival = AddVehicle(obj, null, healthHandling: false);
            rival.waypointTracker!.circuit = circuit;
            rival.waypointTracker.Enabled = false; // StartMission switches it on
            rivals.Add(rival);
        }
        if (rivals.Count > 0)
            cars.Add(new RivalStart { rivals = [.. rivals] });

        if (level.Boss != null && build.BossStart != null)
        {
            var spot = build.BossStart.Transform;
            var bossCircuit = build.BossCircuit != null ? Circuit(build.BossCircuit, level.Boss.Circuit) : circuit;
            var bossCar = CarCatalog.Get(0);
            var tuning = RaceTuningFor(bossCar) with { AccelerationPerKg = bossCar.Tuning.AccelerationPerKg * level.Boss.Pace };
            var obj = CarRigBuilder.Build(host, BossLook, "BossCar", cars.Transform, tuning,
                position: spot.Position + new Vector3(0f, SpawnHeight, 0f), rotation: spot.Rotation);
            obj.Tag = RaceTags.Enemy;
            var boss = AddVehicle(obj, null, healthHandling: false);
            boss.waypointTracker!.circuit = bossCircuit;
            // The boss waits with its controller off; the race start switches it and its recovery on.
            boss.aiControl!.StopVehicle = false;
            boss.aiControl.Enabled = false;
            boss.reverseWhenStruck!.Enabled = false;
            mission.bossVehicle = boss;
            mission.waypointCircutBoss = bossCircuit;
        }
    }

    /// <summary>The boss car's colours: black with a red trim.</summary>
    public static CarLook BossLook { get; } = CarLook.ForCar(7) with { Accent = new Color(0.9f, 0.12f, 0.1f) };

    /// <summary>Sideways slip (m/s) above which tyres leave skid marks and smoke and the skid sound plays.</summary>
    public const float SkidSlip = 1.2f;

    private static Car AddVehicle(SceneObject obj, Engine.Rendering.Material? glass, bool healthHandling)
    {
        var rig = obj.GetComponent<CarRig>()!;
        // The rig grips hard, so corners at racing speed slide only a couple of metres per second.
        rig.Controller.SkidEnable = SkidSlip;
        if (glass != null)
            CarGlass.Apply(obj, glass);
        var damage = obj.GetComponent<VehicleDamage>() ?? obj.AddComponent<VehicleDamage>();
        // Only the garage cars can end the race by being totalled; rivals and the boss just take dents.
        damage.allowHeathHandling = healthHandling;
        // Another car is something to crash into, with a crash sound.
        obj.AddComponent<SpecificSound>();
        // Flying fragments and figures' limbs knock the car about but do not damage it.
        damage.damageFilter &= ~(1 << PropModels.DebrisLayer);
        return obj.Add(new Car
        {
            aiControl = rig.Controller,
            damage = damage,
            waypointTracker = rig.Tracker,
            reverseWhenStruck = rig.Reverse,
            rigid = rig.Body,
        });
    }

    /// <summary>Height of the out-of-bounds volume that lies on the level's catch floor.</summary>
    public const float OutOfWorldHeight = 6f;

    // A car that falls off the edge of the world lands on the catch floor far below; without a volume
    // there it would drive on under the level with no outcome, so the whole floor counts as out of bounds.
    private static void OutOfWorld(LevelBuild build)
    {
        var floor = build.Root.Transform.FindDeep(LevelMarkers.CatchFloor)?.Object.GetComponent<Engine.Physics.BoxCollider>();
        if (floor == null)
            return;
        var volume = new SceneObject(build.Root.Host, "OutOfWorld", build.Root.Transform);
        float top = floor.Transform.Position.Y + floor.Center.Y + floor.Size.Y * 0.5f;
        volume.Transform.Position = new Vector3(floor.Transform.Position.X, top + OutOfWorldHeight * 0.5f, floor.Transform.Position.Z);
        volume.Add(new Engine.Physics.BoxCollider { Size = new Vector3(floor.Size.X, OutOfWorldHeight, floor.Size.Z), IsTrigger = true });
        volume.AddComponent<OutOfBound>();
    }

    private static WaypointCircuit Circuit(SceneObject holder, LevelCircuit circuit)
    {
        var component = holder.GetComponent<WaypointCircuit>() ?? holder.AddComponent<WaypointCircuit>();
        component.SetWaypoints(circuit.Waypoints);
        return component;
    }

    private static SceneObject Confetti(SceneObject spot)
    {
        var burst = spot.GetComponent<Particles>() ?? spot.AddComponent<Particles>();
        burst.Preset = ParticlePreset.Confetti;
        burst.MaxParticles = 400;
        burst.PlayOnEnable = true;
        return spot;
    }
}
