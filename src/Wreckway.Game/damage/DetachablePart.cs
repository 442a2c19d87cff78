using System.Collections;
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Scheduling;

namespace Wreckway.Game.Damage;

/// <summary>
/// A body panel on its own rigid body, held to the car by a configurable joint: held fast while strong,
/// hanging loose below <see cref="loosePoint"/>, off and falling at <see cref="detachPoint"/>.
/// </summary>
public class DetachablePart : Component
{
    private ConfigurableJoint? joint;

    public DetachablePartJoint jointProperties = new();
    public RigidBody? rigid;
    public Transform? COM;
    public Collider? partCollider;
    public DetachablePartType partType = DetachablePartType.Hood;
    public bool lockAtStart = true;
    public float strength = 100f;
    public float orgStrength = 100f;
    public bool isDetachable = true;
    public bool broken;

    // Set the first time the part works loose, so its sound plays once per loosening.
    private bool loosened;
    public int loosePoint = 50;
    public int detachPoint;
    public float deactiveAfterSeconds = 5f;
    public Vector3 addTorqueAfterLoose;

    // Set once the joint's settings were saved; a part without a joint at start has none to rebuild.
    private bool hasSnapshot;

    /// <summary>The configurable joint on this part's own object, cached; null once it has come off.</summary>
    private ConfigurableJoint? Joint
    {
        get
        {
            if (joint == null || joint.IsDestroyed || IsGone(joint))
                joint = GetComponent<ConfigurableJoint>();
            return joint;
        }
    }

    /// <summary>
    /// Set-up when the part is first put on an object: a "COM" marker at the part's origin, a joint
    /// if there is none, and the collider from the object or its children.
    /// </summary>
    public void SetUpOnAdd()
    {
        if (COM == null)
        {
            var marker = new SceneObject(Host, "COM", Transform);
            marker.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
            COM = marker.Transform;
        }
        if (GetComponent<ConfigurableJoint>() == null)
            Object.AddComponent<ConfigurableJoint>();
        partCollider ??= Object.GetComponentInChildren<Collider>(includeInactive: true);
    }

    protected override void BeforeFirstUpdate()
    {
        rigid = GetComponent<RigidBody>();
        orgStrength = strength;
        partCollider ??= Object.GetComponentInChildren<Collider>(includeInactive: true);
        if (COM != null && rigid != null)
            rigid.CenterOfMass = Transform.InverseTransformPoint(COM.Position);
        var j = Joint;
        if (j == null)
        {
            Log.Warning("Configurable Joint not found for " + Object.Name + "!");
            Enabled = false;
            return;
        }
        // Every setting is copied over, so the part's own record is filled in place: no new one at the
        // race's first frame.
        jointProperties.GetProperties(j);
        hasSnapshot = true;
        if (lockAtStart)
            DetachablePartJoint.LockPart(j);
    }

    /// <summary>Loosens or removes the part according to its strength.</summary>
    public void CheckJoint()
    {
        if (broken)
            return;
        if (isDetachable && strength <= detachPoint)
        {
            var j = Joint;
            if (j != null)
            {
                broken = true;
                DamageSounds.Cue(this, DamageCue.PartFellOff);
                Destroy(j);
                joint = null;
                Transform.SetParent(null, keepWorldPose: true);
                rigid?.WakeUp();
                StartRoutine(DisablePart(deactiveAfterSeconds));
            }
            return;
        }
        if (strength <= loosePoint)
        {
            var j = Joint;
            if (j != null)
            {
                jointProperties.SetMotions(j);
                rigid?.WakeUp();
                if (!loosened)
                    DamageSounds.Cue(this, DamageCue.PartLoosened);
                loosened = true;
            }
        }
    }

    /// <summary>A direct hit of the given scaled impulse.</summary>
    public void OnCollision(float impulse)
    {
        if (broken)
            return;
        strength = MathF.Max(0f, strength - 5f * impulse);
        CheckJoint();
    }

    /// <summary>Hides the part after <paramref name="delay"/> seconds.</summary>
    public IEnumerator DisablePart(float delay)
    {
        yield return Wait.For(delay);
        Object.SetActive(false);
    }

    /// <summary>Restores strength and shows the part; rebuilds its joint if it had come off, else locks it.</summary>
    public void OnRepair()
    {
        StopAllRoutines();
        if (!Object.ActiveSelf)
            Object.SetActive(true);
        strength = orgStrength;
        broken = false;
        loosened = false;
        var j = Joint;
        if (j == null)
        {
            if (!hasSnapshot)
                return;
            joint = Object.AddComponent<ConfigurableJoint>();
            jointProperties.SetProperties(joint);
        }
        else
        {
            DetachablePartJoint.LockPart(j);
        }
    }

    protected override void OnUpdate()
    {
        if (broken || rigid == null || addTorqueAfterLoose.LengthSquared() < 9.9999994e-11f || strength > loosePoint)
            return;
        float forwardSpeed = Transform.InverseTransformDirection(rigid.Velocity).Z;
        rigid.AddRelativeTorque(forwardSpeed * addTorqueAfterLoose, ForceMode.Force);
    }
}
