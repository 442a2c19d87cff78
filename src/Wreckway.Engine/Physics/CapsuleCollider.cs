/*
 * Builds one Jitter capsule from a radius, full height and world scale, reporting the centre
 * separately, unscaled; setters ignore non-finite or unchanged values.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Wreckway.Engine.Physics;

/// <summary>A capsule along the local y axis: <see cref="Height"/> is the full length, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private Vector3 center;

    public float Radius
    {
        get => radius;
        set => SetShape(ref radius, value);
    }

    public float Height
    {
        get => height;
        set => SetShape(ref height, value);
    }

    public Vector3 Center
    {
        get => center;
        set => SetShape(ref center, value);
    }

    internal override Vector3 LocalCenter => center;

    internal override void BuildLocalShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        var s = AbsScale(scale);
        // A round section can't stretch unevenly, so the larger of x and z scale wins; the floor
        // keeps the radius above zero.
        float r = MathF.Max(MathF.Abs(radius) * MathF.Max(s.X, s.Z), 1e-3f);
        // Only the straight part between the caps: the defaults at scale 1 give 2 - 2 * 0.5 = 1,
        // and a height under the diameter gives 0, a sphere.
        float length = MathF.Max(0f, MathF.Abs(height) * s.Y - 2f * r);
        into.Add(new CapsuleShape(r, length));
    }
}
