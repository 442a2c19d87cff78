using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

// Minimal stand-in; the owning component replaces this file.

public sealed class RigidBody : Component
{
    public float Mass { get; set; } = 1f;

    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;

    public Vector3 Velocity { get; set; }

    public Vector3 AngularVelocity { get; set; }

    public Vector3 CenterOfMass { get; set; }

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Torques added this step in body axes (stand-in bookkeeping).</summary>
    public Vector3 AccumulatedRelativeTorque { get; set; }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AccumulatedRelativeTorque += torque;

    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0, ForceMode mode = ForceMode.Force)
    {
    }

    public void WakeUp()
    {
    }
}
