using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Game.Damage;

namespace Wreckway.Game.Tests.Damage;

/// <summary>
/// The real rig car, settled on flat ground, thrown nose first into a wall at a given closing speed
/// with its controller off (no drive, no brake): what the hit cost in health, dents and panels.
/// </summary>
internal sealed class HeadOnCrash : IDisposable
{
    private const float Frame = 1f / 60f;
    private const float WallZ = 6f;

    public HeadOnCrash(int seed = 11)
    {
        Log.ConsoleEnabled = false;
        Host = new GameHost(seed: seed) { RethrowErrors = true };
        var ground = new SceneObject(Host, "Ground");
        ground.Add(new BoxCollider { Size = new Vector3(200f, 1f, 200f), Center = new Vector3(0f, -0.5f, 0f), Friction = 0.8f });
        Wall = new SceneObject(Host, "Wall");
        Wall.Add(new BoxCollider { Size = new Vector3(40f, 4f, 1f), Center = new Vector3(0f, 2f, WallZ + 0.5f) });
        Rig = CarRigBuilder.Build(Host, CarLook.Default, position: new Vector3(0f, 0.55f, WallZ - 3.2f)).GetComponent<CarRig>()!;
        Rig.Object.Tag = "Player";
        Damage = Rig.Object.GetComponent<VehicleDamage>()!;
        Host.RunSeconds(0.6f, Frame);
        Rig.Controller.Enabled = false;
        // Held at the race gate the body had the gate's heavy drag; thrown, it rolls freely.
        Rig.Body.Drag = 0.1f;
    }

    public GameHost Host { get; }

    public SceneObject Wall { get; }

    public CarRig Rig { get; }

    public VehicleDamage Damage { get; }

    /// <summary>Throws the whole car (body, wheels, panels) at the wall and lets it come to rest.</summary>
    public void Crash(float closingSpeed, float seconds = 1.5f)
    {
        foreach (var body in Rig.Object.GetComponentsInChildren<RigidBody>(includeInactive: false))
            body.Velocity = new Vector3(0f, 0f, closingSpeed);
        Host.RunSeconds(seconds, Frame);
    }

    public float HealthLost => CarCatalog.DefaultStartHealth - Damage.vehicleHealth;

    /// <summary>How far the most dented vertex has moved from its undamaged place, metres.</summary>
    public float DeepestDent()
    {
        float deepest = 0f;
        for (int i = 0; i < Damage.meshFilters.Length; i++)
        {
            var now = Damage.meshFilters[i]!.Mesh!.Vertices;
            var was = Damage.originalMeshData[i].meshVerts;
            for (int k = 0; k < now.Length; k++)
                deepest = MathF.Max(deepest, Vector3.Distance(now[k], was[k]));
        }
        return deepest;
    }

    public int PartsLoose => Damage.parts.Count(p => p != null && !p.broken && p.strength <= p.loosePoint);

    public int PartsOff => Damage.parts.Count(p => p is { broken: true });

    public void Dispose()
    {
        Host.Dispose();
        Log.ConsoleEnabled = true;
    }
}
