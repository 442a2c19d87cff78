using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Wreckway.Engine.Physics;

/// <summary>
/// Welds: a joint with all six motions locked between two dynamic bodies holds its part rigidly, so
/// instead of solving a ball-socket and a fixed-angle constraint every step, the part's colliders ride
/// on the connected body (its carrier) as extra shapes, and the part's mass and inertia join the
/// carrier's. The part's own body stays in the world, asleep and shapeless, and follows the carrier
/// pose after every step. Any change that makes the joint more than a weld (a motion loosened, the
/// joint removed, a collider or a body setting changed) lets the part go again at once: its shapes go
/// back to its own body, moving as the carrier moved at that point.
/// </summary>
internal sealed class Welds(PhysicsWorld owner, ContactEvents contacts)
{
    // How far a teleported part may be from its welded place before the weld is rebuilt there.
    private const float WeldSlack = 1e-3f;

    private static bool IsWeld(ConfigurableJoint j, float limit)
    {
        for (int i = 0; i < 3; i++)
        {
            if (!PhysicsWorld.LinearLocked(j, i, limit) || j.Motion(3 + i) != JointMotion.Locked)
                return false;
        }
        return true;
    }

    /// <summary>Whether the joint can hold <paramref name="part"/> to <paramref name="carrier"/> as a weld.</summary>
    public static bool CanWeld(ConfigurableJoint j, RigidBody part, RigidBody? carrier)
    {
        if (carrier?.JBody == null || part.JBody == null || carrier == part)
            return false;
        if (part.IsKinematic || carrier.IsKinematic)
            return false;
        // One level only, and only a part that nothing else holds: other joints on it need a real body.
        if (part.Joints.Count > 0 || part.Riders.Count > 0 || carrier.Weld != null)
            return false;
        return IsWeld(j, MathF.Abs(j.LinearLimit.Limit));
    }

    public void Weld(ConfigurableJoint j, RigidBody part, RigidBody carrier)
    {
        var pj = part.JBody!;
        var cj = carrier.JBody!;
        // Held where the objects are placed relative to each other, so a part below its carrier in
        // the hierarchy is already drawn where it rides and needs no pose of its own each step.
        var pt = part.Transform;
        var ct = carrier.Transform;
        var inv = Quaternion.Conjugate(ct.Rotation);
        j.WeldOffset = Vector3.Transform(pt.Position - ct.Position, inv);
        j.WeldRotation = Quaternion.Normalize(inv * pt.Rotation);
        j.Welded = true;
        part.Weld = j;
        carrier.Riders.Add(part);
        NoteRiderPlace(part);

        foreach (var c in part.Colliders)
        {
            contacts.ForgetShapeContacts(pj, c);
            foreach (var s in c.Shapes)
                pj.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            PlaceRiderShapes(j, carrier, c);
            foreach (var s in c.Shapes)
                cj.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.Owner = cj;
        }
        owner.PosesMoved();
        contacts.ForgetBodyContacts(pj);
        pj.AffectedByGravity = false;
        pj.Velocity = JVector.Zero;
        pj.AngularVelocity = JVector.Zero;
        pj.SetActivationState(false);
        owner.ApplyMass(carrier);
        cj.SetActivationState(true);
    }

    /// <summary>Places a riding collider's shapes in the carrier's frame, around the carrier's centre of mass.</summary>
    public static void PlaceRiderShapes(ConfigurableJoint j, RigidBody carrier, Collider c)
    {
        var offset = j.WeldOffset + Vector3.Transform(c.BodyOffset, j.WeldRotation);
        var rotation = Quaternion.Normalize(j.WeldRotation * c.BodyRotation);
        var translation = (offset - carrier.CenterOfMass).ToJ();
        var matrix = JMatrix.CreateFromQuaternion(rotation.ToJ());
        foreach (var s in c.Shapes)
        {
            if (s is TransformedShape ts)
            {
                ts.Translation = translation;
                ts.Transformation = matrix;
            }
        }
    }

    /// <summary>Lets a welded part go: its shapes back on its own body, moving as the carrier moved at that point.</summary>
    public void Unweld(ConfigurableJoint j)
    {
        j.Welded = false;
        var part = j.BuiltBody;
        var carrier = j.BuiltConnected;
        if (part == null || carrier == null)
            return;
        part.Weld = null;
        carrier.Riders.Remove(part);
        var pj = part.JBody;
        var cj = carrier.JBody;
        if (pj == null)
            return;
        Vector3 v = Vector3.Zero, w = Vector3.Zero;
        if (cj != null)
        {
            var (origin, rot) = FollowCarrier(part, j, carrier);
            part.PrevPos = part.CurrPos = origin;
            part.PrevRot = part.CurrRot = rot;
            part.WrittenPos = part.Transform.Position;
            part.WrittenRot = part.Transform.Rotation;
            w = cj.AngularVelocity.ToV();
            v = cj.Velocity.ToV() + Vector3.Cross(w, pj.Position.ToV() - cj.Position.ToV());
        }
        if (part.RiderVelocitySet)
        {
            v = part.PendingVelocity;
            w = part.PendingAngularVelocity;
            part.RiderVelocitySet = false;
        }
        foreach (var c in part.Colliders)
        {
            if (cj != null)
            {
                contacts.ForgetShapeContacts(cj, c);
                foreach (var s in c.Shapes)
                    cj.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            var translation = (c.BodyOffset - part.CenterOfMass).ToJ();
            var matrix = JMatrix.CreateFromQuaternion(c.BodyRotation.ToJ());
            foreach (var s in c.Shapes)
            {
                if (s is TransformedShape ts)
                {
                    ts.Translation = translation;
                    ts.Transformation = matrix;
                }
                pj.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
            c.Owner = pj;
        }
        owner.PosesMoved();
        pj.AffectedByGravity = part.UseGravity;
        owner.ApplyMass(part);
        pj.SetActivationState(true);
        pj.Velocity = v.ToJ();
        pj.AngularVelocity = w.ToJ();
        if (cj != null)
        {
            owner.ApplyMass(carrier);
            cj.SetActivationState(true);
        }
    }

    public static void NoteRiderPlace(RigidBody part)
    {
        var t = part.Transform;
        part.RiderParent = t.Parent;
        part.RiderLocalPos = t.LocalPosition;
        part.RiderLocalRot = t.LocalRotation;
    }

    /// <summary>
    /// Whether game code moved a welded part: a part below its carrier only when its local pose or its
    /// parent changed (moving the carrier takes it along); any other by its world pose.
    /// </summary>
    public static bool RiderMoved(RigidBody b)
    {
        var t = b.Transform;
        if (t.Parent != b.RiderParent)
            return true;
        if (t.Parent == b.Weld!.BuiltConnected!.Transform)
            return PhysicsWorld.Moved(t.LocalPosition, t.LocalRotation, b.RiderLocalPos, b.RiderLocalRot);
        t.GetWorldPose(out var pos, out var rot);
        return PhysicsWorld.Moved(pos, rot, b.WrittenPos, b.WrittenRot);
    }

    public static bool RidesBelowCarrier(RigidBody b) => b.Transform.Parent == b.Weld!.BuiltConnected!.Transform;

    /// <summary>The object pose a welded part has on its carrier now.</summary>
    public static (Vector3 Origin, Quaternion Rotation) RiderPose(RigidBody b) => WeldedPose(b.Weld!, b.Weld!.BuiltConnected!);

    /// <summary>Puts a welded part's own body where the carrier holds it.</summary>
    private static (Vector3 Origin, Quaternion Rotation) FollowCarrier(RigidBody part, ConfigurableJoint j, RigidBody carrier)
    {
        var pj = part.JBody!;
        var (origin, rot) = WeldedPose(j, carrier);
        pj.Orientation = rot.ToJ();
        pj.Position = (origin + Vector3.Transform(part.CenterOfMass, rot)).ToJ();
        return (origin, rot);
    }

    private static (Vector3 Origin, Quaternion Rotation) WeldedPose(ConfigurableJoint j, RigidBody carrier)
    {
        var cj = carrier.JBody!;
        var rot = cj.Orientation.ToQ();
        var carrierOrigin = cj.Position.ToV() - Vector3.Transform(carrier.CenterOfMass, rot);
        return (carrierOrigin + Vector3.Transform(j.WeldOffset, rot), Quaternion.Normalize(rot * j.WeldRotation));
    }

    /// <summary>After the step: every welded part takes the pose its carrier now holds it at.</summary>
    public void WriteRiderPoses()
    {
        for (int i = 0; i < owner.Bodies.Count; i++)
        {
            var b = owner.Bodies[i];
            var j = b.Weld;
            if (j == null)
                continue;
            b.RiderVelocitySet = false;
            // Drawn through the hierarchy: writing the carrier's pose placed it too.
            if (RidesBelowCarrier(b))
                continue;
            var carrier = j.BuiltConnected!;
            b.PrevPos = b.CurrPos;
            b.PrevRot = b.CurrRot;
            if (!carrier.JBody!.IsActive && carrier.PrevPos == carrier.CurrPos && carrier.PrevRot == carrier.CurrRot)
            {
                if (b.HasBodyAbove)
                    PhysicsWorld.WritePose(b, b.CurrPos, b.CurrRot);
                continue;
            }
            var (origin, rot) = WeldedPose(j, carrier);
            b.CurrPos = origin;
            b.CurrRot = rot;
            PhysicsWorld.WritePose(b, origin, rot);
        }
    }

    /// <summary>
    /// A welded part moved by game code: when it is still where its carrier holds it (the carrier was
    /// moved and took its child along) it only follows; anywhere else the weld is rebuilt there.
    /// </summary>
    public void TeleportRider(RigidBody b, Vector3 pos, Quaternion rot)
    {
        var j = b.Weld!;
        // Against the carrier's object pose, which between steps is drawn where the part's is.
        var ct = j.BuiltConnected!.Transform;
        var held = ct.Position + Vector3.Transform(j.WeldOffset, ct.Rotation);
        var heldRot = ct.Rotation * j.WeldRotation;
        bool inPlace = Vector3.DistanceSquared(held, pos) <= WeldSlack * WeldSlack && MathF.Abs(Quaternion.Dot(heldRot, rot)) >= 1f - 1e-6f;
        if (!inPlace)
        {
            owner.Teardown(j);
            owner.JointDirty(j);
        }
        else
        {
            NoteRiderPlace(b);
        }
    }

    /// <summary>Lets the part go if it rides on a weld, and has the weld rebuilt before the next step.</summary>
    public void ReleaseWeld(RigidBody b)
    {
        var j = b.Weld;
        if (j == null)
            return;
        owner.Teardown(j);
        owner.JointDirty(j);
    }

    /// <summary>Lets every part riding on <paramref name="carrier"/> go, each weld to be rebuilt before the next step.</summary>
    public void ReleaseRiders(RigidBody carrier)
    {
        for (int i = carrier.Riders.Count - 1; i >= 0; i--)
        {
            if (i < carrier.Riders.Count)
                ReleaseWeld(carrier.Riders[i]);
        }
    }

    /// <summary>A riding part's colliders, shaped as they sit on the carrier, added to its inertia.</summary>
    public static void AddRiderMass(RigidBody carrier, ref JSymmetricMatrix inertia, ref float mass)
    {
        foreach (var rider in carrier.Riders)
        {
            float volume = PhysicsWorld.ShapeInertia(rider, out var ri);
            if (volume > 0f)
                inertia = JSymmetricMatrix.Add(inertia, JSymmetricMatrix.Multiply(ri, rider.Mass / volume));
            mass += rider.Mass;
        }
    }
}
