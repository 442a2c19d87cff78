// Minimal stand-in; the owning layer replaces this file.
using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

public sealed class ConfigurableJoint : Component
{
    public RigidBody? ConnectedBody { get; set; }

    public Vector3 Anchor { get; set; }

    public Vector3 Axis { get; set; } = Vector3.UnitX;

    public JointMotion XMotion { get; set; }

    public JointMotion YMotion { get; set; }

    public JointMotion ZMotion { get; set; }

    public JointMotion AngularXMotion { get; set; }

    public JointMotion AngularYMotion { get; set; }

    public JointMotion AngularZMotion { get; set; }

    public SoftJointLimit LinearLimit { get; set; }

    public JointDrive XDrive { get; set; }

    public JointDrive YDrive { get; set; }

    public JointDrive ZDrive { get; set; }

    public Vector3 TargetPosition { get; set; }
}
