/*
 * Builds a standing figure from six separate bodies that hold still until something releases them.
 * Build makes the root with a trigger box, then uses Limb for each body part and Joint to tie
 * head, arms and legs to the torso. Limbs start kinematic with their colliders off, so at first
 * the trigger is the figure's only working collider. The collected bodies go to RagdollLimbs, and
 * the root is switched on once everything is attached.
 */
using System.Numerics;
using Wreckway.Content.Levels;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Damage;

namespace Wreckway.Content.World;

/// <summary>
/// A figure by the road: torso, head, two arms and two legs, each its own light body on a configurable
/// joint to the torso (shoulders and hips swing within limits), standing still until a car hits it.
/// A scarecrow in the forest, a worker's dummy in hi-vis in the dockyard.
/// </summary>
public static class RagdollBuilder
{
    /// <summary>
    /// Heaviest of the parts, as the others all hang from it; with head 4, arms 3 each and legs 6
    /// each the figure weighs 40.
    /// </summary>
    public const float TorsoMass = 18f;

    public static SceneObject Build(GameHost host, string name, Transform? parent, Vector3 position, Quaternion rotation, bool forest)
    {
        var root = new SceneObject(host, name, parent);
        // Stays off until the limbs, joints and list are complete, so nothing starts on half a
        // figure.
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, rotation);
        // Runs from the ground to height 2 and is wider than the figure, whose arms reach 0.395 to
        // each side. As a trigger it reports an overlap without pushing the car back.
        root.Add(new BoxCollider { Center = new Vector3(0f, 1f, 0f), Size = new Vector3(1.2f, 2f, 1.2f), IsTrigger = true });

        // The flag changes only the surfaces and the hat; sizes, masses and joints are the same
        // for both figures.
        string shirt = forest ? "scarecrow-shirt" : "hi-vis";
        string legs = forest ? "overalls" : "ship-hull";
        string head = forest ? "haybale" : "skin";
        string hat = forest ? "trunk" : "crane";

        // The second box is 0.01 larger across than the first, so the waistband shows around the
        // shirt instead of lying inside it.
        var torso = Limb(host, root, "Torso", new Vector3(0f, 1.18f, 0f), new Vector3(0.46f, 0.62f, 0.26f), TorsoMass,
            new PaintedGeometry().Box(shirt, new Vector3(0.46f, 0.62f, 0.26f), Matrix4x4.Identity)
                .Box(legs, new Vector3(0.47f, 0.12f, 0.27f), PaintedGeometry.At(new Vector3(0f, -0.27f, 0f))));
        // The hat is always two boxes, to keep one chain for both figures: a wide brim with a
        // crown in the forest, otherwise a single cap with the second box shrunk to a 0.01 cube.
        var headBody = Limb(host, root, "Head", new Vector3(0f, 1.66f, 0f), new Vector3(0.26f, 0.3f, 0.26f), 4f,
            new PaintedGeometry().Box(head, new Vector3(0.26f, 0.3f, 0.26f), Matrix4x4.Identity)
                .Box(hat, forest ? new Vector3(0.5f, 0.04f, 0.5f) : new Vector3(0.3f, 0.12f, 0.32f), PaintedGeometry.At(new Vector3(0f, 0.17f, 0f)))
                .Box(hat, forest ? new Vector3(0.28f, 0.16f, 0.28f) : new Vector3(0.01f, 0.01f, 0.01f), PaintedGeometry.At(new Vector3(0f, 0.26f, 0f))));
        // The anchor is in the head's own space: 1.66 - 0.15 = 1.51, the base of the head, just
        // above the torso's top at 1.49.
        Joint(headBody, torso, new Vector3(0f, -0.15f, 0f), 30f, 20f);

        // Ends up as torso, head, left arm, left leg, right arm, right leg. A body left out of
        // this list would not reach RagdollLimbs.
        var limbs = new List<RigidBody> { torso, headBody };
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var arm = Limb(host, root, side < 0f ? "ArmL" : "ArmR", new Vector3(side * 0.33f, 1.2f, 0f), new Vector3(0.13f, 0.6f, 0.13f), 3f,
                new PaintedGeometry().Box(shirt, new Vector3(0.13f, 0.5f, 0.13f), PaintedGeometry.At(new Vector3(0f, 0.05f, 0f)))
                    .Box(head, new Vector3(0.11f, 0.1f, 0.11f), PaintedGeometry.At(new Vector3(0f, -0.25f, 0f))));
            // The shoulder sits at 1.2 + 0.27 = 1.47, near the top of the arm; the hip below is at
            // 0.44 + 0.4 = 0.84, close under the torso.
            Joint(arm, torso, new Vector3(0f, 0.27f, 0f), 80f, 60f);
            var leg = Limb(host, root, side < 0f ? "LegL" : "LegR", new Vector3(side * 0.12f, 0.44f, 0f), new Vector3(0.17f, 0.86f, 0.17f), 6f,
                new PaintedGeometry().Box(legs, new Vector3(0.17f, 0.8f, 0.17f), PaintedGeometry.At(new Vector3(0f, 0.03f, 0f)))
                    .Box("black", new Vector3(0.18f, 0.08f, 0.26f), PaintedGeometry.At(new Vector3(0f, -0.39f, 0.04f))));
            Joint(leg, torso, new Vector3(0f, 0.4f, 0f), 70f, 25f);
            limbs.Add(arm);
            limbs.Add(leg);
        }
        // Added before Ragdoll, and both before the root is switched on, so the list is already
        // there when Ragdoll arrives.
        root.Add(new RagdollLimbs { limbs = [.. limbs] });
        root.AddComponent<Ragdoll>();
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Makes one body part at `at`, relative to the root. `box` sizes the collider only and `look`
    /// the mesh only, so a change of shape has to be made in both.
    /// </summary>
    private static RigidBody Limb(GameHost host, SceneObject root, string name, Vector3 at, Vector3 box, float mass, PaintedGeometry look)
    {
        // The sensors look past figures: the cars drive at them as they would at the open road.
        var obj = new SceneObject(host, name, root.Transform) { Tag = LevelMarkers.GroundTag, Layer = PropModels.DebrisLayer };
        obj.Transform.LocalPosition = at;
        var view = obj.AddComponent<MeshView>();
        view.Mesh = MeshFactory.ToMeshes(look.Buffer, root.Name + " " + name)[0];
        view.Material = MeshFactory.MaterialFor("white");
        // Collider off and body kinematic belong together: the part neither falls nor blocks
        // anything. Releasing a figure means changing both on each limb.
        obj.Add(new BoxCollider { Size = box, Friction = 0.6f, Enabled = false });
        return obj.Add(new RigidBody { Mass = mass, Drag = 0.1f, AngularDrag = 0.3f, IsKinematic = true });
    }

    // A ball joint at the limb's end: it swings forwards and back up to `swing` degrees, sideways up to `sideways`.
    private static void Joint(RigidBody limb, RigidBody torso, Vector3 anchor, float swing, float sideways)
    {
        // Position is locked, so the limb stays attached and can only turn. An arm with swing 80
        // and sideways 60 may turn 80 either way about X, 30 about Y and 60 about Z; the twist
        // about Y gets half the sideways range.
        limb.Object.Add(new ConfigurableJoint
        {
            ConnectedBody = torso,
            Anchor = anchor,
            Axis = Vector3.UnitX,
            XMotion = JointMotion.Locked,
            YMotion = JointMotion.Locked,
            ZMotion = JointMotion.Locked,
            AngularXMotion = JointMotion.Limited,
            AngularYMotion = JointMotion.Limited,
            AngularZMotion = JointMotion.Limited,
            LowAngularXLimit = new SoftJointLimit(-swing, 0f),
            HighAngularXLimit = new SoftJointLimit(swing, 0f),
            AngularYLimit = new SoftJointLimit(sideways * 0.5f, 0f),
            AngularZLimit = new SoftJointLimit(sideways, 0f),
        });
    }
}
