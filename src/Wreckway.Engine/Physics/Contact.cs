using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

// Minimal stand-in; the owning component replaces this file.

/// <summary>What a body's components learn when it starts touching another body.</summary>
public sealed class Contact
{
    private ContactPoint[] points = [];

    public SceneObject Other { get; set; } = null!;

    public Collider OtherCollider { get; set; } = null!;

    public RigidBody? OtherBody { get; set; }

    public Collider ThisCollider { get; set; } = null!;

    public Vector3 Impulse { get; set; }

    public Vector3 RelativeVelocity { get; set; }

    public int PointCount { get; private set; }

    public ContactPoint GetPoint(int i) => points[i];

    public void SetPoints(params ContactPoint[] value)
    {
        points = value;
        PointCount = value.Length;
    }
}
