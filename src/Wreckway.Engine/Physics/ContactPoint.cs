using System.Numerics;

namespace Wreckway.Engine.Physics;

/// <summary>
/// One point of a contact: where it is (world), the normal pointing from the other body towards this
/// one, and the separation (negative while the bodies overlap).
/// </summary>
public readonly struct ContactPoint(Vector3 point, Vector3 normal, float separation)
{
    public Vector3 Point { get; } = point;

    public Vector3 Normal { get; } = normal;

    public float Separation { get; } = separation;
}
