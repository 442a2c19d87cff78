using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Game.Race;

namespace Wreckway.Game.Damage;

/// <summary>
/// A police car that bursts apart the first time the player's car hits it: every panel comes off or
/// works loose, the car is thrown by a blast, the freed panels fly with it, and the light bar goes dark.
/// </summary>
public class PoliceDestructible : Component
{
    public const float BlastForce = 10000f;
    public const float BlastRadius = 2f;
    public const float BlastUpwards = 10f;

    public PoliceSiren? police;
    public DetachablePart?[] detachParts = [];
    public bool isCollide;

    protected override void OnCreated()
    {
        var found = new List<DetachablePart>();
        Collect(Object, found);
        detachParts = [.. found];
    }

    // Parts on this object and its active children only, as the car stands when it is created.
    private static void Collect(SceneObject obj, List<DetachablePart> found)
    {
        var own = new List<DetachablePart>();
        obj.GetComponents(own);
        found.AddRange(own);
        foreach (var child in obj.Transform.Children)
        {
            if (child.Object.ActiveSelf)
                Collect(child.Object, found);
        }
    }

    protected override void OnContact(Contact contact)
    {
        // The car's body object carries the tag; its cabin collider is a child without one.
        var other = contact.Other;
        if (isCollide || other == null || !other.CompareTag(RaceTags.Player))
            return;
        isCollide = true;
        var centre = Transform.Position;
        foreach (var part in detachParts)
        {
            if (part == null || part.IsDestroyed)
                continue;
            part.strength = 0f;
            part.CheckJoint();
            // A panel that came off is thrown by the same blast as the car.
            if (part.broken && part.GetComponent<RigidBody>() is { } panel)
                panel.AddExplosionForce(BlastForce, centre, BlastRadius, BlastUpwards);
        }
        GetComponent<RigidBody>()?.AddExplosionForce(BlastForce, centre, BlastRadius, BlastUpwards);
        police?.Object.SetActive(false);
    }
}
