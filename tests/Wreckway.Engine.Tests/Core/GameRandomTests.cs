/*
 * Checks that the seeded generator repeats its sequence, draws integers evenly with the upper end
 * excluded, and returns the lower end for an empty range.
 */
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Tests.Core;

public sealed class GameRandomTests
{
    [Fact]
    public void A_seed_replays_the_same_numbers_and_a_reseed_starts_them_again()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var first = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(first, Enumerable.Range(0, 50).Select(_ => new GameRandom(43).Range(0, 1000)));
        a.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void Integers_cover_the_range_uniformly_without_the_upper_end(int min, int max)
    {
        var random = new GameRandom(7);
        int span = max - min;
        var counts = new int[span];
        const int draws = 6000;
        for (int i = 0; i < draws; i++)
        {
            int v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            counts[v - min]++;
        }
        // Each value may stray 10% from an even share: the range 0 to 3 expects 2000 draws per
        // value and accepts 1800 to 2200. The fixed seed makes the result the same on every run.
        foreach (int c in counts)
            Assert.InRange(c, draws / span * 0.9, draws / span * 1.1);
    }

    /// <summary>
    /// A maximum below the minimum counts as empty too, so Range(4, 1) returns 4 and does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(4, 1)]
    public void An_empty_range_gives_its_lower_end(int min, int max) => Assert.Equal(min, new GameRandom(1).Range(min, max));
}
