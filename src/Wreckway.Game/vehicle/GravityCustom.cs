using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Vehicle;

/// <summary>Replaces the world gravity of one body by a vertical pull of its own.</summary>
public class GravityCustom : Component
{
    public RigidBody? rb;

    /// <summary>Vertical acceleration, m/s² (negative: down).</summary>
    public float gravity = -30f;

    protected override void BeforeFirstUpdate()
    {
        rb = GetComponent<RigidBody>();
        if (rb != null)
            rb.UseGravity = false;
    }

    protected override void OnPhysicsStep()
    {
        if (rb != null)
            rb.AddForce(Vector3.UnitY * (gravity * rb.Mass));
    }
}
