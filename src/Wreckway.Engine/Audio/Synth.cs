/*
 * Computes mono sound as float samples, with every time and frequency converted at the fixed Rate.
 * The oscillators and Adsr are pure functions of the phase or time the caller advances, one value
 * per call; Noise alone keeps state from call to call. The filters, Reverb, Normalize and Fade
 * rework a whole array in place. Filtering and reverb change the peak, so Normalize belongs after
 * them, while Fade only scales down and can follow it without raising the peak.
 */
namespace Wreckway.Engine.Audio;

/// <summary>Small building blocks for synthesising the game's sounds: oscillators, envelopes, filters, noise, reverb.</summary>
public static class Synth
{
    public const int Rate = 44100;
    public const float TwoPi = MathF.PI * 2f;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>
    /// Twelve notes double the frequency around note 69 at 440 Hz, so 81 gives 880 and 60 about
    /// 261.6; fractional notes detune.
    /// </summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Attack-decay-sustain-release level at time t of a note held for <paramref name="hold"/> seconds.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float hold, float release)
    {
        if (t < 0f)
            return 0f;
        float level;
        // A zero attack or decay makes its test false, so neither division ever runs with a zero
        // divisor.
        if (t < attack)
            level = t / attack;
        else if (t < attack + decay)
            level = 1f - (1f - sustain) * ((t - attack) / decay);
        else
            level = sustain;
        // Hold counts from t = 0, attack and decay included. With sustain 0.5, hold 0.3 and
        // release 0.2, t = 0.4 gives r = 0.5 and a level of 0.25. A zero release makes r infinite,
        // which the next test turns into silence.
        if (t > hold)
        {
            float r = (t - hold) / release;
            level *= r >= 1f ? 0f : 1f - r;
        }
        return level;
    }

    /// <summary>Band-limited sawtooth (PolyBLEP) for phase in 0..1 advancing by <paramref name="dt"/> per sample.</summary>
    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    /// <summary>
    /// The jump up at phase 0 adds the correction and the jump down at 0.5 subtracts it, read
    /// through a phase shifted by half a cycle. Both jumps then pass through 0.
    /// </summary>
    public static float Square(float phase, float dt)
    {
        float v = phase < 0.5f ? 1f : -1f;
        v += PolyBlep(phase, dt);
        float p2 = phase + 0.5f;
        if (p2 >= 1f)
            p2 -= 1f;
        return v - PolyBlep(p2, dt);
    }

    /// <summary>
    /// Correction for an upward jump of 2 at the phase wrap, non-zero only within one sample step
    /// of it: it runs from 0 to 1 just before the wrap and from -1 back to 0 just after. Saw falls
    /// at the wrap, so it subtracts this. A dt of 0 gives no correction.
    /// </summary>
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>One-pole low-pass coefficient for a cut-off in Hz.</summary>
    public static float LowPassCoefficient(float cutoff) => 1f - MathF.Exp(-TwoPi * cutoff / Rate);

    public static void LowPass(float[] data, float cutoff, int passes = 1)
    {
        float a = LowPassCoefficient(cutoff);
        for (int p = 0; p < passes; p++)
        {
            // Each pass starts from silence and filters the previous pass's result, so more passes
            // cut more steeply.
            float y = 0f;
            for (int i = 0; i < data.Length; i++)
            {
                y += a * (data[i] - y);
                data[i] = y;
            }
        }
    }

    public static void HighPass(float[] data, float cutoff)
    {
        float a = LowPassCoefficient(cutoff);
        float low = 0f;
        for (int i = 0; i < data.Length; i++)
        {
            // The low part must take in the raw sample before the next line overwrites it; what
            // remains is the high part.
            low += a * (data[i] - low);
            data[i] -= low;
        }
    }

    /// <summary>Adds a Schroeder reverb (four combs, two all-passes) with the given wet level.</summary>
    public static void Reverb(float[] data, float wet, float roomSize = 0.82f, bool wrap = false)
    {
        int[] combs = [1557, 1617, 1491, 1422];
        int[] allpasses = [225, 556];
        var output = new float[data.Length];
        // For a loop, the first pass only fills the delay lines and the second is heard, so the
        // tail of the end rings over the start. Without wrap, a tail longer than the array is cut
        // off.
        int passes = wrap ? 2 : 1;
        foreach (int length in combs)
        {
            var line = new float[length];
            int idx = 0;
            float damp = 0f;
            for (int p = 0; p < passes; p++)
            {
                for (int i = 0; i < data.Length; i++)
                {
                    float y = line[idx];
                    // Smooths the echo before it is fed back, so high frequencies die sooner. The
                    // weights sum to 1, which leaves roomSize as the loop gain: at 1 or above the
                    // echoes would not die away.
                    damp = y * 0.7f + damp * 0.3f;
                    line[idx] = data[i] + damp * roomSize;
                    if (++idx == length)
                        idx = 0;
                    if (p == passes - 1)
                        output[i] += y * 0.25f;
                }
            }
        }
        foreach (int length in allpasses)
        {
            var line = new float[length];
            int idx = 0;
            for (int p = 0; p < passes; p++)
            {
                for (int i = 0; i < output.Length; i++)
                {
                    float buffered = line[idx];
                    float x = output[i];
                    float y = -x + buffered;
                    line[idx] = x + buffered * 0.5f;
                    if (++idx == length)
                        idx = 0;
                    // Written only in the last pass, so a warm-up pass leaves the comb mix intact
                    // for the pass that is heard.
                    if (p == passes - 1)
                        output[i] = y;
                }
            }
        }
        for (int i = 0; i < data.Length; i++)
            data[i] += output[i] * wet;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] data, float peak)
    {
        float max = 0f;
        foreach (var s in data)
            max = MathF.Max(max, MathF.Abs(s));
        // Near-silent data is returned unscaled, which avoids a division by zero; a NaN sample
        // also fails this test.
        if (max > 1e-6f)
        {
            float k = peak / max;
            for (int i = 0; i < data.Length; i++)
                data[i] *= k;
        }
        return data;
    }

    /// <summary>Short fades at both ends so a one-shot never starts or stops with a click.</summary>
    public static float[] Fade(float[] data, float inSeconds = 0.002f, float outSeconds = 0.02f)
    {
        // Both fades are limited to the array's length, so on a very short sound they overlap and
        // multiply. The defaults cover 88 and 882 samples.
        int fi = Math.Min(data.Length, Samples(inSeconds));
        int fo = Math.Min(data.Length, Samples(outSeconds));
        for (int i = 0; i < fi; i++)
            data[i] *= i / (float)fi;
        for (int i = 0; i < fo; i++)
            data[data.Length - 1 - i] *= i / (float)fo;
        return data;
    }

    /// <summary>A tiny deterministic noise source (xorshift), so every build sounds the same.</summary>
    public struct Noise
    {
        private uint state;

        /// <summary>
        /// Xorshift can never leave a zero state, so a zero seed is replaced. Copying the struct
        /// copies its state, and both copies then yield the same sequence.
        /// </summary>
        public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

        /// <summary>White noise in -1..1.</summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state / (float)uint.MaxValue) * 2f - 1f;
        }
    }
}
