/*
 * Checks WaypointCircuit: building a closed route from points, reading positions and directions
 * along it, and finding the distance closest to a position. Circle and Make supply the routes and
 * are shared with the progress tracker's tests. Most tests compare against lengths that can be
 * worked out by hand on circles, squares and thin loops. The last one instead runs the fast
 * searches beside plain ones on a random loop and demands identical results.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Navigation;

namespace Wreckway.Game.Tests.Vehicle;

[Collection(HostCollection.Name)]
public sealed class WaypointCircuitTests
{
    internal static Vector3[] Circle(float radius, int count)
    {
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            // Clockwise seen from above, starting at (0, 0, r) and heading towards +x.
            float a = i * MathF.Tau / count;
            // With 8 points, i = 2 gives a quarter turn and the point (radius, 0, 0).
            points[i] = new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius);
        }
        return points;
    }

    internal static WaypointCircuit Make(IReadOnlyList<Vector3> points, bool smooth = true)
    {
        var circuit = new SceneObject("circuit").AddComponent<WaypointCircuit>();
        // The shape is chosen before the points are handed over, so that the setting is already in
        // place when the route is built.
        circuit.Smooth = smooth;
        circuit.SetWaypoints(points);
        return circuit;
    }

    [Fact]
    public void Smooth_circle_has_the_circle_length_and_follows_it_with_tangent_directions()
    {
        using var host = new GameHost { RethrowErrors = true };
        var circuit = Make(Circle(20f, 8));
        // The circumference is about 125.7. Straight chords between the 8 points would give about
        // 122.5, below the 1 % margin, so only a curved route passes.
        Assert.InRange(circuit.Length, MathF.Tau * 20f * 0.99f, MathF.Tau * 20f * 1.01f);
        Assert.Equal(new Vector3(0, 0, 20), circuit.GetRoutePoint(0f).Position);
        for (float d = 0f; d < circuit.Length; d += 3.7f)
        {
            var p = circuit.GetRoutePoint(d);
            Assert.InRange(p.Position.Length(), 19.5f, 20.5f);
            Assert.InRange(p.Direction.Length(), 0.999f, 1.001f);
            // The circle is centred on the origin, so the normalized position is the radius
            // direction. A tangent is at right angles to it, and 0.06 allows about 3.4 degrees of
            // error.
            Assert.InRange(MathF.Abs(Vector3.Dot(Vector3.Normalize(p.Position), p.Direction)), 0f, 0.06f);
        }
        // Waypoint 2 (a quarter round) sits a quarter of the length along.
        Assert.InRange(circuit.GetWaypointDistance(2), circuit.Length * 0.24f, circuit.Length * 0.26f);
    }

    /// <summary>
    /// Positions are compared, not distances, so any wrapping that lands on the same spot passes:
    /// 170 - 160 = 10, and -10 + 160 = 150.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(170f, 10f)] // one lap plus 10
    [InlineData(-10f, 150f)]
    [InlineData(40f, 40f)]
    public void Distances_wrap_round_the_loop(float distance, float expected)
    {
        using var host = new GameHost { RethrowErrors = true };
        // A 40 m square, straight sides: 160 m.
        var circuit = Make([new(0, 0, 0), new(40, 0, 0), new(40, 0, 40), new(0, 0, 40)], smooth: false);
        Assert.Equal(160f, circuit.Length, 3);
        var a = circuit.GetRoutePoint(distance).Position;
        var b = circuit.GetRoutePoint(expected).Position;
        Assert.True(Vector3.Distance(a, b) < 1e-3f, $"{a} vs {b}");
        // Distance 20 is the middle of the first 40 m side, which runs along +x.
        Assert.Equal(new Vector3(20, 0, 0), circuit.GetRoutePoint(20f).Position);
        Assert.Equal(Vector3.UnitX, circuit.GetRoutePoint(20f).Direction);
    }

    [Fact]
    public void Closest_distance_finds_the_point_beside_the_route_and_the_window_ignores_a_nearby_return_leg()
    {
        using var host = new GameHost { RethrowErrors = true };
        var circle = Make(Circle(20f, 8));
        // The samples run from 1 to 122 on a loop of about 125.7, so the 0.3 margin never reaches
        // across the start, where a distance could come back as nearly a full lap.
        for (float d = 1f; d < circle.Length; d += 11f)
        {
            var p = circle.GetRoutePoint(d).Position;
            // Scaling by 1.1 moves the point about 2 m straight outwards from the centre, which
            // leaves the nearest route distance at d.
            float found = circle.GetClosestDistance(p * 1.1f);
            Assert.InRange(found, d - 0.3f, d + 0.3f);
        }

        // A long thin loop: out along z = 0, back along z = 4.
        var hairpin = Make([new(0, 0, 0), new(100, 0, 0), new(100, 0, 4), new(0, 0, 4)], smooth: false);
        // The point is 1.5 from the return leg and 2.5 from the outward one. A full search
        // therefore gives 100 + 4 + 50 = 154.
        var nearReturnLeg = new Vector3(50, 0, 2.5f);
        Assert.InRange(hairpin.GetClosestDistance(nearReturnLeg), 153.9f, 154.1f);
        // The window reaches from 4 behind 48 to 30 ahead of it, 44 to 78, which holds only the
        // outward leg. The answer is then 50, although the other leg is nearer.
        Assert.InRange(hairpin.GetClosestDistance(nearReturnLeg, 48f, 4f, 30f), 49.9f, 50.1f);
    }

    /// <summary>
    /// On this 160 m loop a window around 155 covers 151 to 160 and then 0 to 25, so the point
    /// beside the first side is found at 5. Around 2 it begins at 158: z = 1 on the closing side is
    /// distance 159, while z = 3 would be 157, outside the window, and is held at 158.
    /// </summary>
    [Theory]
    [InlineData(155f, 5f, -1f, 5f)] // the window runs on over the start
    [InlineData(2f, -1f, 1f, 159f)] // the window starts behind the start
    [InlineData(2f, -1f, 3f, 158f)] // ... and ends the search at its own start
    [InlineData(60f, 41f, 20f, 60f)] // clear of the start
    public void The_search_window_wraps_round_the_start(float near, float x, float z, float expected)
    {
        using var host = new GameHost { RethrowErrors = true };
        var square = Make([new(0, 0, 0), new(40, 0, 0), new(40, 0, 40), new(0, 0, 40)], smooth: false);
        Assert.Equal(expected, square.GetClosestDistance(new Vector3(x, 0f, z), near, 4f, 30f), 3);
    }

    [Fact]
    public void Bad_waypoints_are_refused_and_a_repeated_closing_point_is_dropped()
    {
        using var host = new GameHost { RethrowErrors = true };
        var circuit = new SceneObject("c").AddComponent<WaypointCircuit>();
        // A route needs at least two different, finite points: a single point, a point given twice
        // and a NaN coordinate must each throw.
        Assert.Throws<ArgumentException>(() => circuit.SetWaypoints([new(1, 0, 1)]));
        Assert.Throws<ArgumentException>(() => circuit.SetWaypoints([new(1, 0, 1), new(1, 0, 1)]));
        Assert.Throws<ArgumentException>(() => circuit.SetWaypoints([new(0, 0, 0), new(float.NaN, 0, 1)]));

        circuit.Smooth = false;
        // The last point equals the first, and the loop closes by itself, so three waypoints
        // remain. The length is 10 + 10 + 14.14, the last being the diagonal back.
        circuit.SetWaypoints([new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 0)]);
        Assert.Equal(3, circuit.WaypointCount);
        Assert.InRange(circuit.Length, 34.13f, 34.15f);
    }

    [Fact]
    public void Children_are_the_waypoints_when_none_are_given()
    {
        using var host = new GameHost { RethrowErrors = true };
        var root = new SceneObject("circuit");
        // The children are placed before the component is added, so they are there whenever it
        // first looks for them.
        foreach (var p in Circle(15f, 6))
            new SceneObject("wp", root.Transform).Transform.Position = p;
        var circuit = root.AddComponent<WaypointCircuit>();
        Assert.Equal(6, circuit.WaypointCount);
        // Six straight chords of 15 would give 90, under the lower bound of about 92.4, so this
        // also shows that a circuit is smooth unless told otherwise.
        Assert.InRange(circuit.Length, MathF.Tau * 15f * 0.98f, MathF.Tau * 15f * 1.02f);
    }
    [Fact]
    public void The_eight_wide_closest_point_search_and_the_hinted_segment_search_give_the_plain_answers_to_the_bit()
    {
        using var host = new GameHost { RethrowErrors = true };
        // The fixed seed makes a failing case come up again in the next run.
        var random = new Random(5);
        // A hilly, uneven loop, with waypoints a few centimetres apart here and there (segments far shorter than the
        // spacing) and a straight one (the same segment repeated in a line).
        var points = new List<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            float a = i * MathF.Tau / 40;
            float r = 120f + (float)random.NextDouble() * 30f;
            points.Add(new Vector3(MathF.Sin(a) * r, (float)random.NextDouble() * 12f, MathF.Cos(a) * r));
            if (i % 9 == 0)
                points.Add(points[^1] + new Vector3(0.03f, 0.01f, 0.02f));
        }
        foreach (bool smooth in new[] { true, false })
        {
            var circuit = Make(points, smooth);
            int segments = circuit.SegmentCount;
            float length = circuit.Length;
            for (int n = 0; n < 4000; n++)
            {
                float along = (float)random.NextDouble() * length;
                var near = circuit.GetRoutePosition(along);
                // Beside the route, on it, far off it, and exactly on a sample.
                var position = (n % 4) switch
                {
                    0 => near + new Vector3((float)random.NextDouble() * 8f - 4f, (float)random.NextDouble() * 3f, (float)random.NextDouble() * 8f - 4f),
                    1 => near,
                    2 => near * 3f,
                    _ => circuit.GetRoutePosition(MathF.Floor(along)),
                };
                // The range may start at any segment and run on past the last one, so both
                // searches have to carry on at segment 0. Every fiftieth case covers the whole
                // loop.
                int first = random.Next(segments);
                int count = n % 50 == 0 ? segments : random.Next(1, 80);
                float plain = circuit.ClosestInRangeOneByOne(position, first, count);
                float fast = circuit.ClosestInRangeForTest(position, first, count);
                // Comparing bits is stricter than ==, which would take 0 and -0 as equal.
                Assert.True(BitConverter.SingleToInt32Bits(plain) == BitConverter.SingleToInt32Bits(fast),
                    $"{(smooth ? "smooth" : "straight")}: {position} from {first} over {count}: {plain} against {fast}");

                // The hint may lie up to three below 0 or up to two past the last index plus one,
                // so a useless hint must change neither the result nor cause an exception.
                int hint = random.Next(-3, segments + 3);
                // Every seventh case uses the largest float below the length, where rounding could
                // push the search past the last segment.
                float d = n % 7 == 0 ? MathF.BitDecrement(length) : along;
                Assert.Equal(circuit.FindSegmentForTest(d), circuit.FindSegmentForTest(d, ref hint));
            }

            // A car's walk round the loop, the hint carried from call to call, against fresh searches.
            int routeHint = 0, windowHint = 0;
            // Two laps make both hints cross the start while they still point at the end of the
            // loop. Each hint belongs to one kind of search and is updated through the ref.
            for (float d = 0f; d < 2f * length; d += 0.37f)
            {
                var pos = circuit.GetRoutePosition(d + 1.5f) + new Vector3(0.5f, 0.2f, -0.3f);
                Assert.Equal(circuit.GetRoutePoint(d), circuit.GetRoutePoint(d, ref routeHint));
                Assert.Equal(circuit.GetClosestDistance(pos, d, 4f, 40f), circuit.GetClosestDistance(pos, d, 4f, 40f, ref windowHint));
            }
        }
    }
}
