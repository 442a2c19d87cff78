/*
 * Plays the whole way from driving to a totalled car and back to a fresh one, using the real car
 * rig, physics, gameplay manager and fail panel. Build sets up the Gameplay scene and stores its
 * objects in a Scene holder, which the test reads after each load. The test drives through the
 * manager's race and reverse presses, ramming and backing off until the damage model reports
 * death. It then checks the aftermath, waits for the panel, and retries to see that the scene is
 * rebuilt with full health and the saved progress is unchanged.
 */
using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Scenes;
using Wreckway.Engine.Services;
using Wreckway.Engine.UI;
using Wreckway.Game.Damage;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;
using Wreckway.Game.Race;

namespace Wreckway.Game.Tests.Damage;

/// <summary>The player's real rig car rammed into a wall again and again until it is totalled.</summary>
[Collection(HostCollection.Name)]
public sealed class TotalledEndToEndTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The z of the wall's near face: the box is 1 deep and centred half a unit further on.
    /// </summary>
    private const float WallZ = 14f;

    /// <summary>
    /// Outlives the scene's objects. Build overwrites the references on each load, while Builds
    /// keeps adding up.
    /// </summary>
    private sealed class Scene
    {
        public GameplayManager Manager = null!;
        public LevelFailPanel Panel = null!;
        public SceneObject Dialouge = null!;
        public VehicleDamage Damage = null!;
        public CarRig Rig = null!;
        public int Builds;
    }

    private static void Build(GameHost host, Scene scene)
    {
        scene.Builds++;
        var ground = new SceneObject(host, "Ground");
        ground.Add(new BoxCollider { Size = new Vector3(200f, 1f, 200f), Center = new Vector3(0f, -0.5f, 0f), Friction = 0.8f });
        var wall = new SceneObject(host, "Wall");
        // Wide enough that the car's obstacle sensors cannot steer it round the end.
        wall.Add(new BoxCollider { Size = new Vector3(80f, 3f, 1f), Center = new Vector3(0f, 1.5f, WallZ + 0.5f) });
        // The marker that the damage model looks for on the struck object before it plays a crash
        // sound.
        wall.AddComponent<SpecificSound>();

        var ui = new SceneObject(host, "GameplayUI");
        var slider = ui.AddComponent<Slider>();
        // The bar's range matches the starting health, so the health value can be written to it
        // unscaled.
        slider.MaxValue = CarCatalog.DefaultStartHealth;

        // Starts 4 units short of the wall, at z = 10, which keeps the first run-up short.
        var car = CarRigBuilder.Build(host, CarLook.Default, position: new Vector3(0f, 0.55f, WallZ - 4f));
        car.Tag = "Player";
        scene.Rig = car.GetComponent<CarRig>()!;
        scene.Damage = car.GetComponent<VehicleDamage>()!;
        // Steer straight at the wall.
        scene.Rig.Tracker.Enabled = false;
        scene.Rig.Reverse.Enabled = true;
        // A reckless driver: the obstacle sensors would steer it along the wall instead of into it.
        scene.Rig.Sensors.sensorLength = 0f;
        // A target at z = 60 lies far behind the wall at 14, so the car never arrives and keeps
        // pressing forward.
        scene.Rig.Target.Position = new Vector3(0f, 0f, 60f);
        var vehicle = car.AddComponent<Wreckway.Game.Race.Vehicle>();
        vehicle.aiControl = scene.Rig.Controller;
        vehicle.damage = scene.Damage;
        vehicle.reverseWhenStruck = scene.Rig.Reverse;
        vehicle.rigid = scene.Rig.Body;

        var managerObject = new SceneObject(host, "Manager");
        // Kept inactive until its levels, UI and vehicle are set, because activation reads the
        // levels.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<GameplayManager>();
        manager.levels = [new LevelTemplate("Wall", (h, p) => new SceneObject(h, "Level", p))];
        manager.gamePlayUI = ui;
        manager.damageFill = slider;
        manager.currentVehicle = vehicle;
        managerObject.SetActive(true);
        scene.Manager = manager;

        var panelObject = new SceneObject(host, "FailPanel");
        scene.Dialouge = new SceneObject(host, "Dialouge", panelObject.Transform);
        scene.Dialouge.SetActive(false);
        scene.Panel = panelObject.AddComponent<LevelFailPanel>();
        scene.Panel.dialouge = scene.Dialouge;
        scene.Panel.failReason = new SceneObject(host, "Reason", scene.Dialouge.Transform).AddComponent<Text>();
    }

    [Fact]
    public void Ramming_a_wall_totals_the_car_shows_TOTALLED_and_a_retry_keeps_the_saved_progress()
    {
        Log.ConsoleEnabled = false;
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.ClearedLevel, 0);
        prefs.SetInt(SaveKeys.TotalEarning, 1234);
        using var host = new GameHost(prefs, seed: 5) { RethrowErrors = true };
        AdService.instance = null;
        var scene = new Scene();
        host.Scenes.Register("Gameplay", h => Build(h, scene));
        host.Scenes.LoadNow("Gameplay");
        // Half a second for the car to drop from its 0.55 starting height and settle before the
        // first press.
        host.RunSeconds(0.5f, Frame);

        var damage = scene.Damage;
        var manager = scene.Manager;
        int rams = 0;
        // The cap of 60 rams ends the test with a readable failure if damage stops adding up.
        while (!damage.isDead && rams < 60)
        {
            rams++;
            manager.RacePress();
            // Ends the run-up on death, when the body passes z = 11.4 (2.6 short of the wall), or
            // after 4 s if the car gets stuck.
            host.RunUntil(() => damage.isDead || scene.Rig.Body.Transform.Position.Z > WallZ - 2.6f, 4f, Frame);
            // Keeps the throttle pressed a little longer so that the contact itself falls inside
            // the ram.
            host.RunSeconds(0.3f, Frame);
            manager.RaceUnPress();
            if (damage.isDead)
                break;
            // Back up a short way: bumps of a few metres a second each count in full, where a
            // run-up to a head-on smash would count as a glancing 0.5.
            manager.ReversePress();
            host.RunSeconds(0.4f, Frame);
            manager.ReverseUnPress();
            host.RunSeconds(0.4f, Frame);
        }

        Assert.True(damage.isDead, $"totalled after {rams} rams, health {damage.vehicleHealth}");
        // Guards the balance from the other side: death within five rams would mean single hits
        // cost too much.
        Assert.True(rams > 5, "one crash is not enough to total a car");
        // Death must take control from the driver and hide the driving UI at once, before the fail
        // panel appears.
        Assert.False(scene.Rig.Controller.Enabled);
        Assert.False(manager.gamePlayUI!.ActiveSelf);
        Assert.True(damage.fxHandler!.blastFx!.ActiveSelf);
        Assert.True(damage.fxHandler.afterBlastFireFx!.ActiveSelf);

        // The fail panel follows death by 1.25 s, so 1.3 s is just enough.
        host.RunSeconds(1.3f, Frame);
        Assert.True(scene.Dialouge.ActiveSelf);
        Assert.Equal("TOTALLED!", scene.Panel.failReason!.Value);

        // The front took the hits: panels came off, and the body is dented.
        Assert.Contains(damage.parts, p => p!.broken);
        // The largest distance between a current vertex and its undamaged place, over all body
        // meshes; both arrays share one vertex order.
        float deepest = 0f;
        for (int i = 0; i < damage.meshFilters.Length; i++)
        {
            var now = damage.meshFilters[i]!.Mesh!.Vertices;
            var was = damage.originalMeshData[i].meshVerts;
            for (int k = 0; k < now.Length; k++)
                deepest = MathF.Max(deepest, Vector3.Distance(now[k], was[k]));
        }
        Assert.True(deepest > 0.1f, $"deepest dent {deepest}");

        // Taken after the death, so the comparison below covers the retry alone.
        var saved = prefs.All().ToDictionary();
        scene.Panel.TryAgain();
        host.RunFrame(Frame);
        host.RunFrame(Frame);
        // One build for the first load and one for the retry.
        Assert.Equal(2, scene.Builds);
        Assert.Equal(saved, prefs.All().ToDictionary());
        // Reads through scene, not through the local variable: the local still holds the wrecked
        // car, while the rebuild has put the new one in scene.Damage.
        Assert.False(scene.Damage.isDead);
        Assert.Equal(CarCatalog.DefaultStartHealth, scene.Damage.vehicleHealth);
        Log.ConsoleEnabled = true;
    }
}
