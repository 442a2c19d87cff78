using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Damage;

/// <summary>The settings of a part's joint as found at start, to loosen it and to rebuild it on repair.</summary>
public sealed class DetachablePartJoint
{
    public RigidBody? connectedBody;
    public Vector3 anchor;
    public Vector3 axis;
    public JointMotion jointMotionAngularX;
    public JointMotion jointMotionAngularY;
    public JointMotion jointMotionAngularZ;
    public JointMotion jointMotionX;
    public JointMotion jointMotionY;
    public JointMotion jointMotionZ;
    public SoftJointLimit linearLimit;
    public SoftJointLimit lowAngularXLimit;
    public SoftJointLimit highAngularXLimit;
    public SoftJointLimit angularYLimit;
    public SoftJointLimit angularZLimit;
    public Vector3 orgLocalPosition;
    public Quaternion orgLocalRotation = Quaternion.Identity;
    public Transform? orgParent;

    /// <summary>Copies every setting from <paramref name="joint"/> and the pose of its object.</summary>
    public void GetProperties(ConfigurableJoint joint)
    {
        connectedBody = joint.ConnectedBody;
        anchor = joint.Anchor;
        axis = joint.Axis;
        jointMotionAngularX = joint.AngularXMotion;
        jointMotionAngularY = joint.AngularYMotion;
        jointMotionAngularZ = joint.AngularZMotion;
        jointMotionX = joint.XMotion;
        jointMotionY = joint.YMotion;
        jointMotionZ = joint.ZMotion;
        linearLimit = joint.LinearLimit;
        lowAngularXLimit = joint.LowAngularXLimit;
        highAngularXLimit = joint.HighAngularXLimit;
        angularYLimit = joint.AngularYLimit;
        angularZLimit = joint.AngularZLimit;
        var t = joint.Transform;
        orgLocalPosition = t.LocalPosition;
        orgLocalRotation = t.LocalRotation;
        orgParent = t.Parent;
    }

    /// <summary>Puts the joint's object back in its saved place and gives the joint the saved settings.</summary>
    public void SetProperties(ConfigurableJoint targetJoint)
    {
        var t = targetJoint.Transform;
        t.SetParent(orgParent, keepWorldPose: false);
        t.LocalPosition = orgLocalPosition;
        t.LocalRotation = orgLocalRotation;
        targetJoint.ConnectedBody = connectedBody;
        targetJoint.Anchor = anchor;
        targetJoint.Axis = axis;
        SetMotions(targetJoint);
        targetJoint.LinearLimit = linearLimit;
        targetJoint.LowAngularXLimit = lowAngularXLimit;
        targetJoint.HighAngularXLimit = highAngularXLimit;
        targetJoint.AngularYLimit = angularYLimit;
        targetJoint.AngularZLimit = angularZLimit;
    }

    /// <summary>Gives the joint back its saved motions (angular X, Y, Z, then linear X, Y, Z).</summary>
    public void SetMotions(ConfigurableJoint joint)
    {
        joint.AngularXMotion = jointMotionAngularX;
        joint.AngularYMotion = jointMotionAngularY;
        joint.AngularZMotion = jointMotionAngularZ;
        joint.XMotion = jointMotionX;
        joint.YMotion = jointMotionY;
        joint.ZMotion = jointMotionZ;
    }

    /// <summary>Locks all six motions (angular X, Y, Z, then linear X, Y, Z).</summary>
    public static void LockPart(ConfigurableJoint joint)
    {
        joint.AngularXMotion = JointMotion.Locked;
        joint.AngularYMotion = JointMotion.Locked;
        joint.AngularZMotion = JointMotion.Locked;
        joint.XMotion = JointMotion.Locked;
        joint.YMotion = JointMotion.Locked;
        joint.ZMotion = JointMotion.Locked;
    }
}
