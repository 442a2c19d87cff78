// Minimal stand-in; the owning layer replaces this file.
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

/// <summary>What a body's components learn when it starts touching another body.</summary>
public sealed class Contact
{
    public SceneObject Other { get; set; } = null!;

    public Collider OtherCollider { get; set; } = null!;

    public RigidBody? OtherBody { get; set; }
}
