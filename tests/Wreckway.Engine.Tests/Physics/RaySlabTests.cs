using System.Numerics;
using System.Runtime.Intrinsics;
using Wreckway.Engine.Physics;

namespace Wreckway.Engine.Tests.Physics;

/// <summary>The vector slab test against the per-axis form with the NaN-exact min and max, written here.</summary>
public sealed class RaySlabTests
{
    private static (bool Ordered, float Enter, float Exit) Reference(Vector3 t1, Vector3 t2, float limit)
    {
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, limit));
        return (!float.IsNaN(enter) && !float.IsNaN(exit), enter, exit);
    }

    private static void Check(Vector3 t1, Vector3 t2, float limit)
    {
        var (ordered, enter, exit) = Reference(t1, t2, limit);
        bool spanned = RaySlab.Span(t1.AsVector128(), t2.AsVector128(), limit, out float e, out float x);
        bool meets = RaySlab.Meets(t1.AsVector128(), t2.AsVector128(), limit, out float e2);
        string at = $"t1 {t1}, t2 {t2}, limit {limit}";
        Assert.Equal(ordered, spanned);
        // Callers ask both ways: "meets" (a NaN is a miss) and "surely misses" (a NaN is not).
        Assert.True(meets == (enter <= exit), $"meets differs at {at}");
        Assert.True((spanned && e > x) == (enter > exit), $"miss differs at {at}");
        if (ordered)
        {
            // == on purpose: the sign of a zero is the one thing allowed to differ.
            Assert.True(e == enter && x == exit && e2 == enter, $"{at}: ({e}, {x}) against ({enter}, {exit})");
        }
    }

    [Fact]
    public void Agrees_with_the_per_axis_form_on_edge_cases_and_random_slabs()
    {
        float nan = float.NaN, inf = float.PositiveInfinity;
        var cases = new (Vector3 T1, Vector3 T2, float Limit)[]
        {
            (new(1, 2, 3), new(4, 5, 6), 10), // meets in [3, 4]
            (new(4, 5, 6), new(1, 2, 3), 10), // planes the other way round
            (new(1, 2, 3), new(4, 5, 6), 2.5f), // ends before it enters
            (new(1, 2, 3), new(3, 5, 6), 10), // enters and leaves at once: still a hit
            (new(-5, -4, -3), new(-1, -2, -0.5f), 10), // all behind the origin
            (new(-5, -4, -3), new(1, 2, 0.5f), 10), // the origin inside
            (new(-0f, -2, -3), new(0f, 2, 3), 10), // a box flat at the origin, with a negative zero
            (new(0f, 0f, 0f), new(-0f, -0f, -0f), 0f), // zeros both signs, no reach
            (new(-1e30f, 2, 3), new(1e30f, 5, 6), 10), // an axis the ray runs along
            (new(1e30f, 2, 3), new(2e30f, 5, 6), 10), // running along it outside the slab
            (new(-inf, 1, 1), new(inf, 2, 2), inf), // endless
            (new(nan, 1, 1), new(2, 2, 2), 10), // NaN in either lane and either side
            (new(1, 1, 1), new(2, nan, 2), 10),
            (new(1, 1, nan), new(2, 2, nan), 10),
        };
        foreach (var (t1, t2, limit) in cases)
            Check(t1, t2, limit);

        var rng = new Random(7);
        float R() => rng.Next(8) switch
        {
            0 => 0f,
            1 => -0f,
            2 => rng.Next(2) == 0 ? 1e30f : -1e30f,
            _ => (float)(rng.NextDouble() * 20 - 10),
        };
        for (int i = 0; i < 20_000; i++)
            Check(new(R(), R(), R()), new(R(), R(), R()), MathF.Abs(R()));
    }
}
