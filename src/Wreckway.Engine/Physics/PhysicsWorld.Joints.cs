using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Wreckway.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JLinearLimit = Jitter2.Dynamics.Constraints.LinearLimit;

namespace Wreckway.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Swing limits cannot be exactly zero or a full half turn: these stand in for Locked and Free.
    private const float LockedSwingDegrees = 0.5f;
    private const float FreeSwingDegrees = 170f;

    internal void AddJoint(ConfigurableJoint j)
    {
        if (j.Registered)
            return;
        j.Registered = true;
        joints.Add(j);
        members++;
        JointDirty(j);
    }

    internal void RemoveJoint(ConfigurableJoint j)
    {
        if (!j.Registered)
            return;
        Teardown(j);
        j.Registered = false;
        joints.Remove(j);
        dirtyJoints.Remove(j);
    }

    internal void JointDirty(ConfigurableJoint j)
    {
        j.Dirty = true;
        if (j.Registered && !dirtyJoints.Contains(j))
            dirtyJoints.Add(j);
    }

    // Constraints a joint can make: up to three linear, two angular and three drives.
    private const int MostConstraintsPerJoint = 8;

    /// <summary>
    /// Gives the joints waiting for their first build, and the bodies they join, room for what the
    /// build records, so the first step builds them without growing a list (the build itself still
    /// runs at the step, from the poses it finds there).
    /// </summary>
    private void SizeJointLists()
    {
        var waiting = new Dictionary<RigidBody, int>();
        for (int i = 0; i < dirtyJoints.Count; i++)
        {
            var j = dirtyJoints[i];
            j.Built.EnsureCapacity(MostConstraintsPerJoint);
            var comps = j.Object.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is RigidBody rb)
                {
                    waiting[rb] = waiting.GetValueOrDefault(rb) + 1;
                    break;
                }
            }
            if (j.ConnectedBody is { } cb && !Component.IsGone(cb))
                waiting[cb] = waiting.GetValueOrDefault(cb) + 1;
        }
        foreach (var (b, n) in waiting)
        {
            b.Joints.EnsureCapacity(b.Joints.Count + n);
            b.Joined.EnsureCapacity(b.Joined.Count + n);
            b.Riders.EnsureCapacity(b.Riders.Count + n);
        }
        RehearseConstraints();
    }

    /// <summary>
    /// The world's own lists grow as constraints join it: each body's constraint set and links, the
    /// islands the joints merge, the search lists that split them again. Its API cannot size them,
    /// so each joint waiting for a build makes a throw-away constraint of every kind between the
    /// same two bodies, and removes them again, last first: the lists keep their room, the buffers
    /// are as they were, and the constraints the step builds keep their order.
    /// </summary>
    private void RehearseConstraints()
    {
        var made = new List<Constraint>(dirtyJoints.Count * MostConstraintsPerJoint);
        for (int i = 0; i < dirtyJoints.Count; i++)
        {
            var j = dirtyJoints[i];
            if (j.DestroyQueued || j.Object.GetComponent<RigidBody>() is not { JBody: { } jb2 } b || b.DestroyQueued)
                continue;
            var cb = j.ConnectedBody;
            if (cb == b || (cb != null && (Component.IsGone(cb) || cb.JBody == null)) || Welds.CanWeld(j, b, cb))
                continue;
            var jb1 = cb?.JBody ?? world.NullBody;
            made.Add(world.CreateConstraint<BallSocket>(jb1, jb2));
            made.Add(world.CreateConstraint<PointOnLine>(jb1, jb2));
            made.Add(world.CreateConstraint<PointOnPlane>(jb1, jb2));
            made.Add(world.CreateConstraint<FixedAngle>(jb1, jb2));
            made.Add(world.CreateConstraint<HingeAngle>(jb1, jb2));
            made.Add(world.CreateConstraint<TwistAngle>(jb1, jb2));
            made.Add(world.CreateConstraint<EllipticalConeLimit>(jb1, jb2));
            made.Add(world.CreateConstraint<LinearAxisServo>(jb1, jb2));
        }
        for (int i = made.Count - 1; i >= 0; i--)
            world.Remove(made[i]);
    }

    private void BuildDirtyJoints()
    {
        // A build can release a weld, which then wants building too: a few passes settle it this step.
        for (int pass = 0; pass < 3 && dirtyJoints.Count > 0; pass++)
        {
            int before = dirtyJoints.Count;
            bool built = false;
            for (int i = dirtyJoints.Count - 1; i >= 0; i--)
            {
                if (i >= dirtyJoints.Count)
                    continue;
                var j = dirtyJoints[i];
                if (Build(j))
                {
                    dirtyJoints.Remove(j);
                    built = true;
                }
            }
            if (!built && dirtyJoints.Count == before)
                break;
        }
    }

    /// <summary>Builds the joint's constraints from the bodies' current poses; false while a body is missing.</summary>
    private bool Build(ConfigurableJoint j)
    {
        Teardown(j);
        if (j.DestroyQueued)
            return true;
        RigidBody? b = null;
        var comps = j.Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RigidBody rb && !rb.DestroyQueued)
            {
                b = rb;
                break;
            }
        }
        var cb = j.ConnectedBody;
        if (b?.JBody == null)
            return false;
        if (cb != null && Component.IsGone(cb))
        {
            // The connected body is gone for good: the joint holds nothing (it does not pin the part to the world).
            j.Dirty = false;
            return true;
        }
        if (cb != null && cb.JBody == null)
            return false;
        if (cb == b)
        {
            Log.Warning($"Physics: the joint on '{j.Object.Name}' is connected to its own body; it holds nothing.");
            j.Dirty = false;
            return true;
        }
        BuildConstraints(j, b, cb);
        return true;
    }

    private void BuildConstraints(ConfigurableJoint j, RigidBody b, RigidBody? cb)
    {
        // A body held by constraints must be a body of its own, not a part riding on a weld.
        if (b.Weld != null && b.Weld != j)
            welds.ReleaseWeld(b);
        if (cb != null && cb.Weld != null && cb.Weld != j)
            welds.ReleaseWeld(cb);
        if (Welds.CanWeld(j, b, cb))
        {
            BuildWeld(j, b, cb!);
            return;
        }
        var jb2 = b.JBody!;
        var jb1 = cb?.JBody ?? world.NullBody;
        var anchorW = BuildFrame(j, b, jb2);
        Span<Vector3> axes = [j.FrameX, j.FrameY, j.FrameZ];
        var a = anchorW.ToJ();
        float limit = MathF.Abs(j.LinearLimit.Limit);
        BuildLinearAxes(j, jb1, jb2, a, axes, limit);
        BuildAngularAxes(j, jb1, jb2, axes);
        float h = stepDt / world.SubstepCount;
        BuildDrives(j, jb1, jb2, a, axes, limit, h);
        bounces.Prepare(j, jb1, jb2, anchorW, axes);
        RecordBuilt(j, b, cb, jb1, jb2, h);
    }

    /// <summary>A fully locked joint between two dynamic bodies: the part rides on its carrier.</summary>
    private void BuildWeld(ConfigurableJoint j, RigidBody b, RigidBody cb)
    {
        j.BuiltStep = stepDt / world.SubstepCount;
        j.BuiltBody = b;
        j.BuiltConnected = cb;
        b.Joints.Add(j);
        cb.Joints.Add(j);
        b.Joined.Add(cb);
        cb.Joined.Add(b);
        contacts.ForgetContactsBetween(b.JBody!, cb.JBody!);
        welds.Weld(j, b, cb);
        j.Dirty = false;
    }

    /// <summary>The joint's frame in world space (x along its axis, y as near the body's up as it goes); returns the anchor.</summary>
    private static Vector3 BuildFrame(ConfigurableJoint j, RigidBody b, JBody jb2)
    {
        var rot = jb2.Orientation.ToQ();
        var origin = jb2.Position.ToV() - Vector3.Transform(b.CenterOfMass, rot);
        var anchorW = origin + Vector3.Transform(j.Anchor * b.Transform.LossyScale, rot);

        var axis = j.Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(j.Axis) : Vector3.UnitX;
        var ax = Vector3.Transform(axis, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var ay = up - ax * Vector3.Dot(up, ax);
        if (ay.LengthSquared() < 1e-6f)
        {
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            ay = Vector3.Cross(fwd, ax);
        }
        ay = Vector3.Normalize(ay);
        var az = Vector3.Cross(ax, ay);
        j.FrameX = ax;
        j.FrameY = ay;
        j.FrameZ = az;
        return anchorW;
    }

    /// <summary>The linear constraints: a ball socket when all three axes are locked, a line or planes otherwise.</summary>
    private void BuildLinearAxes(ConfigurableJoint j, JBody jb1, JBody jb2, JVector a, ReadOnlySpan<Vector3> axes, float limit)
    {
        int locked = 0;
        for (int i = 0; i < 3; i++)
        {
            if (LinearLocked(j, i, limit))
                locked++;
        }
        if (locked == 3)
        {
            var c = world.CreateConstraint<BallSocket>(jb1, jb2);
            c.Initialize(a);
            j.Built.Add(c);
        }
        else if (locked == 2)
        {
            int free = !LinearLocked(j, 0, limit) ? 0 : !LinearLocked(j, 1, limit) ? 1 : 2;
            var c = world.CreateConstraint<PointOnLine>(jb1, jb2);
            var range = j.Motion(free) == JointMotion.Limited ? new JLinearLimit(-limit, limit) : JLinearLimit.Full;
            c.Initialize(axes[free].ToJ(), a, a, range);
            j.Built.Add(c);
        }
        else
        {
            for (int i = 0; i < 3; i++)
            {
                if (j.Motion(i) == JointMotion.Free)
                    continue;
                var c = world.CreateConstraint<PointOnPlane>(jb1, jb2);
                var range = LinearLocked(j, i, limit) ? JLinearLimit.Fixed : new JLinearLimit(-limit, limit);
                c.Initialize(axes[i].ToJ(), a, a, range);
                j.Built.Add(c);
            }
        }
    }

    /// <summary>The angular constraints: fixed, a hinge, or a twist about x and a swing cone.</summary>
    private void BuildAngularAxes(ConfigurableJoint j, JBody jb1, JBody jb2, ReadOnlySpan<Vector3> axes)
    {
        int open = 0, openAxis = -1;
        for (int i = 0; i < 3; i++)
        {
            if (j.Motion(3 + i) != JointMotion.Locked)
            {
                open++;
                openAxis = i;
            }
        }
        if (open == 0)
        {
            var c = world.CreateConstraint<FixedAngle>(jb1, jb2);
            c.Initialize();
            j.Built.Add(c);
        }
        else if (open == 1)
        {
            var c = world.CreateConstraint<HingeAngle>(jb1, jb2);
            c.Initialize(axes[openAxis].ToJ(), AngularRange(j, openAxis));
            j.Built.Add(c);
        }
        else
        {
            var ax = axes[0];
            var ay = axes[1];
            var mx = j.Motion(3);
            if (mx != JointMotion.Free)
            {
                var c = world.CreateConstraint<TwistAngle>(jb1, jb2);
                var xa = ax.ToJ();
                c.Initialize(xa, xa, mx == JointMotion.Locked ? AngularLimit.Fixed : AngularRange(j, 0));
                j.Built.Add(c);
            }
            var my = j.Motion(4);
            var mz = j.Motion(5);
            if (my != JointMotion.Free || mz != JointMotion.Free)
            {
                var c = world.CreateConstraint<EllipticalConeLimit>(jb1, jb2);
                // Swinging x towards y turns about z, towards z about y.
                c.Initialize(ax.ToJ(), ay.ToJ(), SwingRange(mz, j.AngularZLimit.Limit), SwingRange(my, j.AngularYLimit.Limit));
                j.Built.Add(c);
            }
        }
    }

    /// <summary>A position servo along each linear axis with an active drive that is not locked.</summary>
    private void BuildDrives(ConfigurableJoint j, JBody jb1, JBody jb2, JVector a, ReadOnlySpan<Vector3> axes, float limit, float h)
    {
        for (int i = 0; i < 3; i++)
        {
            var drive = j.Drive(i);
            if (!drive.IsActive || LinearLocked(j, i, limit))
                continue;
            var servo = world.CreateConstraint<LinearAxisServo>(jb1, jb2);
            float target = i == 0 ? j.TargetPosition.X : i == 1 ? j.TargetPosition.Y : j.TargetPosition.Z;
            servo.Initialize(axes[i].ToJ(), a, a, target);
            Tune(servo, drive, h);
            j.Servos[i] = servo;
            j.Built.Add(servo);
        }
    }

    /// <summary>Notes the built joint on both bodies, drops the contacts it now holds apart, and wakes them.</summary>
    private void RecordBuilt(ConfigurableJoint j, RigidBody b, RigidBody? cb, JBody jb1, JBody jb2, float h)
    {
        j.BuiltStep = h;
        j.BuiltBody = b;
        j.BuiltConnected = cb;
        b.Joints.Add(j);
        if (cb != null)
        {
            cb.Joints.Add(j);
            b.Joined.Add(cb);
            cb.Joined.Add(b);
            contacts.ForgetContactsBetween(jb2, jb1);
        }
        j.Dirty = false;
        jb2.SetActivationState(true);
        if (cb != null)
            jb1.SetActivationState(true);
    }

    internal static bool LinearLocked(ConfigurableJoint j, int i, float limit) =>
        j.Motion(i) == JointMotion.Locked || (j.Motion(i) == JointMotion.Limited && limit <= 0f);

    private static AngularLimit AngularRange(ConfigurableJoint j, int axis)
    {
        var motion = j.Motion(3 + axis);
        if (motion == JointMotion.Free)
            return AngularLimit.Full;
        if (motion == JointMotion.Locked)
            return AngularLimit.Fixed;
        return axis switch
        {
            0 => AngularLimit.FromDegree(Math.Min(j.LowAngularXLimit.Limit, j.HighAngularXLimit.Limit), Math.Max(j.LowAngularXLimit.Limit, j.HighAngularXLimit.Limit)),
            1 => AngularLimit.FromDegree(-MathF.Abs(j.AngularYLimit.Limit), MathF.Abs(j.AngularYLimit.Limit)),
            _ => AngularLimit.FromDegree(-MathF.Abs(j.AngularZLimit.Limit), MathF.Abs(j.AngularZLimit.Limit)),
        };
    }

    private static AngularLimit SwingRange(JointMotion motion, float degrees)
    {
        float outer = motion switch
        {
            JointMotion.Locked => LockedSwingDegrees,
            JointMotion.Free => FreeSwingDegrees,
            _ => Math.Clamp(MathF.Abs(degrees), LockedSwingDegrees, FreeSwingDegrees),
        };
        return AngularLimit.FromDegree(0f, outer);
    }

    /// <summary>
    /// A spring k and damper c as a soft constraint solved implicitly over a step h:
    /// compliance 1 / (c + h·k) and error correction h·k / (c + h·k) per step.
    /// </summary>
    private static void Tune(LinearAxisServo servo, JointDrive drive, float h)
    {
        float k = MathF.Max(0f, drive.PositionSpring);
        float c = MathF.Max(0f, drive.PositionDamper);
        float denom = c + h * k;
        servo.Softness = denom > 0f ? 1f / denom : 1e6f;
        servo.Bias = denom > 0f ? h * k / denom : 0f;
        servo.MaximumForce = drive.MaximumForce >= float.MaxValue ? float.PositiveInfinity : MathF.Max(0f, drive.MaximumForce);
    }

    internal void TuneServo(ConfigurableJoint j, LinearAxisServo servo, JointDrive drive)
    {
        Tune(servo, drive, stepDt / world.SubstepCount);
        j.BuiltBody?.WakeUp();
    }

    private void RetuneServos(ConfigurableJoint j, float h)
    {
        for (int i = 0; i < 3; i++)
        {
            var servo = j.Servos[i];
            if (servo != null)
                Tune(servo, j.Drive(i), h);
        }
        j.BuiltStep = h;
    }

    /// <summary>Takes the joint's constraints out of the world at once.</summary>
    internal void Teardown(ConfigurableJoint j)
    {
        if (j.Welded)
            welds.Unweld(j);
        foreach (var c in j.Built)
        {
            if (c.IsValid)
                world.Remove(c);
        }
        j.Built.Clear();
        for (int i = 0; i < 3; i++)
            j.Servos[i] = null;
        bounces.Forget(j);
        var b = j.BuiltBody;
        var cb = j.BuiltConnected;
        if (b != null)
        {
            b.Joints.Remove(j);
            b.WakeUp();
        }
        if (cb != null)
        {
            cb.Joints.Remove(j);
            cb.WakeUp();
            if (b != null)
            {
                b.Joined.Remove(cb);
                cb.Joined.Remove(b);
                contacts.RecheckPairs(b);
            }
        }
        j.BuiltBody = null;
        j.BuiltConnected = null;
    }
}
