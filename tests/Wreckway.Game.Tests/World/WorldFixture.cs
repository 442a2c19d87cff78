using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Game.Damage;
using Wreckway.Game.Race;
using Car = Wreckway.Game.Race.Vehicle;

namespace Wreckway.Game.Tests.World;

/// <summary>A small scene for the hazards: a wide flat floor, and cars as plain heavy boxes driven by velocity.</summary>
internal sealed class WorldFixture : IDisposable
{
    public const float Step = 0.02f;

    public WorldFixture()
    {
        Log.ConsoleEnabled = false;
        Host = new GameHost(seed: 5) { RethrowErrors = true };
        var floor = new SceneObject(Host, "Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.Add(new BoxCollider { Size = new Vector3(400f, 1f, 400f), Friction = 0.05f });
    }

    public GameHost Host { get; }

    /// <summary>A 1200 kg box the size of a car, tagged as asked, moving at <paramref name="velocity"/>.</summary>
    public RigidBody Car(string name, string tag, Vector3 position, Vector3 velocity)
    {
        var obj = new SceneObject(Host, name) { Tag = tag };
        obj.Transform.Position = position;
        obj.Add(new BoxCollider { Size = new Vector3(1.8f, 1.2f, 4.2f), Center = new Vector3(0f, 0.6f, 0f), Friction = 0.05f });
        var body = obj.Add(new RigidBody { Mass = 1200f, Drag = 0f, AngularDrag = 0.5f });
        Host.RunFrame(Step);
        body.Velocity = velocity;
        return body;
    }

    /// <summary>The player's car as the gameplay manager knows it, with its damage model and a fail panel to show.</summary>
    public (GameplayManager Manager, Car Player) PlayerWithManager(Vector3 position, Vector3 velocity)
    {
        GameplayManager.instance = null;
        var manager = new SceneObject(Host, "Manager").AddComponent<GameplayManager>();
        GameplayManager.instance = manager;
        manager.isGameplayStart = true;
        var body = Car("Player", RaceTags.Player, position, velocity);
        var damage = body.Object.AddComponent<VehicleDamage>();
        damage.vehicleHealth = 500f;
        damage.allowHeathHandling = true;
        var car = body.Object.Add(new Car { damage = damage, rigid = body });
        manager.currentVehicle = car;
        return (manager, car);
    }

    public void Run(float seconds) => Host.RunSeconds(seconds, Step);

    public void Dispose()
    {
        Host.Dispose();
        Log.ConsoleEnabled = true;
    }
}
