/*
 * Computes repeatable noise from a position and a seed: Fractal sums octaves of Sample, which
 * blends four lattice values from Hash, so the seed is the sole state.
 */
namespace Wreckway.Content.Levels;

/// <summary>Smooth seeded 2D value noise in [0, 1], summed over octaves for rolling ground.</summary>
internal sealed class ValueNoise
{
    private readonly int seed;

    public ValueNoise(int seed) => this.seed = seed;

    public float Fractal(float x, float y, int octaves)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Sample(x, y, o) * amp;
            norm += amp;
            amp *= 0.5f;
            x *= 2.03f;
            y *= 2.03f;
        }
        // Dividing by the summed weights keeps the result in [0, 1]: four octaves weigh 1 + 0.5 +
        // 0.25 + 0.125 = 1.875. At least one octave is needed, as zero gives 0 / 0.
        return sum / norm;
    }

    public float Sample(float x, float y, int octave = 0)
    {
        // Floor, unlike a plain cast, keeps cells even below zero: x = -0.3 gives ix = -1 and fx =
        // 0.7.
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(ix, iy, octave), b = Hash(ix + 1, iy, octave);
        float c = Hash(ix, iy + 1, octave), d = Hash(ix + 1, iy + 1, octave);
        return (a + (b - a) * fx) + ((c + (d - c) * fx) - (a + (b - a) * fx)) * fy;
    }

    private float Hash(int x, int y, int o)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + o * 1442695040 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
