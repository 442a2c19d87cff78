using System.Numerics;
using Wreckway.Engine.Navigation;

namespace Wreckway.Content.Levels;

/// <summary>
/// A closed loop of waypoints and the smooth curve through them (a centripetal Catmull-Rom spline, last
/// waypoint joining the first), sampled densely with the distance along it. The road, the validation and the
/// cars' circuit all read this one curve so they agree.
/// </summary>
public sealed class LevelCircuit
{
    /// <summary>Target spacing of the dense samples, in metres.</summary>
    public const float SampleSpacing = 1f;

    private readonly Vector3[] waypoints;
    private readonly Vector3[] points;
    private readonly float[] distances;
    private readonly int[] segmentOfSample;

    public LevelCircuit(IReadOnlyList<Vector3> waypoints)
    {
        if (waypoints.Count < 3)
            throw new ArgumentException("A circuit needs at least three waypoints.", nameof(waypoints));
        this.waypoints = [.. waypoints];
        int n = this.waypoints.Length;
        var pts = new List<Vector3>(n * 8);
        var seg = new List<int>(n * 8);
        for (int i = 0; i < n; i++)
        {
            var p1 = this.waypoints[i];
            var p2 = this.waypoints[(i + 1) % n];
            int steps = Math.Max(2, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / SampleSpacing));
            for (int s = 0; s < steps; s++)
            {
                pts.Add(Evaluate(i, s / (float)steps));
                seg.Add(i);
            }
        }
        points = [.. pts];
        segmentOfSample = [.. seg];
        distances = new float[points.Length + 1];
        for (int i = 1; i <= points.Length; i++)
            distances[i] = distances[i - 1] + Vector3.Distance(points[i - 1], points[i % points.Length]);
        Length = distances[^1];
    }

    public IReadOnlyList<Vector3> Waypoints => waypoints;

    /// <summary>The dense samples along the curve, starting at waypoint 0; the loop closes back to sample 0.</summary>
    public IReadOnlyList<Vector3> Samples => points;

    public float Length { get; }

    /// <summary>Distance along the loop of sample <paramref name="i"/>.</summary>
    public float DistanceOfSample(int i) => distances[i];

    /// <summary>Which waypoint the curve left last before sample <paramref name="i"/>.</summary>
    public int WaypointBeforeSample(int i) => segmentOfSample[i];

    /// <summary>The point on the curve at a distance along it (wrapped round the loop).</summary>
    public Vector3 PointAt(float distance)
    {
        var (i, t) = Locate(distance);
        return Vector3.Lerp(points[i], points[(i + 1) % points.Length], t);
    }

    /// <summary>The unit direction of travel at a distance along the loop.</summary>
    public Vector3 DirectionAt(float distance)
    {
        var (i, _) = Locate(distance);
        var d = points[(i + 1) % points.Length] - points[i];
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>The nearest point of the curve to <paramref name="point"/> measured on the ground plane (x, z).</summary>
    public (Vector3 Point, float Distance, float PlanDistance) Nearest(Vector3 point)
    {
        float best = float.MaxValue;
        Vector3 bestPoint = points[0];
        float bestAlong = 0f;
        var p = new Vector2(point.X, point.Z);
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var a2 = new Vector2(a.X, a.Z);
            var ab = new Vector2(b.X, b.Z) - a2;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a2, ab) / len2, 0f, 1f) : 0f;
            float d2 = Vector2.DistanceSquared(p, a2 + ab * t);
            if (d2 < best)
            {
                best = d2;
                bestPoint = Vector3.Lerp(a, b, t);
                bestAlong = distances[i] + (distances[i + 1] - distances[i]) * t;
            }
        }
        return (bestPoint, bestAlong, MathF.Sqrt(best));
    }

    /// <summary>A point of the curve between waypoint <paramref name="segment"/> and the next, at u in [0, 1].</summary>
    public Vector3 Evaluate(int segment, float u)
    {
        int n = waypoints.Length;
        var p0 = waypoints[(segment - 1 + n) % n];
        var p1 = waypoints[segment % n];
        var p2 = waypoints[(segment + 1) % n];
        var p3 = waypoints[(segment + 2) % n];
        // The same curve the cars' circuit bakes.
        return WaypointCircuit.Centripetal(p0, p1, p2, p3, u);
    }

    private (int Index, float T) Locate(float distance)
    {
        distance %= Length;
        if (distance < 0f)
            distance += Length;
        int lo = 0;
        int hi = points.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (distances[mid] <= distance)
                lo = mid;
            else
                hi = mid - 1;
        }
        float span = distances[lo + 1] - distances[lo];
        return (lo, span > 1e-9f ? (distance - distances[lo]) / span : 0f);
    }
}
