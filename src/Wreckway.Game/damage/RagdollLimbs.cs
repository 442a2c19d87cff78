using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Damage;

/// <summary>
/// Holds a figure's jointed body parts still (kinematic, colliders off) until a car drives into its
/// volume, then lets them go limp and gives them the car's push, so arms and legs flop as it is hit.
/// Any car sets it off; whether the figure then goes away is <see cref="Ragdoll"/>'s business.
/// </summary>
public class RagdollLimbs : Component, IWarmUp
{
    public RigidBody?[] limbs = [];

    // The colliders of one limb while they are switched; sized by the warm-up, so the start allocates nothing.
    private readonly List<Collider> limbColliders = [];

    /// <summary>Share of the car's velocity the figure takes when hit.</summary>
    public float pushShare = 0.8f;

    /// <summary>Upward speed added to the hit figure, m/s.</summary>
    public float lift = 3f;

    private bool released;

    public bool IsReleased => released;

    /// <summary>Sizes the collider list for the largest limb, behind the loading screen.</summary>
    public void WarmUp()
    {
        foreach (var limb in limbs)
        {
            if (limb == null)
                continue;
            limbColliders.Clear();
            limb.Object.GetComponentsInChildren(includeInactive: true, limbColliders);
        }
        limbColliders.Clear();
    }

    protected override void BeforeFirstUpdate()
    {
        if (released)
            return;
        foreach (var limb in limbs)
        {
            if (limb == null)
                continue;
            limb.IsKinematic = true;
            SetColliders(limb, false);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (released)
            return;
        var body = other.AttachedBody ?? other.Object.GetComponentInParent<RigidBody>();
        if (body == null || body.IsKinematic || IsLimb(body))
            return;
        Release(body.Velocity);
    }

    /// <summary>Lets the figure go limp, moving at <paramref name="carVelocity"/> scaled by <see cref="pushShare"/>, plus <see cref="lift"/>.</summary>
    public void Release(Vector3 carVelocity)
    {
        if (released)
            return;
        released = true;
        var v = carVelocity * pushShare + new Vector3(0f, lift, 0f);
        int i = 0;
        foreach (var limb in limbs)
        {
            if (limb == null || limb.IsDestroyed)
                continue;
            SetColliders(limb, true);
            limb.IsKinematic = false;
            // A little spin that differs per limb, so the figure tumbles rather than sliding as a block.
            limb.Velocity = v;
            limb.AngularVelocity = new Vector3((i % 3) - 1, ((i + 1) % 3) - 1, (i % 2) * 2 - 1) * 4f;
            i++;
        }
    }

    private bool IsLimb(RigidBody body)
    {
        foreach (var limb in limbs)
        {
            if (ReferenceEquals(limb, body))
                return true;
        }
        return false;
    }

    private void SetColliders(RigidBody limb, bool on)
    {
        limbColliders.Clear();
        limb.Object.GetComponentsInChildren(includeInactive: true, limbColliders);
        foreach (var c in limbColliders)
        {
            if (c.AttachedBody == limb || c.Object == limb.Object)
                c.Enabled = on;
        }
        limbColliders.Clear();
    }
}
