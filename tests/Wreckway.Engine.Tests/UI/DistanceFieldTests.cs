/*
 * Checks DistanceField.Build, which turns a fine coverage bitmap into a smaller field of distances
 * to the ink's edge. A pixel on the edge is about half of 255; the value rises inside and falls
 * outside until the spread is reached. The tests compare a straight edge with the exact formula,
 * then the saturated ends, an empty bitmap and refused arguments.
 */
using Wreckway.Engine.UI;

namespace Wreckway.Engine.Tests.UI;

public sealed class DistanceFieldTests
{
    private const int Factor = 4;
    private const int Spread = 4;

    /// <summary>A 40 x 40 fine bitmap whose left half is ink: one straight vertical edge.</summary>
    private static byte[] HalfInk()
    {
        var coverage = new byte[40 * 40];
        for (int y = 0; y < 40; y++)
        {
            for (int x = 0; x < 20; x++)
                coverage[y * 40 + x] = 255;
        }
        return coverage;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_field_falls_linearly_across_an_edge_at_subpixel_precision(int shift)
    {
        var field = DistanceField.Build(HalfInk(), 40, 40, Factor, Spread, shift, 0, out int w, out int h);

        // Padded by the spread on both sides, then reduced: (40 + shift + 2 x 16) / 4, rounded up.
        Assert.Equal((40 + shift + 32 + 3) / 4, w);
        Assert.Equal(18, h);
        // The edge lies 16 + 20 + shift fine pixels in, i.e. at 9 + shift / 4 atlas pixels.
        float edge = 9f + shift / (float)Factor;
        int row = 9 * w;
        // These pixels have the right-hand edge as their nearest; further left, the ink's border
        // with the padding would take over. For shift 0 and x = 8 the distance is 0.5, so (0.5 +
        // 0.5 / 8) x 255 is about 143.
        for (int x = 7; x <= 11; x++)
        {
            float distance = edge - (x + 0.5f); // positive inside the ink
            float expected = (0.5f + distance / (2f * Spread)) * 255f;
            Assert.InRange(field[row + x], expected - 1.5f, expected + 1.5f);
        }
    }

    [Fact]
    public void Deep_inside_saturates_far_outside_is_zero_and_blank_stays_blank()
    {
        var coverage = new byte[64 * 64];
        for (int y = 8; y < 56; y++)
        {
            for (int x = 8; x < 56; x++)
                coverage[y * 64 + x] = 200;
        }
        var field = DistanceField.Build(coverage, 64, 64, Factor, 2, 0, 0, out int w, out _);
        // The field is 20 pixels wide and the ink spans 4 to 16, so the centre lies well beyond
        // the spread of 2 from any edge.
        Assert.Equal(255, field[(w / 2) * w + w / 2]);
        Assert.Equal(0, field[0]);

        var blank = DistanceField.Build(new byte[16 * 16], 16, 16, Factor, 2, 0, 0, out _, out _);
        Assert.All(blank, v => Assert.Equal(0, v));
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        // Assert.Throws wants the exact type, so the too short array must not raise the
        // out-of-range kind. The next two arrays have the right 16 bytes, leaving the zero as the
        // only fault.
        Assert.Throws<ArgumentException>(() => DistanceField.Build(new byte[10], 4, 4, Factor, Spread, 0, 0, out _, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => DistanceField.Build(new byte[16], 4, 4, 0, Spread, 0, 0, out _, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => DistanceField.Build(new byte[16], 4, 4, Factor, 0, 0, 0, out _, out _));
    }
}
