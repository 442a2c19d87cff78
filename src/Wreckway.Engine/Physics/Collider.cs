// Minimal stand-in; the owning layer replaces this file.
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

/// <summary>A collision shape on a scene object.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    public float Friction { get; set; } = 0.6f;

    public float Bounciness { get; set; }

    public RigidBody? AttachedBody => Object.GetComponentInParent<RigidBody>();
}
