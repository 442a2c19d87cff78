using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

/// <summary>
/// Holds this object's body to <see cref="ConnectedBody"/> (or to the world when none). The joint frame
/// sits at <see cref="Anchor"/> (local) with x along <see cref="Axis"/> and y as close to local up as
/// possible. Each linear and angular axis is Locked, Limited or Free; limits and the x/y/z drives
/// (spring-dampers towards <see cref="TargetPosition"/>) act in that frame, measured from the pose the
/// two bodies have when the joint is (re)built. Changing a setting rebuilds the joint before the next
/// step. Jointed bodies do not collide with each other. With all six motions locked between two
/// dynamic bodies the part is welded: it rides on the connected body as one rigid body (its colliders
/// are that body's shapes, so contacts on them reach the connected body's object) until a motion is
/// loosened or the joint goes.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    private RigidBody? connectedBody;
    private Vector3 anchor;
    private Vector3 axis = Vector3.UnitX;
    private JointMotion xMotion, yMotion, zMotion, angularXMotion, angularYMotion, angularZMotion;
    private SoftJointLimit linearLimit, lowAngularXLimit, highAngularXLimit, angularYLimit, angularZLimit;
    private JointDrive xDrive = new(0f, 0f), yDrive = new(0f, 0f), zDrive = new(0f, 0f);
    private Vector3 targetPosition;

    internal readonly List<Constraint> Built = [];
    internal readonly List<LinearAxisServo?> Servos = [null, null, null];
    internal RigidBody? BuiltBody;
    internal RigidBody? BuiltConnected;
    internal bool Dirty = true;
    internal bool Registered;
    internal float BuiltStep;

    // A fully locked joint between two dynamic bodies is held as a weld: the part rides on the
    // connected body at this pose (its origin in the connected body's origin frame).
    internal bool Welded;
    internal Vector3 WeldOffset;
    internal Quaternion WeldRotation = Quaternion.Identity;

    // Joint frame of the last build, world space.
    internal Vector3 FrameX, FrameY, FrameZ;

    // What the limit bounce keeps from the build: the rest pose and the frame in the bodies' own axes.
    internal bool BouncesLinear, BouncesAngular;
    internal Quaternion RestRelative = Quaternion.Identity;
    internal readonly Vector3[] AxesInBody1 = new Vector3[3];
    internal Vector3 AnchorInBody1, AnchorInBody2;
    internal readonly float[] SpeedBefore = new float[4];

    public RigidBody? ConnectedBody { get => connectedBody; set => Set(ref connectedBody, value); }

    public Vector3 Anchor { get => anchor; set => SetVector(ref anchor, value); }

    public Vector3 Axis { get => axis; set => SetVector(ref axis, value); }

    public JointMotion XMotion { get => xMotion; set => Set(ref xMotion, value); }

    public JointMotion YMotion { get => yMotion; set => Set(ref yMotion, value); }

    public JointMotion ZMotion { get => zMotion; set => Set(ref zMotion, value); }

    public JointMotion AngularXMotion { get => angularXMotion; set => Set(ref angularXMotion, value); }

    public JointMotion AngularYMotion { get => angularYMotion; set => Set(ref angularYMotion, value); }

    public JointMotion AngularZMotion { get => angularZMotion; set => Set(ref angularZMotion, value); }

    /// <summary>Metres from the rest position along each Limited linear axis.</summary>
    public SoftJointLimit LinearLimit { get => linearLimit; set => Set(ref linearLimit, value); }

    /// <summary>Degrees, usually negative: the lower bound about x.</summary>
    public SoftJointLimit LowAngularXLimit { get => lowAngularXLimit; set => Set(ref lowAngularXLimit, value); }

    public SoftJointLimit HighAngularXLimit { get => highAngularXLimit; set => Set(ref highAngularXLimit, value); }

    /// <summary>Degrees either way about y.</summary>
    public SoftJointLimit AngularYLimit { get => angularYLimit; set => Set(ref angularYLimit, value); }

    public SoftJointLimit AngularZLimit { get => angularZLimit; set => Set(ref angularZLimit, value); }

    public JointDrive XDrive { get => xDrive; set => SetDrive(ref xDrive, value, 0); }

    public JointDrive YDrive { get => yDrive; set => SetDrive(ref yDrive, value, 1); }

    public JointDrive ZDrive { get => zDrive; set => SetDrive(ref zDrive, value, 2); }

    /// <summary>Where the drives pull the anchor, in the joint frame, relative to its rest position.</summary>
    public Vector3 TargetPosition
    {
        get => targetPosition;
        set
        {
            if (!JConvert.IsFinite(value))
                return;
            targetPosition = value;
            for (int i = 0; i < 3; i++)
            {
                var servo = Servos[i];
                if (servo != null)
                    servo.TargetPosition = i == 0 ? value.X : i == 1 ? value.Y : value.Z;
            }
            BuiltBody?.WakeUp();
        }
    }

    /// <summary>True while the joint holds its body (with constraints in the world, or welded).</summary>
    public bool IsBuilt => Built.Count > 0 || BuiltBody != null;

    internal JointMotion Motion(int i) => i switch
    {
        0 => xMotion,
        1 => yMotion,
        2 => zMotion,
        3 => angularXMotion,
        4 => angularYMotion,
        _ => angularZMotion,
    };

    internal JointDrive Drive(int i) => i == 0 ? xDrive : i == 1 ? yDrive : zDrive;

    protected internal override void OnEnabled() => Host.Physics.AddJoint(this);

    protected internal override void OnDisabled() => Host.Physics.RemoveJoint(this);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        MarkDirty();
    }

    private void SetVector(ref Vector3 field, Vector3 value)
    {
        if (!JConvert.IsFinite(value))
        {
            Log.Warning($"Physics: refused a non-finite joint vector on '{Object?.Name}'.");
            return;
        }
        Set(ref field, value);
    }

    private void SetDrive(ref JointDrive field, JointDrive value, int index)
    {
        if (!float.IsFinite(value.PositionSpring) || !float.IsFinite(value.PositionDamper) || float.IsNaN(value.MaximumForce))
        {
            Log.Warning($"Physics: refused a non-finite joint drive on '{Object?.Name}'.");
            return;
        }
        var old = field;
        field = value;
        // A drive that stays active is retuned in place; switching one on or off rebuilds.
        var servo = Servos[index];
        if (servo != null && old.IsActive && value.IsActive && Registered)
            Host.Physics.TuneServo(this, servo, value);
        else if (!old.Equals(value))
            MarkDirty();
    }

    private void MarkDirty()
    {
        Dirty = true;
        if (Registered)
            Host.Physics.JointDirty(this);
    }
}
