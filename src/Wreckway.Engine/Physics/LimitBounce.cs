/*
 * Gives joint parts back part of their approach speed when a limit stops them, working around the
 * solver step. Prepare stores a joint's build pose in body space and lists it; MeasureSpeeds must
 * then run before the step and Apply after it, with the joint's SpeedBefore carrying the approach
 * speeds between them. In both passes LinearState and AngularState read speed and position from
 * the live bodies. BounceTarget turns the before and after values into a wanted speed, and the
 * push methods reach it by changing body velocities directly.
 */
using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Wreckway.Engine.Physics;

/// <summary>
/// Bouncy joint limits: the solver only stops a part at its limit, so the approach speed is taken
/// before the step and, where the limit stopped the part, given back after it with the bounciness.
/// </summary>
internal sealed class LimitBounce(PhysicsWorld owner)
{
    // Slower approaches than this just come to rest on the limit: no endless micro-bounces.
    private const float MinBounceSpeed = 0.05f;

    /// <summary>
    /// Holds a joint at most once, and only while one of its limits can bounce; both passes walk
    /// this list alone.
    /// </summary>
    private readonly List<ConfigurableJoint> bouncing = [];

    /// <summary>Remembers what the bounce needs from the joint's build pose.</summary>
    public void Prepare(ConfigurableJoint j, JBody jb1, JBody jb2, Vector3 anchor, ReadOnlySpan<Vector3> axes)
    {
        float limit = MathF.Abs(j.LinearLimit.Limit);
        // A limit of zero is left out: both stops would lie at the same point, with no travel
        // between them.
        bool linear = j.LinearLimit.Bounciness > 0f && limit > 0f
            && (j.XMotion == JointMotion.Limited || j.YMotion == JointMotion.Limited || j.ZMotion == JointMotion.Limited);
        bool angular = j.AngularXMotion == JointMotion.Limited
            && (j.LowAngularXLimit.Bounciness > 0f || j.HighAngularXLimit.Bounciness > 0f);
        j.BouncesLinear = linear;
        j.BouncesAngular = angular;
        // Removed before the early return, so preparing a joint again neither lists it twice nor
        // keeps it once its bounciness is gone.
        bouncing.Remove(j);
        if (!linear && !angular)
            return;
        var q1 = jb1.Orientation.ToQ();
        var q2 = jb2.Orientation.ToQ();
        var inv1 = Quaternion.Conjugate(q1);
        // Body 2's orientation as seen from body 1; AngularState counts its angle from this pose,
        // so it reads zero at build.
        j.RestRelative = Quaternion.Normalize(inv1 * q2);
        for (int i = 0; i < 3; i++)
            j.AxesInBody1[i] = Vector3.Transform(axes[i], inv1);
        // The same world anchor goes into each body's own frame, so the offset LinearState
        // measures starts at zero and grows as the bodies part.
        j.AnchorInBody1 = Vector3.Transform(anchor - jb1.Position.ToV(), inv1);
        j.AnchorInBody2 = Vector3.Transform(anchor - jb2.Position.ToV(), Quaternion.Conjugate(q2));
        bouncing.Add(j);
    }

    public void Forget(ConfigurableJoint j)
    {
        j.BouncesLinear = j.BouncesAngular = false;
        bouncing.Remove(j);
    }

    public bool Any => bouncing.Count > 0;

    public void Clear() => bouncing.Clear();

    /// <summary>Before the step: how fast each bouncing limit is being approached.</summary>
    public void MeasureSpeeds()
    {
        for (int i = 0; i < bouncing.Count; i++)
        {
            var j = bouncing[i];
            if (!Bodies(j, out var jb1, out var jb2))
                continue;
            // Slots 0 to 2 of SpeedBefore belong to the linear axes, slot 3 to the turn about x.
            for (int k = 0; k < 3; k++)
            {
                if (j.BouncesLinear && j.Motion(k) == JointMotion.Limited)
                    j.SpeedBefore[k] = LinearState(j, jb1, jb2, k, out _);
            }
            if (j.BouncesAngular)
                j.SpeedBefore[3] = AngularState(j, jb1, jb2, out _);
        }
    }

    /// <summary>After the step: a limit the solver stopped the part at sends it back with its bounciness.</summary>
    public void Apply()
    {
        for (int i = 0; i < bouncing.Count; i++)
        {
            var j = bouncing[i];
            if (!Bodies(j, out var jb1, out var jb2))
                continue;
            float limit = MathF.Abs(j.LinearLimit.Limit);
            for (int k = 0; k < 3; k++)
            {
                if (!j.BouncesLinear || j.Motion(k) != JointMotion.Limited)
                    continue;
                // Read afresh for each axis, so it includes what a push along an earlier axis did
                // to the velocities.
                float speed = LinearState(j, jb1, jb2, k, out float offset);
                float target = BounceTarget(j.SpeedBefore[k], speed, offset, -limit, limit, j.LinearLimit, j.LinearLimit, 0.002f);
                if (!float.IsNaN(target))
                    PushLinear(j, jb1, jb2, k, target - speed);
            }
            if (j.BouncesAngular)
            {
                float speed = AngularState(j, jb1, jb2, out float angle);
                const float toRadians = MathF.PI / 180f;
                var lowStop = j.LowAngularXLimit;
                var highStop = j.HighAngularXLimit;
                // Whole stops are swapped, so each limit keeps its own bounciness and contact
                // distance when the two are given in reverse order.
                if (lowStop.Limit > highStop.Limit)
                    (lowStop, highStop) = (highStop, lowStop);
                // The joint's angular limits are in degrees while AngularState answers in radians:
                // 30 becomes about 0.524.
                lowStop.Limit *= toRadians;
                lowStop.ContactDistance *= toRadians;
                highStop.Limit *= toRadians;
                highStop.ContactDistance *= toRadians;
                float target = BounceTarget(j.SpeedBefore[3], speed, angle, lowStop.Limit, highStop.Limit, lowStop, highStop, 0.5f * toRadians);
                if (!float.IsNaN(target))
                    PushAngular(j, jb1, jb2, target - speed);
            }
        }
    }

    /// <summary>
    /// The speed a limit sends the part back with, or NaN when nothing bounces: it was heading for the
    /// stop, is now at it (within its contact distance or one step's travel), and the solver has taken
    /// most of the approach speed away.
    /// </summary>
    private float BounceTarget(float before, float speed, float position, float low, float high,
        SoftJointLimit lowStop, SoftJointLimit highStop, float tolerance)
    {
        // The negated comparison also turns away NaN, on which MathF.Sign would throw.
        if (!(MathF.Abs(before) > MinBounceSpeed))
            return float.NaN;
        float sign = MathF.Sign(before);
        var stop = sign > 0f ? highStop : lowStop;
        float bound = sign > 0f ? high : low;
        // At 2 m/s and a step of 1/60 s the travel term is 0.05, plus 0.002 tolerance gives 0.052;
        // a larger contact distance wins.
        float zone = MathF.Max(MathF.Max(stop.ContactDistance, 0f), MathF.Abs(before) * owner.StepDt * 1.5f + tolerance);
        // Multiplying by the sign lets one test serve both stops. Moving up to a bound of 0.5 with
        // a zone of 0.052, position 0.46 counts, and so does anything past the bound.
        bool atStop = sign * (position - bound) >= -zone;
        bool stopped = speed * sign < 0.5f * MathF.Abs(before);
        if (!atStop || !stopped || !(stop.Bounciness > 0f))
            return float.NaN;
        float target = -Math.Clamp(stop.Bounciness, 0f, 1f) * before;
        // Only a push away from the stop is returned. With 2 before and bounciness 0.5 the target
        // is -1: a part now at 0 gets it, one already leaving at -1.5 is not slowed.
        return (speed - target) * sign > 0f ? target : float.NaN;
    }

    /// <summary>
    /// A joint without a connected body is measured against the world's null body. On false the out
    /// bodies may be null, so callers must skip the joint.
    /// </summary>
    private bool Bodies(ConfigurableJoint j, out JBody jb1, out JBody jb2)
    {
        jb2 = j.BuiltBody?.JBody!;
        jb1 = j.BuiltConnected != null ? j.BuiltConnected.JBody! : owner.JitterWorld.NullBody;
        return jb2 != null && jb1 != null && j.IsBuilt && !(j.BuiltConnected != null && j.BuiltConnected.JBody == null);
    }

    /// <summary>Speed of anchor 2 away from anchor 1 along joint axis <paramref name="k"/>, and their offset.</summary>
    private static float LinearState(ConfigurableJoint j, JBody jb1, JBody jb2, int k, out float offset)
    {
        var q1 = jb1.Orientation.ToQ();
        var axis = Vector3.Transform(j.AxesInBody1[k], q1);
        var r1 = Vector3.Transform(j.AnchorInBody1, q1);
        var r2 = Vector3.Transform(j.AnchorInBody2, jb2.Orientation.ToQ());
        var p1 = jb1.Position.ToV() + r1;
        var p2 = jb2.Position.ToV() + r2;
        offset = Vector3.Dot(p2 - p1, axis);
        // Velocity of the anchor point itself: the body's own plus what its spin adds at arm r.
        var v1 = jb1.Velocity.ToV() + Vector3.Cross(jb1.AngularVelocity.ToV(), r1);
        var v2 = jb2.Velocity.ToV() + Vector3.Cross(jb2.AngularVelocity.ToV(), r2);
        return Vector3.Dot(v2 - v1, axis);
    }

    /// <summary>Turning speed of body 2 against body 1 about the joint's x axis, and the angle turned since the build.</summary>
    private static float AngularState(ConfigurableJoint j, JBody jb1, JBody jb2, out float angle)
    {
        var q1 = jb1.Orientation.ToQ();
        var local = j.AxesInBody1[0];
        var relative = Quaternion.Normalize(Quaternion.Conjugate(q1) * jb2.Orientation.ToQ());
        // The rotation since build, expressed in body 1's frame; it is identity while the pose is
        // unchanged.
        var turn = relative * Quaternion.Conjugate(j.RestRelative);
        // Takes only the twist about the axis. For 90° both arguments are about 0.707, the
        // arctangent gives 45°, and doubling restores 90°.
        angle = 2f * MathF.Atan2(Vector3.Dot(new Vector3(turn.X, turn.Y, turn.Z), local), turn.W);
        // A quaternion and its negative mean the same rotation, so the doubled angle can come out
        // a full turn off: 350° becomes -10°.
        if (angle > MathF.PI)
            angle -= 2f * MathF.PI;
        else if (angle < -MathF.PI)
            angle += 2f * MathF.PI;
        var axis = Vector3.Transform(local, q1);
        return Vector3.Dot(jb2.AngularVelocity.ToV() - jb1.AngularVelocity.ToV(), axis);
    }

    private static void PushLinear(ConfigurableJoint j, JBody jb1, JBody jb2, int k, float deltaSpeed)
    {
        var q1 = jb1.Orientation.ToQ();
        var n = Vector3.Transform(j.AxesInBody1[k], q1);
        var r1 = Vector3.Transform(j.AnchorInBody1, q1);
        var r2 = Vector3.Transform(j.AnchorInBody2, jb2.Orientation.ToQ());
        // Speed gained along n per unit of impulse. Two bodies of mass 2 with no lever arm give 1,
        // so a change of -1 needs an impulse of -1 and each body takes half.
        float w = EffectiveInverseMass(jb1, r1, n) + EffectiveInverseMass(jb2, r2, n);
        // Zero when neither body is dynamic; dividing by it would put infinities or NaN into the
        // velocities.
        if (!(w > 0f))
            return;
        var impulse = n * (deltaSpeed / w);
        ApplyImpulse(jb2, impulse, r2);
        ApplyImpulse(jb1, -impulse, r1);
    }

    private static void PushAngular(ConfigurableJoint j, JBody jb1, JBody jb2, float deltaSpeed)
    {
        var axis = Vector3.Transform(j.AxesInBody1[0], jb1.Orientation.ToQ());
        // The turning counterpart of the linear sum: relative spin gained about the axis per unit
        // of angular impulse.
        float w = Vector3.Dot(axis, Inertia(jb1, axis)) + Vector3.Dot(axis, Inertia(jb2, axis));
        if (!(w > 0f))
            return;
        var angular = axis * (deltaSpeed / w);
        if (Moves(jb2))
            jb2.AngularVelocity += Inertia(jb2, angular).ToJ();
        if (Moves(jb1))
            jb1.AngularVelocity -= Inertia(jb1, angular).ToJ();
    }

    private static bool Moves(JBody b) => b.MotionType == MotionType.Dynamic;

    /// <summary>
    /// Multiplies by the inverse world inertia, so an angular impulse goes in and a change of spin
    /// comes out; a body that isn't dynamic yields zero.
    /// </summary>
    private static Vector3 Inertia(JBody b, Vector3 v) => Moves(b) ? JConvert.Mul(b.Data.InverseInertiaWorld, v) : Vector3.Zero;

    private static float EffectiveInverseMass(JBody b, Vector3 r, Vector3 n)
    {
        if (!Moves(b))
            return 0f;
        var rn = Vector3.Cross(r, n);
        // The second term is the extra give from the body turning about its centre; it vanishes
        // when r runs along n.
        return (1f / b.Mass) + Vector3.Dot(rn, Inertia(b, rn));
    }

    private static void ApplyImpulse(JBody b, Vector3 impulse, Vector3 r)
    {
        if (!Moves(b))
            return;
        b.Velocity += (impulse * (1f / b.Mass)).ToJ();
        b.AngularVelocity += Inertia(b, Vector3.Cross(r, impulse)).ToJ();
    }
}
