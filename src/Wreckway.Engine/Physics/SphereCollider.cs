using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Wreckway.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> (local units, scaled by the largest axis) at <see cref="Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    private Vector3 center;

    public float Radius
    {
        get => radius;
        set => SetShape(ref radius, value);
    }

    public Vector3 Center
    {
        get => center;
        set => SetShape(ref center, value);
    }

    internal override Vector3 LocalCenter => center;

    internal override void BuildLocalShapes(List<RigidBodyShape> into, Vector3 scale) =>
        into.Add(new SphereShape(MathF.Max(MathF.Abs(radius) * MaxComponent(scale), 1e-3f)));
}
