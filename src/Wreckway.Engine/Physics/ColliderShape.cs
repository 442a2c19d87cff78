using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wreckway.Engine.Physics;

/// <summary>
/// A collider's shape placed on a body, carrying the collider it belongs to: the broad phase asks for
/// the owner of every pair it hands over, and a field is far cheaper than the id lookup in a table
/// that also holds every mesh triangle.
/// </summary>
internal sealed class ColliderShape(RigidBodyShape shape, in JVector translation, in JMatrix transform, Collider owner)
    : TransformedShape(shape, translation, transform)
{
    public Collider Owner { get; } = owner;
}
