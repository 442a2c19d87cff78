using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Wreckway.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Wreckway.Engine.Physics;

/// <summary>
/// A simulated body. Its colliders are those on its object and on children that have no body of their own.
/// <para>Damping model: each step of length dt multiplies the linear velocity by exp(−Drag·dt) and the
/// angular velocity by exp(−AngularDrag·dt), so a coasting body follows v(t) = v0·exp(−Drag·t) whatever
/// the step length.</para>
/// <para>Poses: after every step the physics pose is written to the transform; before drawing, the
/// transform gets the pose interpolated between the last two steps. A transform changed by game code
/// (the body's own or a parent's) is taken as a teleport: when the body is next read, stepped or drawn,
/// whichever comes first. Jointed bodies below a teleported parent go with it.</para>
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private Vector3 centerOfMass;
    private List<string>? warned;

    internal JBody? JBody;
    // The Jitter body's collision callbacks, made once: switched off and on again, the component gets
    // a new Jitter body but keeps these.
    internal Action<Jitter2.Dynamics.Arbiter>? BeginCollideHandler, EndCollideHandler;
    internal readonly List<Collider> Colliders = [];
    internal readonly List<ConfigurableJoint> Joints = [];
    internal readonly List<RigidBody> Joined = [];
    internal Vector3 ForceAccum;
    internal Vector3 TorqueAccum;
    internal Vector3 AngularAccelAccum;
    internal bool HasForces;
    internal bool CenterOfMassSet;
    internal int Depth;
    internal bool HasBodyAbove;
    internal bool LostReported;

    // Poses of the object origin after the last two steps, for interpolation.
    internal Vector3 PrevPos, CurrPos;
    internal Quaternion PrevRot = Quaternion.Identity, CurrRot = Quaternion.Identity;

    // The world pose last written to the transform, to notice teleports.
    internal Vector3 WrittenPos;
    internal Quaternion WrittenRot = Quaternion.Identity;

    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPos;
    internal Quaternion MoveTargetRot;
    internal bool KinematicMoved;

    // Which static meshes lay clear of all this body's shapes at which step (see MeshContacts).
    // Made with the body (behind the loading screen), not at its first step; a body meets few meshes at once.
    internal readonly MeshClearance[] Clearance = new MeshClearance[4];

    // The weld this body rides on (its shapes on the carrier), and the parts riding on this one.
    internal ConfigurableJoint? Weld;
    internal readonly List<RigidBody> Riders = [];
    // A velocity set while riding, kept for the moment the weld lets go (before the next step).
    internal bool RiderVelocitySet;
    // Where a welded part sat in the hierarchy when last placed, to notice game code moving it.
    internal Transform? RiderParent;
    internal Vector3 RiderLocalPos;
    internal Quaternion RiderLocalRot = Quaternion.Identity;

    private RigidBody? Carrier => Weld?.BuiltConnected;

    // The mass the solver moves: this body's own plus what rides on it.
    private float SimMass => JBody != null ? JBody.Mass : mass;

    /// <summary>Kilograms (default 1). Inertia follows from the colliders' shapes scaled to this mass.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!CheckFinite(value, nameof(Mass)) || value <= 0f)
                return;
            if (mass == value)
                return;
            mass = value;
            if (JBody != null)
                Host.Physics.UpdateMass(this);
        }
    }

    /// <summary>Linear damping rate per second (see the class remarks).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (CheckFinite(value, nameof(Drag)))
                drag = MathF.Max(0f, value);
        }
    }

    /// <summary>Angular damping rate per second (default 0.05).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (CheckFinite(value, nameof(AngularDrag)))
                angularDrag = MathF.Max(0f, value);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (JBody != null && Weld == null)
            {
                JBody.AffectedByGravity = value;
                JBody.SetActivationState(true);
            }
        }
    }

    /// <summary>A kinematic body is moved only by game code (transform, <see cref="MovePosition"/>); it pushes dynamic bodies but nothing pushes it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            if (JBody != null)
            {
                Host.Physics.ReleaseWeld(this);
                Host.Physics.ReleaseRiders(this);
                var v = JBody.Velocity;
                var w = JBody.AngularVelocity;
                JBody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value)
                {
                    JBody.Velocity = JVector.Zero;
                    JBody.AngularVelocity = JVector.Zero;
                }
                else
                {
                    JBody.Velocity = v;
                    JBody.AngularVelocity = w;
                    JBody.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>World linear velocity of the centre of mass (m/s).</summary>
    public Vector3 Velocity
    {
        get
        {
            if (Carrier is { } carrier)
                return carrier.GetPointVelocity(WorldCenterOfMass);
            return JBody != null ? JBody.Velocity.ToV() : velocity;
        }
        set
        {
            if (!CheckFinite(value, nameof(Velocity)))
                return;
            velocity = value;
            if (Weld != null)
            {
                // Held rigidly: the part moves with its carrier; the value counts if the weld lets go first.
                angularVelocity = AngularVelocity;
                RiderVelocitySet = true;
                return;
            }
            if (JBody != null && !isKinematic)
            {
                JBody.Velocity = value.ToJ();
                JBody.SetActivationState(true);
            }
        }
    }

    /// <summary>World angular velocity (rad/s).</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            if (Carrier is { } carrier)
                return carrier.AngularVelocity;
            return JBody != null ? JBody.AngularVelocity.ToV() : angularVelocity;
        }
        set
        {
            if (!CheckFinite(value, nameof(AngularVelocity)))
                return;
            angularVelocity = value;
            if (Weld != null)
            {
                if (!RiderVelocitySet)
                    velocity = Velocity;
                RiderVelocitySet = true;
                return;
            }
            if (JBody != null && !isKinematic)
            {
                JBody.AngularVelocity = value.ToJ();
                JBody.SetActivationState(true);
            }
        }
    }

    /// <summary>
    /// Centre of mass in the object's local frame. By default the volume centre of the colliders;
    /// setting it keeps the object where it is.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (!CheckFinite(value, nameof(CenterOfMass)))
                return;
            CenterOfMassSet = true;
            if (centerOfMass == value)
                return;
            if (JBody != null)
                Host.Physics.MoveCenterOfMass(this, value);
            else
                centerOfMass = value;
        }
    }

    /// <summary>Goes back to the volume centre of the colliders.</summary>
    public void ResetCenterOfMass()
    {
        CenterOfMassSet = false;
        if (JBody != null)
            Host.Physics.MoveCenterOfMass(this, Host.Physics.AutoCenterOfMass(this));
    }

    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (JBody == null)
                return Transform.TransformPoint(centerOfMass);
            Host.Physics.SyncMovedTransform(this);
            if (Weld != null)
            {
                var (origin, rot) = Welds.RiderPose(this);
                return origin + Vector3.Transform(centerOfMass, rot);
            }
            return JBody.Position.ToV();
        }
    }

    /// <summary>
    /// Physics position of the object origin (the latest step, not the interpolated pose). A transform
    /// moved by game code since the last step counts: reading the body takes it as a teleport at once.
    /// </summary>
    public Vector3 Position
    {
        get
        {
            if (JBody == null)
                return Transform.Position;
            Host.Physics.SyncMovedTransform(this);
            if (Weld != null)
                return Welds.RiderPose(this).Origin;
            return JBody.Position.ToV() - Vector3.Transform(centerOfMass, JBody.Orientation.ToQ());
        }
        set
        {
            if (!CheckFinite(value, nameof(Position)))
                return;
            Transform.Position = value;
            if (JBody != null)
                Host.Physics.Teleport(this);
        }
    }

    /// <summary>
    /// <see cref="Position"/> and <see cref="Rotation"/> in one read: a single look for a move by game
    /// code and a single weld lookup, where reading both would make each twice.
    /// </summary>
    public void GetPose(out Vector3 position, out Quaternion rotation)
    {
        if (JBody == null)
        {
            position = Transform.Position;
            rotation = Transform.Rotation;
            return;
        }
        Host.Physics.SyncMovedTransform(this);
        if (Weld != null)
        {
            (position, rotation) = Welds.RiderPose(this);
            return;
        }
        rotation = JBody.Orientation.ToQ();
        position = JBody.Position.ToV() - Vector3.Transform(centerOfMass, rotation);
    }

    /// <summary>Physics rotation of the body.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (JBody == null)
                return Transform.Rotation;
            Host.Physics.SyncMovedTransform(this);
            if (Weld != null)
                return Welds.RiderPose(this).Rotation;
            return JBody.Orientation.ToQ();
        }
        set
        {
            if (!JConvert.IsFinite(value) || value.LengthSquared() < 1e-12f)
            {
                RefuseBadNumber(nameof(Rotation));
                return;
            }
            Transform.Rotation = Quaternion.Normalize(value);
            if (JBody != null)
                Host.Physics.Teleport(this);
        }
    }

    /// <summary>True while the body sleeps (at rest, not simulated until something wakes it).</summary>
    public bool IsSleeping => Carrier is { } carrier ? carrier.IsSleeping : JBody != null && !JBody.IsActive;

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(force, nameof(AddForce)))
            return;
        ApplyLinear(force, mode);
    }

    /// <summary>A force along the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(force, nameof(AddRelativeForce)))
            return;
        ApplyLinear(Vector3.Transform(force, Rotation), mode);
    }

    /// <summary>A force at a world point: it also turns the body when the point is off the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(force, nameof(AddForceAtPosition)) || !CheckFinite(worldPoint, nameof(AddForceAtPosition)))
            return;
        // Mass-free modes become their mass-scaled forms, so the turning part goes through the inertia.
        if (mode == ForceMode.Acceleration)
        {
            force *= SimMass;
            mode = ForceMode.Force;
        }
        else if (mode == ForceMode.VelocityChange)
        {
            force *= SimMass;
            mode = ForceMode.Impulse;
        }
        ApplyLinear(force, mode);
        ApplyAngular(Vector3.Cross(worldPoint - WorldCenterOfMass, force), mode);
    }

    /// <summary>A torque about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(torque, nameof(AddTorque)))
            return;
        ApplyAngular(torque, mode);
    }

    /// <summary>A torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(torque, nameof(AddRelativeTorque)))
            return;
        ApplyAngular(Vector3.Transform(torque, Rotation), mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="center"/>: full <paramref name="force"/> at the centre,
    /// falling linearly to 0 at <paramref name="radius"/> (measured to the nearest point of the body's
    /// bounds). The push points from the centre lowered by <paramref name="upwardsModifier"/> to the
    /// body's centre of mass, so a positive modifier throws bodies upwards. A radius of 0 or less has no fall-off.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(force, nameof(AddExplosionForce)) || !CheckFinite(center, nameof(AddExplosionForce))
            || !CheckFinite(radius, nameof(AddExplosionForce)) || !CheckFinite(upwardsModifier, nameof(AddExplosionForce)))
            return;
        var com = WorldCenterOfMass;
        float distance = Vector3.Distance(ClosestPointTo(center), center);
        float scale = 1f;
        if (radius > 0f)
        {
            if (distance >= radius)
                return;
            scale = 1f - distance / radius;
        }
        var origin = center - new Vector3(0f, upwardsModifier, 0f);
        var dir = com - origin;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        ApplyLinear(dir * (force * scale), mode);
    }

    /// <summary>World velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (JBody == null)
            return velocity + Vector3.Cross(angularVelocity, worldPoint - WorldCenterOfMass);
        if (Carrier is { } carrier)
            return carrier.GetPointVelocity(worldPoint);
        Host.Physics.SyncMovedTransform(this);
        var w = JBody.AngularVelocity.ToV();
        return JBody.Velocity.ToV() + Vector3.Cross(w, worldPoint - JBody.Position.ToV());
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/>: a kinematic body travels there during the next
    /// step (pushing what is in the way); a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!CheckFinite(position, nameof(MovePosition)))
            return;
        if (JBody == null || !isKinematic)
        {
            Position = position;
            return;
        }
        if (!HasMoveTarget)
            MoveTargetRot = Rotation;
        HasMoveTarget = true;
        MoveTargetPos = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!JConvert.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f)
        {
            RefuseBadNumber(nameof(MoveRotation));
            return;
        }
        rotation = Quaternion.Normalize(rotation);
        if (JBody == null || !isKinematic)
        {
            Rotation = rotation;
            return;
        }
        if (!HasMoveTarget)
            MoveTargetPos = Position;
        HasMoveTarget = true;
        MoveTargetRot = rotation;
    }

    public void WakeUp()
    {
        if (Carrier is { } carrier)
            carrier.WakeUp();
        else
            JBody?.SetActivationState(true);
    }

    /// <summary>Puts the body to sleep until something touches it or a force acts.</summary>
    public void Sleep()
    {
        if (Carrier is { } carrier)
            carrier.Sleep();
        else
            JBody?.SetActivationState(false);
    }

    protected internal override void OnEnabled() => Host.Physics.AddBody(this);

    protected internal override void OnDisabled() => Host.Physics.RemoveBody(this);

    internal void StoreCenterOfMass(Vector3 com) => centerOfMass = com;

    internal void StoreVelocities()
    {
        if (JBody == null)
            return;
        velocity = JBody.Velocity.ToV();
        angularVelocity = JBody.AngularVelocity.ToV();
    }

    internal Vector3 PendingVelocity => velocity;

    internal Vector3 PendingAngularVelocity => angularVelocity;

    /// <summary>Refuses a bad number with one warning line per body and member.</summary>
    internal void RefuseBadNumber(string what)
    {
        warned ??= [];
        if (warned.Contains(what))
            return;
        warned.Add(what);
        Log.Warning($"Physics: refused a non-finite {what} on '{Object.Name}'.");
    }

    private bool CheckFinite(float v, string what)
    {
        if (float.IsFinite(v))
            return true;
        RefuseBadNumber(what);
        return false;
    }

    private bool CheckFinite(Vector3 v, string what)
    {
        if (JConvert.IsFinite(v))
            return true;
        RefuseBadNumber(what);
        return false;
    }

    private Vector3 ClosestPointTo(Vector3 point)
    {
        bool any = false;
        Vector3 best = WorldCenterOfMass;
        float bestD = float.MaxValue;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger)
                continue;
            var p = c.ClosestPointOnBounds(point);
            float d = Vector3.DistanceSquared(p, point);
            if (!any || d < bestD)
            {
                any = true;
                bestD = d;
                best = p;
            }
        }
        return best;
    }

    private void ApplyLinear(Vector3 value, ForceMode mode)
    {
        if (JBody == null || isKinematic || value == Vector3.Zero)
            return;
        if (Carrier is { } carrier)
        {
            // A push on a held part pushes its carrier at the part's centre of mass.
            var (force, carried) = mode switch
            {
                ForceMode.Acceleration => (value * mass, ForceMode.Force),
                ForceMode.VelocityChange => (value * mass, ForceMode.Impulse),
                _ => (value, mode),
            };
            carrier.AddForceAtPosition(force, WorldCenterOfMass, carried);
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                ForceAccum += value;
                HasForces = true;
                break;
            case ForceMode.Acceleration:
                ForceAccum += value * SimMass;
                HasForces = true;
                break;
            case ForceMode.Impulse:
                JBody.Velocity += (value / SimMass).ToJ();
                break;
            case ForceMode.VelocityChange:
                JBody.Velocity += value.ToJ();
                break;
        }
        JBody.SetActivationState(true);
    }

    private void ApplyAngular(Vector3 torque, ForceMode mode)
    {
        if (JBody == null || isKinematic || torque == Vector3.Zero)
            return;
        if (Carrier is { } carrier)
        {
            carrier.AddTorque(torque, mode);
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                TorqueAccum += torque;
                HasForces = true;
                break;
            case ForceMode.Acceleration:
                // Angular acceleration: inertia ignored.
                AngularAccelAccum += torque;
                HasForces = true;
                break;
            case ForceMode.Impulse:
                JBody.AngularVelocity += JConvert.Mul(JBody.Data.InverseInertiaWorld, torque).ToJ();
                break;
            case ForceMode.VelocityChange:
                JBody.AngularVelocity += torque.ToJ();
                break;
        }
        JBody.SetActivationState(true);
    }
}
