using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

// Minimal stand-in; the owning component replaces this file.

/// <summary>A collision shape on a scene object.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    public float Friction { get; set; } = 0.6f;

    public float Bounciness { get; set; }

    public RigidBody? AttachedBody => GetComponentInParent<RigidBody>(includeInactive: true);

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    public Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);
}
