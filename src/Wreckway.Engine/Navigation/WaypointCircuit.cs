using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Navigation;

/// <summary>
/// A closed loop of waypoints with a smooth curve through them (centripetal Catmull-Rom, so uneven
/// spacing never makes loops or cusps) and distance measured along it. The waypoints are either
/// given with <see cref="SetWaypoints"/> (world positions) or, when none were given, the positions of
/// this object's children in order. The curve is baked into a dense polyline once, so queries are
/// cheap and allocation-free; call <see cref="Rebuild"/> after moving the waypoints.
/// </summary>
public sealed class WaypointCircuit : Component
{
    private Vector3[] waypoints = [];
    private Vector3[] samples = [];
    private Vector3[] tangents = [];
    private float[] distances = [];

    // Per segment of the baked polyline: its vector and squared length, for the closest-point search.
    private Vector3[] spans = [];
    private float[] spanLengthsSq = [];
    private bool built;
    private bool explicitPoints;

    /// <summary>Smooth curve through the waypoints; clear for straight lines between them.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Target spacing of the baked polyline, metres.</summary>
    public float SampleSpacing { get; set; } = 1f;

    /// <summary>Length of one lap, metres (0 while the circuit has fewer than two waypoints).</summary>
    public float Length
    {
        get
        {
            EnsureBuilt();
            return distances.Length == 0 ? 0f : distances[^1];
        }
    }

    public int WaypointCount
    {
        get
        {
            EnsureBuilt();
            return waypoints.Length;
        }
    }

    public Vector3 GetWaypoint(int index)
    {
        EnsureBuilt();
        return waypoints[index];
    }

    /// <summary>Distance along the circuit at which waypoint <paramref name="index"/> lies.</summary>
    public float GetWaypointDistance(int index)
    {
        EnsureBuilt();
        return waypointDistances[index];
    }

    private float[] waypointDistances = [];

    /// <summary>Replaces the waypoints (world positions, in driving order; the loop closes by itself).</summary>
    public void SetWaypoints(IReadOnlyList<Vector3> worldPoints)
    {
        ArgumentNullException.ThrowIfNull(worldPoints);
        var clean = Clean(worldPoints);
        if (clean.Count < 2)
            throw new ArgumentException($"A circuit needs at least two distinct waypoints; got {clean.Count}.", nameof(worldPoints));
        explicitPoints = true;
        Bake(clean);
    }

    /// <summary>Re-reads child waypoints (when none were set explicitly) and re-bakes the curve.</summary>
    public void Rebuild()
    {
        if (explicitPoints)
        {
            Bake(new List<Vector3>(waypoints));
            return;
        }
        var points = new List<Vector3>(Transform.ChildCount);
        for (int i = 0; i < Transform.ChildCount; i++)
            points.Add(Transform.GetChild(i).Position);
        var clean = Clean(points);
        if (clean.Count < 2)
        {
            if (points.Count > 0)
                Log.Error($"Circuit '{Name}' has {clean.Count} distinct waypoint(s); it needs at least two.");
            waypoints = clean.ToArray();
            samples = waypoints;
            tangents = new Vector3[waypoints.Length];
            distances = [];
            spans = [];
            spanLengthsSq = [];
            waypointDistances = new float[waypoints.Length];
            built = true;
            return;
        }
        Bake(clean);
    }

    /// <summary>The point at <paramref name="distance"/> along the circuit; any distance wraps onto the loop.</summary>
    public RoutePoint GetRoutePoint(float distance)
    {
        EnsureBuilt();
        if (distances.Length == 0)
            return new RoutePoint(samples.Length > 0 ? samples[0] : Transform.Position, Transform.Forward);
        float length = distances[^1];
        float d = Wrap(distance, length);
        int i = FindSegment(d);
        float segLength = distances[i + 1] - distances[i];
        float t = segLength > 0f ? (d - distances[i]) / segLength : 0f;
        var position = Vector3.Lerp(samples[i], samples[i + 1], t);
        var direction = Vector3.Lerp(tangents[i], tangents[i + 1], t);
        float len = direction.Length();
        direction = len > 1e-6f ? direction / len : tangents[i];
        return new RoutePoint(position, direction);
    }

    public Vector3 GetRoutePosition(float distance) => GetRoutePoint(distance).Position;

    /// <summary>Distance along the circuit of the point of the whole circuit closest to <paramref name="position"/>.</summary>
    public float GetClosestDistance(Vector3 position)
    {
        EnsureBuilt();
        if (distances.Length == 0)
            return 0f;
        return ClosestInRange(position, 0, samples.Length - 1);
    }

    /// <summary>
    /// Like <see cref="GetClosestDistance(Vector3)"/> but looks only from <paramref name="searchBack"/>
    /// metres behind to <paramref name="searchAhead"/> metres ahead of <paramref name="nearDistance"/>, so
    /// a part of the track that passes close by elsewhere is never mistaken for where a car is.
    /// </summary>
    public float GetClosestDistance(Vector3 position, float nearDistance, float searchBack, float searchAhead)
    {
        EnsureBuilt();
        if (distances.Length == 0)
            return 0f;
        float length = distances[^1];
        float span = MathF.Max(0f, searchBack) + MathF.Max(0f, searchAhead);
        if (span >= length)
            return GetClosestDistance(position);
        int first = FindSegment(Wrap(nearDistance - MathF.Max(0f, searchBack), length));
        int segments = samples.Length - 1;
        int count = 0;
        float covered = 0f;
        float needed = span + (distances[first + 1] - distances[first]);
        // Walk whole segments forward from the window's start until the window is covered.
        for (int i = first; count < segments; i = i + 1 == segments ? 0 : i + 1)
        {
            covered += distances[i + 1] - distances[i];
            count++;
            if (covered >= needed)
                break;
        }
        return ClosestInRange(position, first, count);
    }

    protected internal override void OnCreated() => EnsureBuilt();

    private void EnsureBuilt()
    {
        if (!built)
            Rebuild();
    }

    // Best point over `count` segments starting at segment `first` (wrapping).
    private float ClosestInRange(Vector3 position, int first, int count)
    {
        int segments = samples.Length - 1;
        float best = float.MaxValue;
        float bestDistance = 0f;
        int i = segments > 0 ? first % segments : 0;
        for (int k = 0; k < count; k++, i = i + 1 == segments ? 0 : i + 1)
        {
            var a = samples[i];
            var ab = spans[i];
            float lenSq = spanLengthsSq[i];
            // Past either end the clamp settles t without the division.
            float t = 0f;
            if (lenSq > 0f)
            {
                float along = Vector3.Dot(position - a, ab);
                t = along <= 0f ? 0f : along >= lenSq ? 1f : Math.Clamp(along / lenSq, 0f, 1f);
            }
            float distSq = Vector3.DistanceSquared(position, a + ab * t);
            if (distSq < best)
            {
                best = distSq;
                bestDistance = distances[i] + (distances[i + 1] - distances[i]) * t;
            }
        }
        return Wrap(bestDistance, distances[^1]);
    }

    private int FindSegment(float d)
    {
        int lo = 0, hi = distances.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (distances[mid] <= d)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }

    private static float Wrap(float d, float length)
    {
        // Already on the loop (the usual case): the remainder would give it back unchanged.
        if (d >= 0f && d < length)
            return d;
        if (length <= 0f || !float.IsFinite(d))
            return 0f;
        d %= length;
        if (d < 0f)
            d += length;
        return d >= length ? 0f : d;
    }

    private static List<Vector3> Clean(IReadOnlyList<Vector3> points)
    {
        var clean = new List<Vector3>(points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!MathX.IsFinite(p))
                throw new ArgumentException($"Waypoint {i} is not a finite position ({p}).", nameof(points));
            if (clean.Count == 0 || Vector3.DistanceSquared(clean[^1], p) > 1e-8f)
                clean.Add(p);
        }
        // The loop closes by itself: a last point repeating the first is dropped.
        while (clean.Count > 1 && Vector3.DistanceSquared(clean[^1], clean[0]) <= 1e-8f)
            clean.RemoveAt(clean.Count - 1);
        return clean;
    }

    private void Bake(List<Vector3> points)
    {
        int n = points.Count;
        float spacing = MathF.Max(0.05f, SampleSpacing);
        var baked = new List<Vector3>(n * 8);
        var marks = new float[n];
        var markIndex = new int[n];
        for (int i = 0; i < n; i++)
        {
            var p1 = points[i];
            var p2 = points[(i + 1) % n];
            markIndex[i] = baked.Count;
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / spacing));
            if (!Smooth || n < 3)
            {
                for (int s = 0; s < steps; s++)
                    baked.Add(Vector3.Lerp(p1, p2, s / (float)steps));
                continue;
            }
            var p0 = points[(i - 1 + n) % n];
            var p3 = points[(i + 2) % n];
            for (int s = 0; s < steps; s++)
                baked.Add(Centripetal(p0, p1, p2, p3, s / (float)steps));
        }
        baked.Add(points[0]);

        var dist = new float[baked.Count];
        for (int i = 1; i < baked.Count; i++)
            dist[i] = dist[i - 1] + Vector3.Distance(baked[i - 1], baked[i]);
        for (int i = 0; i < n; i++)
            marks[i] = dist[markIndex[i]];

        var tan = new Vector3[baked.Count];
        int last = baked.Count - 1;
        for (int i = 0; i <= last; i++)
        {
            // The first and last samples are the same point; their neighbours wrap round the loop.
            var prev = i == 0 ? baked[last - 1] : baked[i - 1];
            var next = i == last ? baked[1] : baked[i + 1];
            var t = next - prev;
            tan[i] = t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : Vector3.UnitZ;
        }

        var span = new Vector3[last];
        var spanSq = new float[last];
        for (int i = 0; i < last; i++)
        {
            span[i] = baked[i + 1] - baked[i];
            spanSq[i] = span[i].LengthSquared();
        }

        waypoints = points.ToArray();
        samples = baked.ToArray();
        tangents = tan;
        distances = dist;
        spans = span;
        spanLengthsSq = spanSq;
        waypointDistances = marks;
        built = true;
    }

    /// <summary>
    /// Barry-Goldman evaluation of the centripetal (alpha 0.5) Catmull-Rom segment p1..p2 at u in [0, 1];
    /// uneven waypoint spacing never makes loops or cusps.
    /// </summary>
    public static Vector3 Centripetal(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float t = MathX.Lerp(t1, t2, u);
        var a1 = Blend(p0, p1, t0, t1, t);
        var a2 = Blend(p1, p2, t1, t2, t);
        var a3 = Blend(p2, p3, t2, t3, t);
        var b1 = Blend(a1, a2, t0, t2, t);
        var b2 = Blend(a2, a3, t1, t3, t);
        return Blend(b1, b2, t1, t2, t);
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(1e-4f, MathF.Sqrt(Vector3.Distance(a, b)));

    private static Vector3 Blend(Vector3 a, Vector3 b, float ta, float tb, float t)
    {
        float span = tb - ta;
        return span <= 0f ? a : a * ((tb - t) / span) + b * ((t - ta) / span);
    }
}
