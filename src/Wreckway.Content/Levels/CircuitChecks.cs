/*
 * Looks for geometry that makes a closed circuit undriveable and returns the first fault met, or
 * null. Find tests enclosed area, then self-crossing, then slope; FindForWidth tests corner
 * radius, then clearance between stretches for a given road and kerb width. Most tests work on the
 * ground plane through Flat, and heights count only for slope and clearance. The class keeps no
 * state. Both methods step past the ends of the loop, so PointAt must accept distances below zero
 * and beyond Length.
 */
using System.Numerics;

namespace Wreckway.Content.Levels;

/// <summary>Geometric checks of a circuit that the cars must be able to drive.</summary>
internal static class CircuitChecks
{
    /// <summary>
    /// Waypoint is null when the loop as a whole is at fault and no single waypoint can be named.
    /// </summary>
    public readonly record struct CircuitFault(int? Waypoint, string Message);

    /// <summary>Steepest allowed climb or drop, rise over run.</summary>
    public const float MaxSlope = 0.2f;

    /// <summary>Faults that do not depend on the road width: a flat or crossing loop, steep slopes.</summary>
    public static CircuitFault? Find(LevelCircuit circuit)
    {
        var s = circuit.Samples;
        int n = s.Count;
        // A loop with no area is a line driven there and back.
        double area = 0;
        // Shoelace sum: a 10 by 10 square adds up to 200 and halves to 100, which just passes. The
        // sign depends on driving direction, hence Abs. Lobes of a figure of eight cancel out, so
        // a balanced one is reported here, not as a crossing.
        for (int i = 0; i < n; i++)
        {
            var a = s[i];
            var b = s[(i + 1) % n];
            area += (double)a.X * b.Z - (double)b.X * a.Z;
        }
        area = Math.Abs(area) * 0.5;
        if (area < 100.0)
            return new CircuitFault(null, $"the circuit encloses only {area:0.#} m² of ground; it is degenerate (a closed loop needs room inside)");

        for (int i = 0; i < n; i++)
        {
            var a = Flat(s[i]);
            var b = Flat(s[(i + 1) % n]);
            // Starts at i + 2 because neighbouring segments share a sample.
            for (int j = i + 2; j < n; j++)
            {
                // The last segment ends at sample 0, where the first begins, so these two are
                // neighbours as well.
                if (i == 0 && j == n - 1)
                    continue;
                var c = Flat(s[j]);
                var d = Flat(s[(j + 1) % n]);
                if (SegmentsCross(a, b, c, d))
                {
                    int w1 = circuit.WaypointBeforeSample(i);
                    int w2 = circuit.WaypointBeforeSample(j);
                    int count = circuit.Waypoints.Count;
                    return new CircuitFault(w2, $"the circuit crosses itself: the stretch after waypoint {w1} (to {(w1 + 1) % count}) crosses the stretch after waypoint {w2} (to {(w2 + 1) % count})");
                }
            }
        }

        const float run = 5f;
        for (float d = 0f; d < circuit.Length; d += run)
        {
            var p = circuit.PointAt(d);
            var q = circuit.PointAt(d + run);
            float horizontal = Vector2.Distance(Flat(p), Flat(q));
            // Two points almost above each other count as infinitely steep, which avoids a
            // division by zero. A rise of 1.2 over 5 gives 0.24 and fails.
            float slope = horizontal > 1e-3f ? MathF.Abs(q.Y - p.Y) / horizontal : float.PositiveInfinity;
            if (slope > MaxSlope)
                return new CircuitFault(WaypointAt(circuit, d), $"the road is too steep after this waypoint: a slope of {slope * 100f:0}% (at most {MaxSlope * 100f:0}%)");
        }
        return null;
    }

    /// <summary>Faults that depend on the road width: corners too tight for it, and the road running into itself.</summary>
    public static CircuitFault? FindForWidth(LevelCircuit circuit, float roadWidth, float kerbWidth)
    {
        float minRadius = MinCornerRadius(roadWidth);
        const float span = 3f;
        float worst = float.MaxValue;
        float worstAt = 0f;
        for (float d = 0f; d < circuit.Length; d += 1f)
        {
            // The circle through three points 3 apart along the road approximates the corner
            // radius; straight road yields float.MaxValue and never becomes the worst.
            float r = Circumradius(Flat(circuit.PointAt(d - span)), Flat(circuit.PointAt(d)), Flat(circuit.PointAt(d + span)));
            if (r < worst)
            {
                worst = r;
                worstAt = d;
            }
        }
        if (worst < minRadius)
        {
            int w = NearestWaypoint(circuit, circuit.PointAt(worstAt));
            return new CircuitFault(w, $"the corner at this waypoint is too tight for a {roadWidth:0.#} m road: its radius is {worst:0.#} m, at least {minRadius:0.#} m is needed");
        }

        var s = circuit.Samples;
        int n = s.Count;
        // Smallest distance between centre lines: a road of 8 with kerbs of 0.5 needs 8 + 1 + 1 =
        // 10.
        float clear = roadWidth + 2f * kerbWidth + 1f;
        // Samples nearer than this along the road are close by nature and must not count. The
        // second term is a half turn at the tightest allowed radius: for width 8, about 20.8
        // against 20.
        float minArc = Math.Max(roadWidth * 2.5f, MathF.PI * minRadius + 2f);
        for (int i = 0; i < n; i++)
        {
            var a = Flat(s[i]);
            float si = circuit.DistanceOfSample(i);
            for (int j = i + 1; j < n; j++)
            {
                float arc = circuit.DistanceOfSample(j) - si;
                // Takes the shorter way round: on a loop of 100, samples at 5 and 95 are 10 apart,
                // not 90.
                arc = Math.Min(arc, circuit.Length - arc);
                if (arc < minArc)
                    continue;
                float gap = Vector2.Distance(a, Flat(s[j]));
                // Stretches at least 6 apart in height may run close together, whereas Find
                // rejects a crossing at any height.
                if (gap < clear && MathF.Abs(s[i].Y - s[j].Y) < 6f)
                {
                    int w1 = circuit.WaypointBeforeSample(i);
                    int w2 = circuit.WaypointBeforeSample(j);
                    return new CircuitFault(w2, $"the road runs into itself: the stretch after waypoint {w2} comes within {gap:0.#} m of the stretch after waypoint {w1}, less than the {clear:0.#} m that the road and its kerbs need");
                }
            }
        }
        return null;
    }

    public static float MinCornerRadius(float roadWidth) => roadWidth * 0.5f + 2f;

    /// <summary>
    /// Compares squared distances in 3D, height included; a tie goes to the lower index, and an
    /// empty waypoint list gives 0.
    /// </summary>
    public static int NearestWaypoint(LevelCircuit circuit, Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < circuit.Waypoints.Count; i++)
        {
            float d = Vector3.DistanceSquared(circuit.Waypoints[i], p);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// Searches backwards for the last sample at or before the distance, which relies on sample
    /// distances growing with the index.
    /// </summary>
    private static int WaypointAt(LevelCircuit circuit, float distance)
    {
        var s = circuit.Samples;
        for (int i = s.Count - 1; i >= 0; i--)
        {
            if (circuit.DistanceOfSample(i) <= distance)
                return circuit.WaypointBeforeSample(i);
        }
        return 0;
    }

    /// <summary>
    /// The result's Y holds the world Z.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Radius is the product of the sides over four times the area. cross is twice the area, so a
    /// 3-4-5 triangle gives 60 / (2 * 12) = 2.5.
    /// </summary>
    private static float Circumradius(Vector2 a, Vector2 b, Vector2 c)
    {
        float ab = Vector2.Distance(a, b);
        float bc = Vector2.Distance(b, c);
        float ca = Vector2.Distance(c, a);
        float cross = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
        if (cross < 1e-6f)
            return ca < ab + bc - 1e-3f ? 0f : float.MaxValue; // collinear: straight on, or a turn back on itself
        return ab * bc * ca / (2f * cross);
    }

    /// <summary>
    /// Each segment's ends must lie strictly on opposite sides of the other. Touching ends or
    /// collinear overlap give a zero and do not count.
    /// </summary>
    private static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Cross(d - c, a - c);
        float d2 = Cross(d - c, b - c);
        float d3 = Cross(b - a, c - a);
        float d4 = Cross(b - a, d - a);
        return ((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f));
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
