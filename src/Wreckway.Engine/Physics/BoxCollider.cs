/*
 * Supplies a box's dimensions as one Jitter shape, while its offset is reported separately through
 * LocalCenter.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Wreckway.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (local units) centred at <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 center;

    public Vector3 Size
    {
        get => size;
        set => SetShape(ref size, value);
    }

    public Vector3 Center
    {
        get => center;
        set => SetShape(ref center, value);
    }

    internal override Vector3 LocalCenter => center;

    internal override void BuildLocalShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        // Negative sizes count as positive, and each edge is at least 0.001, so a flat (2, 0, 1)
        // box at unit scale becomes 2 by 0.001 by 1.
        var s = Vector3.Max(Vector3.Abs(size) * AbsScale(scale), new Vector3(1e-3f));
        into.Add(new BoxShape(s.X, s.Y, s.Z));
    }
}
