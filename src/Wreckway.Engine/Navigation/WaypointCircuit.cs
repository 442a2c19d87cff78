using System.Numerics;
using System.Runtime.Intrinsics;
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
    // The same, one array per axis, for the search eight segments at a time.
    private float[] sampleX = [], sampleY = [], sampleZ = [];
    private float[] spanX = [], spanY = [], spanZ = [];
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
            SplitAxes();
            built = true;
            return;
        }
        Bake(clean);
    }

    /// <summary>The point at <paramref name="distance"/> along the circuit; any distance wraps onto the loop.</summary>
    public RoutePoint GetRoutePoint(float distance)
    {
        int hint = 0;
        return GetRoutePoint(distance, ref hint);
    }

    /// <summary>
    /// <see cref="GetRoutePoint(float)"/> for a caller that moves along the circuit a little at a time: the
    /// segment found is kept in <paramref name="segmentHint"/> and the next search starts there (the answer is
    /// the same from any hint).
    /// </summary>
    public RoutePoint GetRoutePoint(float distance, ref int segmentHint)
    {
        EnsureBuilt();
        if (distances.Length == 0)
            return new RoutePoint(samples.Length > 0 ? samples[0] : Transform.Position, Transform.Forward);
        float length = distances[^1];
        float d = Wrap(distance, length);
        int i = FindSegment(d, ref segmentHint);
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
        int hint = 0;
        return GetClosestDistance(position, nearDistance, searchBack, searchAhead, ref hint);
    }

    /// <summary>The windowed search with the window's first segment kept in <paramref name="segmentHint"/> (see <see cref="GetRoutePoint(float, ref int)"/>).</summary>
    public float GetClosestDistance(Vector3 position, float nearDistance, float searchBack, float searchAhead, ref int segmentHint)
    {
        EnsureBuilt();
        if (distances.Length == 0)
            return 0f;
        float length = distances[^1];
        float span = MathF.Max(0f, searchBack) + MathF.Max(0f, searchAhead);
        if (span >= length)
            return GetClosestDistance(position);
        int first = FindSegment(Wrap(nearDistance - MathF.Max(0f, searchBack), length), ref segmentHint);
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

    // Best point over `count` segments starting at segment `first` (wrapping): the first of the closest, in walk order.
    private float ClosestInRange(Vector3 position, int first, int count)
    {
        if (!Vector256.IsHardwareAccelerated || !MathX.IsFinite(position))
            return ClosestInRangeOneByOne(position, first, count);
        int segments = samples.Length - 1;
        float best = float.MaxValue;
        int bestIndex = -1;
        float bestT = 0f;
        int i = segments > 0 ? first % segments : 0;
        // The window wraps at most once: two straight runs.
        while (count > 0)
        {
            int run = Math.Min(count, segments - i);
            if (run <= 0)
                break;
            ClosestInRun(position, i, run, ref best, ref bestIndex, ref bestT);
            count -= run;
            i = 0;
        }
        float bestDistance = bestIndex < 0 ? 0f : distances[bestIndex] + (distances[bestIndex + 1] - distances[bestIndex]) * bestT;
        return Wrap(bestDistance, distances[^1]);
    }

    /// <summary>
    /// Segments <paramref name="start"/> to start + count − 1 in order, eight at once: each lane does the one-by-one
    /// walk's sums in its order (a dot product adds x and y, then z), so every distance is the same to the bit,
    /// and a block that holds a closer one is gone through in order, so ties go to the earlier segment as before.
    /// </summary>
    private void ClosestInRun(Vector3 position, int start, int count, ref float best, ref int bestIndex, ref float bestT)
    {
        const int Lanes = 8;
        int end = start + count;
        int i = start;
        if (count >= Lanes)
        {
            var px = Vector256.Create(position.X);
            var py = Vector256.Create(position.Y);
            var pz = Vector256.Create(position.Z);
            Span<float> dist = stackalloc float[Lanes];
            Span<float> ts = stackalloc float[Lanes];
            for (; i + Lanes <= end; i += Lanes)
            {
                var ax = Vector256.Create(sampleX, i);
                var ay = Vector256.Create(sampleY, i);
                var az = Vector256.Create(sampleZ, i);
                var bx = Vector256.Create(spanX, i);
                var by = Vector256.Create(spanY, i);
                var bz = Vector256.Create(spanZ, i);
                var lenSq = Vector256.Create(spanLengthsSq, i);
                var along = (px - ax) * bx + (py - ay) * by + (pz - az) * bz;
                var inside = Vector256.Min(Vector256.Max(along / lenSq, Vector256<float>.Zero), Vector256<float>.One);
                var t = Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(along, lenSq), Vector256<float>.One, inside);
                t = Vector256.ConditionalSelect(Vector256.LessThanOrEqual(along, Vector256<float>.Zero), Vector256<float>.Zero, t);
                t = Vector256.ConditionalSelect(Vector256.GreaterThan(lenSq, Vector256<float>.Zero), t, Vector256<float>.Zero);
                var ex = px - (ax + bx * t);
                var ey = py - (ay + by * t);
                var ez = pz - (az + bz * t);
                var d = ex * ex + ey * ey + ez * ez;
                if (Vector256.LessThanAny(d, Vector256.Create(best)))
                {
                    d.CopyTo(dist);
                    t.CopyTo(ts);
                    for (int k = 0; k < Lanes; k++)
                    {
                        if (dist[k] < best)
                        {
                            best = dist[k];
                            bestIndex = i + k;
                            bestT = ts[k];
                        }
                    }
                }
            }
        }
        for (; i < end; i++)
        {
            float distSq = SegmentDistanceSquared(position, i, out float t);
            if (distSq < best)
            {
                best = distSq;
                bestIndex = i;
                bestT = t;
            }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private float SegmentDistanceSquared(Vector3 position, int i, out float t)
    {
        var a = samples[i];
        var ab = spans[i];
        float lenSq = spanLengthsSq[i];
        // Past either end the clamp settles t without the division.
        t = 0f;
        if (lenSq > 0f)
        {
            float along = Vector3.Dot(position - a, ab);
            t = along <= 0f ? 0f : along >= lenSq ? 1f : Math.Clamp(along / lenSq, 0f, 1f);
        }
        return Vector3.DistanceSquared(position, a + ab * t);
    }

    /// <summary>The closest-point walk one segment at a time (also where vectors are not hardware-accelerated).</summary>
    internal float ClosestInRangeOneByOne(Vector3 position, int first, int count)
    {
        int segments = samples.Length - 1;
        float best = float.MaxValue;
        float bestDistance = 0f;
        int i = segments > 0 ? first % segments : 0;
        for (int k = 0; k < count; k++, i = i + 1 == segments ? 0 : i + 1)
        {
            float distSq = SegmentDistanceSquared(position, i, out float t);
            if (distSq < best)
            {
                best = distSq;
                bestDistance = distances[i] + (distances[i + 1] - distances[i]) * t;
            }
        }
        return Wrap(bestDistance, distances[^1]);
    }

    /// <summary>Test access: the search as the game runs it, over the window given.</summary>
    internal float ClosestInRangeForTest(Vector3 position, int first, int count) => ClosestInRange(position, first, count);

    /// <summary>Test access: the segment for a distance from a hint, and by the plain search.</summary>
    internal int FindSegmentForTest(float d, ref int hint) => FindSegment(d, ref hint);

    internal int FindSegmentForTest(float d) => FindSegment(d);

    internal int SegmentCount => Math.Max(0, samples.Length - 1);

    /// <summary>
    /// The last segment starting at or before <paramref name="d"/>, as <see cref="FindSegment(float)"/> gives it, looked
    /// for a few segments on from <paramref name="hint"/> first (a car's distance moves a metre or so a frame).
    /// </summary>
    private int FindSegment(float d, ref int hint)
    {
        int last = distances.Length - 2;
        int i = hint;
        if ((uint)i <= (uint)last && distances[i] <= d)
        {
            for (int k = 0; k < 8; k++, i++)
            {
                if (i == last || !(distances[i + 1] <= d))
                    return hint = i;
            }
        }
        return hint = FindSegment(d);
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
        SplitAxes();
        built = true;
    }

    private void SplitAxes()
    {
        int n = spans.Length;
        sampleX = new float[n];
        sampleY = new float[n];
        sampleZ = new float[n];
        spanX = new float[n];
        spanY = new float[n];
        spanZ = new float[n];
        for (int i = 0; i < n; i++)
        {
            (sampleX[i], sampleY[i], sampleZ[i]) = (samples[i].X, samples[i].Y, samples[i].Z);
            (spanX[i], spanY[i], spanZ[i]) = (spans[i].X, spans[i].Y, spans[i].Z);
        }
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
