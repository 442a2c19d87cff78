using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

/// <summary>
/// What a body's components learn when it starts touching another body. Valid only during the
/// <see cref="Component.OnContact"/> call: the engine reuses the object, so copy what you keep.
/// </summary>
public sealed class Contact
{
    private ContactPoint[] points = new ContactPoint[8];

    /// <summary>The other body's object (for a static collider, the collider's object).</summary>
    public SceneObject Other => OtherCollider.Object == null ? null! : OtherBody?.Object ?? OtherCollider.Object;

    public Collider OtherCollider { get; internal set; } = null!;

    public RigidBody? OtherBody { get; internal set; }

    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>Total impulse (N·s) the other body gave this one during the step the contact began: normal plus friction, summed over the points.</summary>
    public Vector3 Impulse { get; internal set; }

    /// <summary>Velocity of this body relative to the other when they met (this minus other).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public int PointCount { get; private set; }

    public ContactPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)PointCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The contact has {PointCount} points.");
        return points[index];
    }

    internal void ClearPoints() => PointCount = 0;

    /// <summary>Room for <paramref name="count"/> points, so a contact with many of them does not grow the array mid-race.</summary>
    internal void ReservePoints(int count)
    {
        if (points.Length < count)
            Array.Resize(ref points, count);
    }

    internal void AddPoint(in ContactPoint p)
    {
        if (PointCount == points.Length)
            Array.Resize(ref points, points.Length * 2);
        points[PointCount++] = p;
    }
}
