using Wreckway.Engine.Audio;

namespace Wreckway.Content.Sounds;

/// <summary>
/// The race music, one loop for each environment, written out as a score and played by our own
/// instruments: drums, a bass line, chords and a melody. The forest is a bright folk-rock tune on
/// plucked strings; the dockyard a darker, driving tune with metal percussion and a synth riff. Every
/// note wraps round the end of its loop, so the loops repeat without a seam.
/// </summary>
public static class MusicScore
{
    public const string ForestName = "music-forest";
    public const string DockyardName = "music-dockyard";

    /// <summary>Parts of a tune, to render alone (tests listen to each one) or together.</summary>
    [Flags]
    public enum Part
    {
        Drums = 1,
        Bass = 2,
        Chords = 4,
        Melody = 8,
        All = Drums | Bass | Chords | Melody,
    }

    /// <summary>A note: where it starts and how long it lasts, in beats, and its MIDI pitch.</summary>
    public readonly record struct Note(float Beat, float Beats, int Pitch);

    /// <summary>
    /// One tune. Drum lines have one character per sixteenth of a bar ('x' hit, 'o' accent, '.' rest)
    /// and repeat every bar; <see cref="Fill"/> replaces the snare line in the last bar.
    /// </summary>
    public sealed record Tune(
        string Name,
        float Bpm,
        int Bars,
        int[][] Chords,
        Note[] Bass,
        Note[] Melody,
        string Kick,
        string Snare,
        string Hat,
        string Extra,
        string Fill,
        bool Industrial)
    {
        public float BeatSeconds => 60f / Bpm;

        public float Seconds => Bars * 4 * BeatSeconds;
    }

    /// <summary>The two loops, for the game's sound list.</summary>
    internal static IEnumerable<(string Name, Func<float[]> Recipe, bool Loop)> Loops()
    {
        yield return (ForestName, () => Render(Forest), true);
        yield return (DockyardName, () => Render(Dockyard), true);
    }

    // D major, I-V-vi-IV, then a lift to the V for the turnaround.
    public static Tune Forest { get; } = new(
        ForestName,
        Bpm: 112f,
        Bars: 8,
        Chords: [[62, 66, 69], [61, 64, 69], [62, 66, 71], [62, 67, 71], [62, 66, 69], [61, 64, 69], [62, 67, 71], [61, 64, 69]],
        Bass: BassLine([38, 33, 35, 31, 38, 33, 31, 33], [0f, 1.5f, 2f, 3f, 3.5f], [0, 0, 12, 7, 0]),
        Melody:
        [
            // The call...
            new(0f, 0.5f, 74), new(0.5f, 0.5f, 76), new(1f, 1f, 78), new(2f, 0.5f, 76), new(2.5f, 1.5f, 74),
            new(4f, 0.5f, 73), new(4.5f, 0.5f, 74), new(5f, 1f, 76), new(6f, 2f, 69),
            new(8f, 0.5f, 71), new(8.5f, 0.5f, 73), new(9f, 1f, 74), new(10f, 0.5f, 78), new(10.5f, 1.5f, 76),
            new(12f, 1f, 74), new(13f, 0.5f, 71), new(13.5f, 0.5f, 74), new(14f, 2f, 74),
            // ...and the answer, climbing higher before it comes home.
            new(16f, 0.5f, 78), new(16.5f, 0.5f, 81), new(17f, 1f, 83), new(18f, 0.5f, 81), new(18.5f, 1.5f, 78),
            new(20f, 0.5f, 76), new(20.5f, 0.5f, 78), new(21f, 1f, 81), new(22f, 2f, 76),
            new(24f, 0.5f, 79), new(24.5f, 0.5f, 78), new(25f, 1f, 76), new(26f, 0.5f, 74), new(26.5f, 1.5f, 71),
            new(28f, 1f, 73), new(29f, 1f, 76), new(30f, 2f, 74),
        ],
        Kick: "o.....x.o.......",
        Snare: "....o.......o...",
        Hat: "x.x.x.x.x.x.x.xx",
        Extra: "..x...x...x...x.",
        Fill: "....o.......o.xx",
        Industrial: false);

    // E minor, i-VI-VII-v, ending on a hard B major that pulls back to the top.
    public static Tune Dockyard { get; } = new(
        DockyardName,
        Bpm: 128f,
        Bars: 8,
        Chords: [[64, 67, 71], [60, 64, 67], [62, 66, 69], [59, 62, 66], [64, 67, 71], [60, 64, 67], [62, 66, 69], [59, 63, 66]],
        Bass: BassLine([28, 24, 26, 23, 28, 24, 26, 23], [0f, 0.75f, 1.5f, 2f, 2.5f, 3f, 3.5f], [0, 0, 12, 0, 10, 12, 7]),
        Melody:
        [
            new(0f, 0.25f, 76), new(0.5f, 0.25f, 76), new(0.75f, 0.5f, 79), new(1.5f, 0.5f, 76), new(2f, 1f, 74), new(3f, 1f, 71),
            new(4f, 0.25f, 72), new(4.5f, 0.25f, 72), new(4.75f, 0.5f, 76), new(5.5f, 0.5f, 72), new(6f, 2f, 71),
            new(8f, 0.25f, 74), new(8.5f, 0.25f, 74), new(8.75f, 0.5f, 78), new(9.5f, 0.5f, 74), new(10f, 1f, 81), new(11f, 1f, 78),
            new(12f, 0.5f, 74), new(12.5f, 0.5f, 71), new(13f, 3f, 71),
            new(16f, 0.25f, 83), new(16.5f, 0.25f, 83), new(16.75f, 0.5f, 86), new(17.5f, 0.5f, 83), new(18f, 1f, 81), new(19f, 1f, 79),
            new(20f, 0.25f, 79), new(20.5f, 0.25f, 79), new(20.75f, 0.5f, 84), new(21.5f, 0.5f, 79), new(22f, 2f, 76),
            new(24f, 0.5f, 78), new(24.5f, 0.5f, 81), new(25f, 1f, 78), new(26f, 1f, 74), new(27f, 1f, 78),
            new(28f, 1f, 75), new(29f, 1f, 78), new(30f, 2f, 71),
        ],
        Kick: "o...x...o...x..x",
        Snare: "....o.......o...",
        Hat: "..x...x...x...x.",
        Extra: "x.....x.....x.x.",
        Fill: "....o...o.o.oxxx",
        Industrial: true);

    /// <summary>Renders <paramref name="tune"/>'s chosen parts as one loop of samples at the synth's rate.</summary>
    public static float[] Render(Tune tune, Part parts = Part.All)
    {
        ArgumentNullException.ThrowIfNull(tune);
        float beat = tune.BeatSeconds;
        var data = new float[(int)MathF.Round(tune.Seconds * Synth.Rate)];
        // Each part has a noise source of its own, so a part sounds the same alone as in the mix.
        uint seed = tune.Industrial ? 313u : 131u;
        if (parts.HasFlag(Part.Drums))
        {
            var noise = new Synth.Noise(seed);
            Drums(data, tune, beat, ref noise);
        }
        if (parts.HasFlag(Part.Bass))
        {
            foreach (var n in tune.Bass)
                Bass(data, n.Beat * beat, n.Beats * beat, Synth.Midi(n.Pitch), tune.Industrial);
        }
        if (parts.HasFlag(Part.Chords))
        {
            var noise = new Synth.Noise(seed + 1);
            for (int bar = 0; bar < tune.Bars; bar++)
                Chord(data, tune, bar, beat, ref noise);
        }
        if (parts.HasFlag(Part.Melody))
        {
            var noise = new Synth.Noise(seed + 2);
            foreach (var n in tune.Melody)
            {
                float at = n.Beat * beat, hold = n.Beats * beat * 0.92f;
                if (tune.Industrial)
                    Lead(data, at, hold, Synth.Midi(n.Pitch));
                else
                    Pluck(data, at, hold, Synth.Midi(n.Pitch), 0.85f, ref noise);
            }
        }
        Synth.Reverb(data, tune.Industrial ? 0.12f : 0.2f, tune.Industrial ? 0.7f : 0.8f, wrap: true);
        return Synth.Normalize(data, 0.55f);
    }

    /// <summary>One bass note per step of <paramref name="steps"/> (beats into the bar), over each bar's root.</summary>
    private static Note[] BassLine(int[] roots, float[] steps, int[] intervals)
    {
        var notes = new List<Note>();
        for (int bar = 0; bar < roots.Length; bar++)
        {
            for (int s = 0; s < steps.Length; s++)
            {
                float next = s + 1 < steps.Length ? steps[s + 1] : 4f;
                notes.Add(new Note(bar * 4 + steps[s], MathF.Min(0.9f, (next - steps[s]) * 0.85f), roots[bar] + intervals[s]));
            }
        }
        return [.. notes];
    }

    private static void Drums(float[] data, Tune tune, float beat, ref Synth.Noise noise)
    {
        float step = beat / 4f;
        for (int bar = 0; bar < tune.Bars; bar++)
        {
            bool last = bar == tune.Bars - 1;
            string snare = last ? tune.Fill : tune.Snare;
            for (int i = 0; i < 16; i++)
            {
                float at = (bar * 16 + i) * step;
                if (Hit(tune.Kick, i, out float k))
                    Kick(data, at, k * (tune.Industrial ? 0.7f : 0.6f));
                if (Hit(snare, i, out float s))
                {
                    if (tune.Industrial)
                        Clap(data, at, 0.4f * s, ref noise);
                    else
                        Snare(data, at, 0.45f * s, ref noise);
                }
                if (Hit(tune.Hat, i, out float h))
                    Hiss(data, at, tune.Industrial ? 0.22f : 0.05f, tune.Industrial ? 14f : 60f, 0.09f * h, ref noise);
                if (Hit(tune.Extra, i, out float e))
                {
                    if (tune.Industrial)
                        Clank(data, at, 0.11f * e, bar + i);
                    else
                        Shaker(data, at, 0.06f * e, ref noise);
                }
            }
        }
    }

    private static bool Hit(string line, int i, out float level)
    {
        char c = i < line.Length ? line[i] : '.';
        level = c == 'o' ? 1f : c == 'x' ? 0.7f : 0f;
        return level > 0f;
    }

    private static void Chord(float[] data, Tune tune, int bar, float beat, ref Synth.Noise noise)
    {
        var chord = tune.Chords[bar % tune.Chords.Length];
        float barStart = bar * 4 * beat;
        if (tune.Industrial)
        {
            // Off-beat stabs: short, filtered and tight.
            foreach (float at in new[] { 0.5f, 1.5f, 2.75f, 3.5f })
            {
                foreach (int pitch in chord)
                    Stab(data, barStart + at * beat, beat * 0.3f, Synth.Midi(pitch - 12), 0.2f);
            }
            return;
        }
        // A strummed pattern: down, down-up, up-down-up, each string a few milliseconds after the last.
        (float At, bool Down, float Level)[] strums = [(0f, true, 1f), (1f, true, 0.7f), (1.5f, false, 0.55f), (2.5f, false, 0.55f), (3f, true, 0.75f), (3.5f, false, 0.5f)];
        foreach (var (at, down, level) in strums)
        {
            for (int k = 0; k < chord.Length; k++)
            {
                int pitch = chord[down ? k : chord.Length - 1 - k] - 12;
                Pluck(data, barStart + at * beat + k * 0.012f, beat * 0.9f, Synth.Midi(pitch), 0.2f * level, ref noise);
            }
        }
    }

    // ---- Instruments. Every one adds into the loop with wrap-around. ----

    private static void Add(float[] data, int index, float value) => data[index % data.Length] += value;

    private static void Kick(float[] data, float start, float amp)
    {
        int s0 = Synth.Samples(start), len = Synth.Samples(0.34f);
        float phase = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Synth.Rate;
            phase += Synth.TwoPi * (48f + 90f * MathF.Exp(-t * 28f)) / Synth.Rate;
            float click = t < 0.003f ? (1f - t / 0.003f) * 0.35f : 0f;
            Add(data, s0 + i, (MathF.Sin(phase) * MathF.Exp(-t * 10f) + click) * amp);
        }
    }

    private static void Snare(float[] data, float start, float amp, ref Synth.Noise noise)
    {
        int s0 = Synth.Samples(start), len = Synth.Samples(0.2f);
        float y = 0f, a = Synth.LowPassCoefficient(6000f);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Synth.Rate;
            y += a * (noise.Next() - y);
            float tone = MathF.Sin(Synth.TwoPi * 190f * t) * MathF.Exp(-t * 35f);
            Add(data, s0 + i, (y * 1.5f * MathF.Exp(-t * 20f) + tone * 0.45f) * amp);
        }
    }

    // Three quick bursts and a tail: a hand clap.
    private static void Clap(float[] data, float start, float amp, ref Synth.Noise noise)
    {
        int s0 = Synth.Samples(start), len = Synth.Samples(0.25f);
        float low = 0f, band = 0f, a = Synth.LowPassCoefficient(2600f), b = Synth.LowPassCoefficient(900f);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Synth.Rate;
            float burst = t % 0.011f < 0.004f && t < 0.033f ? 1f : 0f;
            float env = t < 0.033f ? burst : MathF.Exp(-(t - 0.033f) * 18f);
            float x = noise.Next();
            low += a * (x - low);
            band += b * (low - band);
            Add(data, s0 + i, (low - band) * 2.5f * env * amp);
        }
    }

    // Differenced noise: the metal of hats.
    private static void Hiss(float[] data, float start, float seconds, float decay, float amp, ref Synth.Noise noise)
    {
        int s0 = Synth.Samples(start), len = Synth.Samples(seconds);
        float prev = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Synth.Rate;
            float x = noise.Next();
            Add(data, s0 + i, (x - prev) * MathF.Exp(-t * decay) * amp);
            prev = x;
        }
    }

    private static void Shaker(float[] data, float start, float amp, ref Synth.Noise noise)
    {
        int s0 = Synth.Samples(start), len = Synth.Samples(0.09f);
        float prev = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Synth.Rate;
            float env = MathF.Min(1f, t / 0.02f) * MathF.Exp(-t * 40f);
            float x = noise.Next();
            Add(data, s0 + i, (x - prev) * env * amp);
            prev = x;
        }
    }

    // A struck piece of steel: inharmonic partials dying fast, pitch varied by the seed.
    private static void Clank(float[] data, float start, float amp, int seed)
    {
        int s0 = Synth.Samples(start), len = Synth.Samples(0.3f);
        float f0 = 520f + seed % 3 * 60f;
        float[] ratios = [1f, 2.41f, 3.93f, 5.67f];
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Synth.Rate;
            float s = 0f;
            for (int k = 0; k < ratios.Length; k++)
                s += MathF.Sin(Synth.TwoPi * f0 * ratios[k] * t) * MathF.Exp(-t * (14f + k * 9f)) / (k + 1);
            Add(data, s0 + i, s * amp * MathF.Min(1f, t / 0.0008f));
        }
    }

    private static void Bass(float[] data, float start, float hold, float freq, bool industrial)
    {
        int s0 = Synth.Samples(start), len = Synth.Samples(hold + 0.06f);
        float phase = 0f, y = 0f;
        float dt = freq / Synth.Rate;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Synth.Rate;
            phase += dt;
            if (phase >= 1f)
                phase -= 1f;
            float env = Synth.Adsr(t, 0.004f, 0.12f, industrial ? 0.55f : 0.7f, hold, 0.05f);
            float sine = MathF.Sin(Synth.TwoPi * phase);
            float value;
            if (industrial)
            {
                // A saw through a filter that snaps shut: the growl of the riff.
                float a = Synth.LowPassCoefficient(180f + 1600f * MathF.Exp(-t * 14f));
                y += a * (Synth.Saw(phase, dt) - y);
                value = y * 0.8f + sine * 0.5f;
            }
            else
            {
                float a = Synth.LowPassCoefficient(500f);
                y += a * (Synth.Saw(phase, dt) - y);
                value = sine * 0.9f + y * 0.35f;
            }
            Add(data, s0 + i, value * env * (industrial ? 0.5f : 0.34f));
        }
    }

    // A plucked string (Karplus-Strong): a burst of noise ringing round a delay as long as one period.
    private static void Pluck(float[] data, float start, float hold, float freq, float amp, ref Synth.Noise noise)
    {
        int period = Math.Max(2, (int)MathF.Round(Synth.Rate / freq));
        var line = new float[period];
        for (int k = 0; k < period; k++)
            line[k] = noise.Next();
        int s0 = Synth.Samples(start), len = Synth.Samples(hold + 0.35f);
        int idx = 0;
        float damp = 0.996f, last = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Synth.Rate;
            float current = line[idx];
            int next = idx + 1 == period ? 0 : idx + 1;
            line[idx] = (current + line[next]) * 0.5f * damp;
            idx = next;
            float release = t > hold ? MathF.Max(0f, 1f - (t - hold) / 0.35f) : 1f;
            // A touch of low-pass keeps the attack from clicking.
            last += 0.5f * (current - last);
            Add(data, s0 + i, last * amp * release);
        }
    }

    private static void Lead(float[] data, float start, float hold, float freq)
    {
        int s0 = Synth.Samples(start), len = Synth.Samples(hold + 0.1f);
        float phase = 0f, y = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Synth.Rate;
            float vib = t > 0.12f ? 1f + 0.006f * MathF.Sin(Synth.TwoPi * 5.5f * t) : 1f;
            float dt = freq * vib / Synth.Rate;
            phase += dt;
            if (phase >= 1f)
                phase -= 1f;
            float env = Synth.Adsr(t, 0.006f, 0.1f, 0.6f, hold, 0.08f);
            float a = Synth.LowPassCoefficient(900f + 2600f * env);
            y += a * (Synth.Square(phase, dt) * 0.7f + Synth.Saw(phase, dt) * 0.3f - y);
            Add(data, s0 + i, y * env * 0.3f);
        }
    }

    private static void Stab(float[] data, float start, float hold, float freq, float amp)
    {
        int s0 = Synth.Samples(start), len = Synth.Samples(hold + 0.08f);
        float p1 = 0f, p2 = 0.3f, y = 0f;
        float d1 = freq * 0.996f / Synth.Rate, d2 = freq * 1.004f / Synth.Rate;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Synth.Rate;
            p1 += d1;
            if (p1 >= 1f)
                p1 -= 1f;
            p2 += d2;
            if (p2 >= 1f)
                p2 -= 1f;
            float env = Synth.Adsr(t, 0.003f, 0.08f, 0.5f, hold, 0.06f);
            float a = Synth.LowPassCoefficient(700f + 2500f * MathF.Exp(-t * 20f));
            y += a * ((Synth.Saw(p1, d1) + Synth.Saw(p2, d2)) * 0.5f - y);
            Add(data, s0 + i, y * env * amp);
        }
    }
}
