/*
 * Checks the sizes and contents of a mip chain held in one byte buffer, four bytes per pixel, with
 * the full picture first and each smaller level right after it. The caller sizes the buffer with
 * TotalBytes and writes the picture before Fill adds the rest.
 */
using Wreckway.Engine.Rendering;

namespace Wreckway.Engine.Tests.Rendering;

public sealed class MipChainTests
{
    /// <summary>
    /// For 5 x 3 the levels are 5 x 3, 2 x 1 and 1 x 1, so 15 + 2 + 1 pixels of four bytes make 72.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(2, 2, 2, 20)]
    [InlineData(256, 768, 10, (256 * 768 + 128 * 384 + 64 * 192 + 32 * 96 + 16 * 48 + 8 * 24 + 4 * 12 + 2 * 6 + 3 + 1) * 4)]
    [InlineData(5, 3, 3, (15 + 2 + 1) * 4)]
    public void A_full_chain_halves_each_side_rounding_down_to_1_x_1(int width, int height, int levels, int bytes)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        Assert.Equal(bytes, MipChain.TotalBytes(width, height));
    }

    /// <summary>
    /// Halves round up: in the 1 x 4 picture 30 and 41 average 35.5 and give 36. With an odd width
    /// the last column is left out, so 3 x 2 averages 0, 100, 50 and 150 to 75.
    /// </summary>
    [Theory]
    // width, height, the picture (one value per pixel, the same in all four channels), every level after it
    [InlineData(2, 2, new byte[] { 0, 100, 50, 151 }, new byte[] { 75 })]
    [InlineData(3, 2, new byte[] { 0, 100, 201, 50, 150, 255 }, new byte[] { 75 })]
    [InlineData(1, 4, new byte[] { 10, 20, 30, 41 }, new byte[] { 15, 36, 26 })]
    [InlineData(4, 2, new byte[] { 0, 4, 8, 12, 255, 255, 255, 255 }, new byte[] { 129, 133, 131 })]
    public void Each_level_is_the_rounded_mean_of_the_2_x_2_above_it_and_a_side_of_1_repeats_its_pixel(int width, int height, byte[] picture, byte[] levels)
    {
        var data = new byte[MipChain.TotalBytes(width, height)];
        for (int i = 0; i < picture.Length; i++)
            data.AsSpan(i * 4, 4).Fill(picture[i]);

        MipChain.Fill(data, width, height);

        var pixels = Enumerable.Range(0, data.Length / 4).Select(i => data[i * 4]).ToArray();
        Assert.Equal([.. picture, .. levels], pixels);
        // Every byte must equal the first channel of its own pixel, so no channel is averaged
        // differently.
        Assert.All(Enumerable.Range(0, data.Length), i => Assert.Equal(data[i / 4 * 4], data[i]));
    }

    [Fact]
    public void A_buffer_without_room_for_the_whole_chain_is_refused()
    {
        // The 24 bytes hold the picture itself, but the chain needs 28 with its single 1 x 1
        // pixel.
        Assert.Throws<ArgumentException>(() => MipChain.Fill(new byte[3 * 2 * 4], 3, 2));
    }
}
