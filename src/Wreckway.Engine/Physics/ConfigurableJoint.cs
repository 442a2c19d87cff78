using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

// Minimal stand-in; the owning component replaces this file.

public sealed class ConfigurableJoint : Component
{
    public RigidBody? ConnectedBody { get; set; }

    public Vector3 Anchor { get; set; }

    public Vector3 Axis { get; set; } = Vector3.UnitX;

    public JointMotion XMotion { get; set; } = JointMotion.Free;

    public JointMotion YMotion { get; set; } = JointMotion.Free;

    public JointMotion ZMotion { get; set; } = JointMotion.Free;

    public JointMotion AngularXMotion { get; set; } = JointMotion.Free;

    public JointMotion AngularYMotion { get; set; } = JointMotion.Free;

    public JointMotion AngularZMotion { get; set; } = JointMotion.Free;

    public SoftJointLimit LinearLimit { get; set; }

    public SoftJointLimit LowAngularXLimit { get; set; }

    public SoftJointLimit HighAngularXLimit { get; set; }

    public SoftJointLimit AngularYLimit { get; set; }

    public SoftJointLimit AngularZLimit { get; set; }
}
