using Wreckway.Engine.Audio;

namespace Wreckway.Content.World;

/// <summary>The hazards' own sounds, synthesised once and shared: the police siren, a prop smashing, the train's horn.</summary>
public static class WorldSounds
{
    private const int Rate = 44100;
    private const float TwoPi = MathF.PI * 2f;

    private static readonly Lazy<SoundClip> SirenClip = new(() => SoundClip.FromSamples("siren", Siren()));
    private static readonly Lazy<SoundClip> BreakClip = new(() => SoundClip.FromSamples("prop-break", Break()));
    private static readonly Lazy<SoundClip> HornClip = new(() => SoundClip.FromSamples("train-horn", Horn()));

    /// <summary>A two-tone wail, one rise and fall in 1.2 s, built to loop without a seam.</summary>
    public static SoundClip SirenSound => SirenClip.Value;

    public static SoundClip BreakSound => BreakClip.Value;

    public static SoundClip HornSound => HornClip.Value;

    private static float[] Siren()
    {
        int n = Samples(1.2f);
        var data = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // Up and down once per loop: a raised cosine keeps the pitch smooth at the seam.
            float f = 620f + 380f * (0.5f - 0.5f * MathF.Cos(t * TwoPi));
            phase += f / Rate;
            phase -= MathF.Floor(phase);
            data[i] = 0.6f * (phase < 0.5f ? 1f : -1f) + 0.4f * MathF.Sin(phase * TwoPi);
        }
        LowPass(data, 2600f);
        return Normalize(data, 0.6f);
    }

    private static float[] Break()
    {
        int n = Samples(0.7f);
        var data = new float[n];
        uint seed = 41;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Splintering: bursts of noise that crackle and die away, over a dull knock.
            float crack = Noise(ref seed) * MathF.Exp(-t * 9f) * (Noise(ref seed) > 0.2f ? 1f : 0.3f);
            float knock = MathF.Sin(TwoPi * (140f - 60f * t) * t) * MathF.Exp(-t * 14f);
            data[i] = crack * 0.8f + knock;
        }
        LowPass(data, 3800f);
        return Fade(Normalize(data, 0.8f));
    }

    private static float[] Horn()
    {
        int n = Samples(1.6f);
        var data = new float[n];
        float[] notes = [311f, 370f];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float s = 0f;
            foreach (float f in notes)
            {
                float ph = f * t % 1f;
                s += 2f * ph - 1f;
            }
            data[i] = s * MathF.Min(1f, t / 0.05f) * MathF.Min(1f, MathF.Max(0f, (1.6f - t) / 0.3f));
        }
        LowPass(data, 1500f, 2);
        return Fade(Normalize(data, 0.7f));
    }

    private static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    // One-pole low pass, forwards, as often as asked.
    private static void LowPass(float[] data, float cutoff, int passes = 1)
    {
        float a = 1f - MathF.Exp(-TwoPi * cutoff / Rate);
        for (int p = 0; p < passes; p++)
        {
            float y = 0f;
            for (int i = 0; i < data.Length; i++)
                data[i] = y += a * (data[i] - y);
        }
    }

    private static float[] Normalize(float[] data, float peak)
    {
        float max = 1e-6f;
        foreach (float v in data)
            max = MathF.Max(max, MathF.Abs(v));
        for (int i = 0; i < data.Length; i++)
            data[i] *= peak / max;
        return data;
    }

    // Short fades at both ends, so the clip starts and stops without a click.
    private static float[] Fade(float[] data)
    {
        int fadeIn = Samples(0.002f), fadeOut = Samples(0.02f);
        for (int i = 0; i < fadeIn && i < data.Length; i++)
            data[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut && i < data.Length; i++)
            data[data.Length - 1 - i] *= i / (float)fadeOut;
        return data;
    }

    // xorshift noise in -1..1.
    private static float Noise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}
