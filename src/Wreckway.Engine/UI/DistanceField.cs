using System.Buffers;

namespace Wreckway.Engine.UI;

/// <summary>
/// Turns a glyph's coverage bitmap, rasterised at <c>factor</c> times the atlas size, into a signed
/// distance field at the atlas size: 128 on the outline, higher inside, lower outside, falling to 0
/// <c>spread</c> atlas pixels out. Sampling it with a threshold draws the glyph crisp at any size,
/// and a lower threshold draws an outline around it in the same pass.
/// </summary>
internal static class DistanceField
{
    private const float Far = 1e20f;

    /// <summary>
    /// <paramref name="coverage"/> is <paramref name="width"/> x <paramref name="height"/> bytes (0..255).
    /// The source is placed <paramref name="shiftX"/>, <paramref name="shiftY"/> fine pixels (0..factor-1)
    /// into a canvas padded by spread x factor on every side; the result is that canvas reduced by
    /// <paramref name="factor"/>, of size <paramref name="outWidth"/> x <paramref name="outHeight"/>.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> coverage, int width, int height, int factor, int spread,
        int shiftX, int shiftY, out int outWidth, out int outHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(factor, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(spread, 1);
        if (coverage.Length < width * height)
            throw new ArgumentException("The coverage bitmap is smaller than its size says.", nameof(coverage));
        int pad = spread * factor;
        outWidth = (width + shiftX + 2 * pad + factor - 1) / factor;
        outHeight = (height + shiftY + 2 * pad + factor - 1) / factor;
        int w = outWidth * factor, h = outHeight * factor;

        int n = w * h;
        // Big scratch grids come from the pool: a font builds hundreds of these in parallel.
        var inside = ArrayPool<bool>.Shared.Rent(n);
        var toInside = ArrayPool<float>.Shared.Rent(n);
        var toOutside = ArrayPool<float>.Shared.Rent(n);
        try
        {
            Array.Clear(inside, 0, n);
            for (int y = 0; y < height; y++)
            {
                int row = (y + pad + shiftY) * w + pad + shiftX;
                for (int x = 0; x < width; x++)
                    inside[row + x] = coverage[y * width + x] >= 128;
            }

            // Squared distances (fine pixels) to the nearest inside and the nearest outside pixel.
            for (int i = 0; i < n; i++)
            {
                toInside[i] = inside[i] ? 0f : Far;
                toOutside[i] = inside[i] ? Far : 0f;
            }
            Transform2D(toInside, w, h);
            Transform2D(toOutside, w, h);

            var result = new byte[outWidth * outHeight];
            float scale = 1f / (factor * 2f * spread);
            for (int oy = 0; oy < outHeight; oy++)
            {
                for (int ox = 0; ox < outWidth; ox++)
                {
                    // The signed distance at the centre of each fine pixel, averaged over the block;
                    // the half pixel puts the edge between an inside and an outside pixel.
                    float sum = 0f;
                    for (int fy = 0; fy < factor; fy++)
                    {
                        int row = (oy * factor + fy) * w + ox * factor;
                        for (int fx = 0; fx < factor; fx++)
                        {
                            int i = row + fx;
                            sum += inside[i] ? MathF.Sqrt(toOutside[i]) - 0.5f : 0.5f - MathF.Sqrt(toInside[i]);
                        }
                    }
                    float d = sum / (factor * factor);
                    float v = 0.5f + d * scale;
                    result[oy * outWidth + ox] = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
                }
            }
            return result;
        }
        finally
        {
            ArrayPool<bool>.Shared.Return(inside);
            ArrayPool<float>.Shared.Return(toInside);
            ArrayPool<float>.Shared.Return(toOutside);
        }
    }

    private static void Transform2D(float[] grid, int w, int h)
    {
        int n = Math.Max(w, h);
        var f = ArrayPool<float>.Shared.Rent(n);
        var d = ArrayPool<float>.Shared.Rent(n);
        var v = ArrayPool<int>.Shared.Rent(n);
        var z = ArrayPool<float>.Shared.Rent(n + 1);
        for (int x = 0; x < w; x++)
        {
            bool anyFeature = false, allFeature = true;
            for (int y = 0; y < h; y++)
            {
                float value = grid[y * w + x];
                f[y] = value;
                anyFeature |= value == 0f;
                allFeature &= value == 0f;
            }
            // A column without a feature stays far everywhere; one of features only stays zero.
            if (!anyFeature || allFeature)
                continue;
            Transform1D(f, d, v, z, h);
            for (int y = 0; y < h; y++)
                grid[y * w + x] = d[y];
        }
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
                f[x] = grid[row + x];
            Transform1D(f, d, v, z, w);
            for (int x = 0; x < w; x++)
                grid[row + x] = d[x];
        }
        ArrayPool<float>.Shared.Return(f);
        ArrayPool<float>.Shared.Return(d);
        ArrayPool<int>.Shared.Return(v);
        ArrayPool<float>.Shared.Return(z);
    }

    /// <summary>The lower envelope of parabolas: exact squared distances along one line in linear time.</summary>
    private static void Transform1D(float[] f, float[] d, int[] v, float[] z, int n)
    {
        int k = 0;
        v[0] = 0;
        z[0] = -Far;
        z[1] = Far;
        for (int q = 1; q < n; q++)
        {
            float s;
            while (true)
            {
                int p = v[k];
                s = (f[q] + q * (float)q - (f[p] + p * (float)p)) / (2f * (q - p));
                if (s > z[k] || k == 0)
                    break;
                k--;
            }
            if (s <= z[k])
            {
                // Only reached with k == 0: the new parabola replaces the first.
                v[0] = q;
                z[0] = -Far;
                z[1] = Far;
                continue;
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = Far;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q)
                k++;
            int p = v[k];
            d[q] = (q - p) * (float)(q - p) + f[p];
        }
    }
}
