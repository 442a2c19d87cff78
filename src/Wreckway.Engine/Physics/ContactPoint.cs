using System.Numerics;

namespace Wreckway.Engine.Physics;

// Minimal stand-in; the owning component replaces this file.

/// <summary>One point of a contact, in world space.</summary>
public readonly struct ContactPoint(Vector3 point, Vector3 normal, float separation)
{
    public Vector3 Point { get; } = point;

    public Vector3 Normal { get; } = normal;

    public float Separation { get; } = separation;
}
