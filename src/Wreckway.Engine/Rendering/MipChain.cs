namespace Wreckway.Engine.Rendering;

/// <summary>
/// A picture's smaller levels made on the CPU, each pixel the mean of the 2 x 2 above it, down to
/// 1 x 1: what the driver's own mipmap generation makes, without its cost, which on a CPU
/// rasteriser is about 100 ms for the first picture of a run.
/// </summary>
internal static class MipChain
{
    /// <summary>How many levels a full chain of a <paramref name="width"/> x <paramref name="height"/> picture has.</summary>
    public static int Levels(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    /// <summary>Bytes of every level of RGBA pixels, the largest first.</summary>
    public static int TotalBytes(int width, int height)
    {
        int total = width * height * 4;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            total += width * height * 4;
        }
        return total;
    }

    /// <summary>Fills the levels after the first, which must already hold the picture at the start of <paramref name="data"/>.</summary>
    public static void Fill(Span<byte> data, int width, int height)
    {
        if (data.Length < TotalBytes(width, height))
            throw new ArgumentException("The buffer is too small for the whole chain.", nameof(data));
        int at = 0;
        while (width > 1 || height > 1)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            var src = data.Slice(at, width * height * 4);
            var dst = data.Slice(at + src.Length, w * h * 4);
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min(2 * y + 1, height - 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                    int a = (y0 * width + x0) * 4, b = (y0 * width + x1) * 4, c = (y1 * width + x0) * 4, d = (y1 * width + x1) * 4;
                    int o = (y * w + x) * 4;
                    for (int k = 0; k < 4; k++)
                        dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
                }
            }
            at += src.Length;
            width = w;
            height = h;
        }
    }
}
