using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Game.Race;

namespace Wreckway.Game.Damage;

/// <summary>
/// A train: the first time it touches the player's car the car is totalled on the spot, frozen a moment
/// later, and flung away with the speed the train gave it less what the hit took off.
/// </summary>
public class Train : Component
{
    public const float FreezeDelay = 1.25f;

    public Vector3 otherOrgVel;
    public Vector3 otherAddVelocity;
    public SceneObject? otherCol;
    public float CollisionForce = 1f;
    public bool isCollide;

    protected override void OnContact(Contact contact)
    {
        var other = contact.Other;
        if (isCollide || other == null || !other.CompareTag(RaceTags.Player))
            return;
        Log.Info("TRAIN COLLISION BC");
        isCollide = true;

        var manager = GameplayManager.instance;
        if (manager != null && !IsGone(manager))
        {
            if (manager.currentVehicle?.damage is { } damage)
            {
                damage.vehicleHealth = 0f;
                damage.HandleHealth();
            }
            manager.SetKinematicVehicle(FreezeDelay);
        }

        // The contact's relative velocity is this body's less the car's: how fast the train drives into
        // the car. Our kinematic train reports its own speed, so that velocity is taken as it is (taking
        // the train's speed off again would leave a car standing on the crossing no push at all).
        var own = GetComponent<RigidBody>();
        otherOrgVel = contact.RelativeVelocity;
        otherCol = other;
        var car = contact.OtherBody ?? other.GetComponent<RigidBody>();
        if (car == null || own == null || !own.IsKinematic)
            return;
        float m = car.Mass;
        float r = contact.RelativeVelocity.Length();
        float along = otherOrgVel.Length();
        // Without a direction (no relative motion) there is nothing to fling along; the car keeps the
        // velocity the physics gave it.
        if (m <= 0f || r * m < CollisionForce || along < 1e-5f)
            return;
        Log.Info("TRAIN COLLISION");
        otherAddVelocity = otherOrgVel * ((r * m - CollisionForce) / m / along);
        car.Velocity = otherAddVelocity;
    }
}
