using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

public sealed partial class PhysicsWorld
{
    internal void AddCollider(Collider c)
    {
        if (c.Registered)
            return;
        c.Registered = true;
        if (c.Id == 0)
            c.Id = ++nextColliderId;
        var b = NearestBody(c);
        // A part riding on a weld goes back to its own body first; the weld is rebuilt with the new collider.
        if (b != null)
            welds.ReleaseWeld(b);
        if (b == null || c.StaticOnly)
        {
            if (b != null)
                WarnStaticOnly(c);
            MakeStatic(c);
            return;
        }
        AttachShapes(b, c);
        if (!b.CenterOfMassSet)
            b.StoreCenterOfMass(AutoCenterOfMass(b));
        RecentreBody(b);
        RefreshBodyMaterial(b);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered)
            return;
        DetachCollider(c);
        c.Registered = false;
    }

    internal void RebuildCollider(Collider c)
    {
        if (!c.Registered)
            return;
        RemoveCollider(c);
        AddCollider(c);
    }

    /// <summary>The nearest registered body on the collider's object or above it.</summary>
    private static RigidBody? NearestBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody rb && rb.JBody != null && !rb.DestroyQueued)
                    return rb;
            }
        }
        return null;
    }

    /// <summary>
    /// A registered collider under an object already switched off is about to be switched off itself, in
    /// the same pass: giving it a static body of its own first would only be undone at once.
    /// </summary>
    private static bool SwitchingOff(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            if (!t.Object.ActiveInHierarchy)
                return true;
        }
        return false;
    }

    private static void WarnStaticOnly(Collider c) =>
        Log.Warning($"Physics: the mesh collider on '{c.Object.Name}' is static only; it stays fixed in the world and does not move with the body.");

    /// <summary>Builds the collider's shapes on <paramref name="b"/>; mass and centre are the caller's business.</summary>
    private void AttachShapes(RigidBody b, Collider c)
    {
        var jb = b.JBody!;
        var bt = b.Transform;
        var ct = c.Transform;
        // The transform and the physics pose agree except for interpolation; use the transform's
        // relative placement, which game code set up.
        var inv = Quaternion.Inverse(bt.Rotation);
        c.BodyOffset = Vector3.Transform(ct.TransformPoint(c.LocalCenter) - bt.Position, inv);
        c.BodyRotation = Quaternion.Normalize(inv * ct.Rotation);
        shapeScratch.Clear();
        c.BuildLocalShapes(shapeScratch, ct.LossyScale);
        var rotation = JMatrix.CreateFromQuaternion(c.BodyRotation.ToJ());
        var translation = (c.BodyOffset - b.CenterOfMass).ToJ();
        foreach (var s in shapeScratch)
        {
            var placed = new ColliderShape(s, translation, rotation, c);
            c.Shapes.Add(placed);
            shapeOwners[placed.ShapeId] = c;
            jb.AddShape(placed, MassInertiaUpdateMode.Preserve);
        }
        shapeScratch.Clear();
        c.Owner = jb;
        c.AttachedBody = b;
        b.Colliders.Add(c);
        members++;
        queries.ShapesAdded(c);
    }

    /// <summary>Re-places every shape of the body around its (possibly moved) centre of mass.</summary>
    private static void PlaceShapes(RigidBody b)
    {
        var com = b.CenterOfMass;
        foreach (var rider in b.Riders)
        {
            foreach (var c in rider.Colliders)
                Welds.PlaceRiderShapes(rider.Weld!, b, c);
        }
        if (b.Weld != null)
        {
            foreach (var c in b.Colliders)
                Welds.PlaceRiderShapes(b.Weld, b.Weld.BuiltConnected!, c);
            return;
        }
        foreach (var c in b.Colliders)
        {
            var translation = (c.BodyOffset - com).ToJ();
            foreach (var s in c.Shapes)
            {
                if (s is TransformedShape ts)
                    ts.Translation = translation;
            }
        }
        b.JBody?.SetActivationState(true);
    }

    /// <summary>After the collider set changed: shapes around the centre, the object kept in place, mass again.</summary>
    private void RecentreBody(RigidBody b)
    {
        var jb = b.JBody!;
        var rot = jb.Orientation.ToQ();
        PlaceShapes(b);
        var origin = b.CurrPos;
        jb.Position = (origin + Vector3.Transform(b.CenterOfMass, rot)).ToJ();
        PosesMoved();
        ApplyMass(b);
    }

    /// <summary>Takes the collider's shapes out of whatever carries them now.</summary>
    private void DetachCollider(Collider c)
    {
        if (c.AttachedBody is { } rider)
            welds.ReleaseWeld(rider);
        var owner = c.Owner;
        if (owner == null)
            return;
        if (c.StaticBody != null)
        {
            contacts.ForgetBodyContacts(c.StaticBody);
            meshes.Drop(c);
            world.Remove(c.StaticBody);
            statics.Remove(c);
            ForgetCollider(c);
            return;
        }
        var b = c.AttachedBody;
        contacts.ForgetShapeContacts(owner, c);
        foreach (var s in c.Shapes)
            owner.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        ForgetCollider(c);
        if (b?.JBody != null)
        {
            b.Colliders.Remove(c);
            if (!b.CenterOfMassSet)
                b.StoreCenterOfMass(AutoCenterOfMass(b));
            RecentreBody(b);
            RefreshBodyMaterial(b);
        }
    }

    private void ForgetCollider(Collider c)
    {
        queries.ShapesRemoved(c);
        foreach (var s in c.Shapes)
            shapeOwners.Remove(s.ShapeId);
        c.Shapes.Clear();
        c.Owner = null;
        c.StaticBody = null;
        c.AttachedBody = null;
        contacts.ForgetTriggerPairs(c);
    }

    private void MakeStatic(Collider c)
    {
        var t = c.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (!JConvert.IsFinite(pos) || !JConvert.IsFinite(rot))
        {
            Log.Warning($"Physics: refused a non-finite position on '{c.Object.Name}'; its collider stays out of the world.");
            return;
        }
        shapeScratch.Clear();
        var scale = t.LossyScale;
        if (c is MeshCollider meshCollider)
        {
            MakeStaticMesh(meshCollider, pos, rot, scale);
            return;
        }
        c.BuildLocalShapes(shapeScratch, scale);
        if (shapeScratch.Count == 0)
            return;
        var jb = world.CreateRigidBody();
        jb.Tag = c;
        jb.MotionType = MotionType.Static;
        jb.Position = pos.ToJ();
        jb.Orientation = rot.ToJ();
        jb.Friction = c.Friction;
        jb.Restitution = c.Bounciness;
        var offset = c.LocalCenter * scale;
        c.BodyOffset = offset;
        c.BodyRotation = Quaternion.Identity;
        foreach (var s in shapeScratch)
        {
            RigidBodyShape placed = offset == Vector3.Zero || s is TriangleShape ? s : new TransformedShape(s, offset.ToJ());
            c.Shapes.Add(placed);
            shapeOwners[placed.ShapeId] = c;
        }
        // One at a time: the list as an enumerable would box its enumerator, each time a collider turns static.
        foreach (var s in c.Shapes)
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
        // A static body never leaves its box, so its shapes need no broadphase refit. Jitter keeps them
        // in the refit list while the body counts as awake, and contacts coming and going on a big road
        // mesh keep it awake for good: thousands of triangle boxes recomputed every step. A trigger
        // stays active so that it still finds a resting body it was placed over.
        if (!c.IsTrigger)
        {
            foreach (var s in c.Shapes)
                world.DynamicTree.DeactivateProxy(s);
        }
        shapeScratch.Clear();
        c.Owner = jb;
        c.StaticBody = jb;
        c.AttachedBody = null;
        c.StaticPosition = pos;
        c.StaticRotation = rot;
        c.StaticCheckedStamp = 0;
        statics.Add(c);
        members++;
        queries.ShapesAdded(c);
    }

    /// <summary>A static mesh: a shapeless static body for its contacts, its triangles in a tree of their own.</summary>
    private void MakeStaticMesh(MeshCollider c, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        var jb = world.CreateRigidBody();
        jb.Tag = c;
        jb.MotionType = MotionType.Static;
        jb.Position = pos.ToJ();
        jb.Orientation = rot.ToJ();
        jb.Friction = c.Friction;
        jb.Restitution = c.Bounciness;
        var mesh = meshes.Build(c, jb, pos, rot, scale);
        if (mesh == null)
        {
            world.Remove(jb);
            return;
        }
        c.Mesh = mesh;
        c.BodyOffset = Vector3.Zero;
        c.BodyRotation = Quaternion.Identity;
        c.Owner = jb;
        c.StaticBody = jb;
        c.AttachedBody = null;
        c.StaticPosition = pos;
        c.StaticRotation = rot;
        c.StaticCheckedStamp = 0;
        statics.Add(c);
        members++;
        queries.ShapesAdded(c);
    }

    private void MoveStatic(Collider c)
    {
        var t = c.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (!JConvert.IsFinite(pos) || !JConvert.IsFinite(rot))
            return;
        if (c is MeshCollider meshCollider && c.Mesh != null)
        {
            // Its triangles stand somewhere else now: contacts on the old ones go, the tree is rebuilt.
            var jb = c.StaticBody!;
            contacts.RemoveAllContacts(jb);
            meshes.Drop(c);
            jb.Position = pos.ToJ();
            jb.Orientation = rot.ToJ();
            c.Mesh = meshes.Build(meshCollider, jb, pos, rot, t.LossyScale);
            c.StaticPosition = pos;
            c.StaticRotation = rot;
            queries.ShapesMoved(c);
            return;
        }
        c.StaticBody!.Position = pos.ToJ();
        c.StaticBody.Orientation = rot.ToJ();
        c.StaticPosition = pos;
        c.StaticRotation = rot;
        queries.ShapesMoved(c);
    }
}
