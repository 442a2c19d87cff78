using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wreckway.Engine.Physics;

/// <summary>The convex hull of <see cref="Points"/> (object-local). Setting the array rebuilds the shape.</summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] points = [];

    public Vector3[] Points
    {
        get => points;
        set
        {
            points = value ?? [];
            ShapeChanged();
        }
    }

    internal override void BuildLocalShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        if (points.Length < 4)
        {
            Core.Log.Warning($"Convex hull collider on '{Object.Name}' needs at least 4 points; it has {points.Length}.");
            return;
        }
        var verts = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            if (!JConvert.IsFinite(points[i]))
            {
                Core.Log.Warning($"Convex hull collider on '{Object.Name}' has a non-finite point; no shape built.");
                return;
            }
            verts[i] = (points[i] * scale).ToJ();
        }
        // The point cloud keeps its vertices where they are: no shift to its centre.
        var shape = new PointCloudShape(verts);
        shape.Shift = JVector.Zero;
        into.Add(shape);
    }
}
