// Minimal stand-in; the owning layer replaces this file.
using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

public sealed class RigidBody : Component
{
    public float Mass { get; set; } = 1f;

    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic { get; set; }

    public Vector3 Velocity { get; set; }

    public Vector3 AngularVelocity { get; set; }

    public Vector3 CenterOfMass { get; set; }

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
    }

    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void WakeUp()
    {
    }
}
