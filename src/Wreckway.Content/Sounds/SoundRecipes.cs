/*
 * Synthesises the game's effects and music from arithmetic, returning each as an array of samples
 * at Synth.Rate. A recipe fills one or more buffers with tones and noise, mixes them, shapes the
 * mix with Synth filters or reverb, and normalises the result near the end. One-shot sounds finish
 * with a fade. Loops have none: their oscillators complete whole cycles within the buffer, their
 * filters run through LoopFiltered, and the music relies on voices and reverb that wrap around.
 * The private Add methods mix a voice into the caller's buffer, so they can be layered and must
 * run before reverb and normalising.
 */
using Wreckway.Engine.Audio;

namespace Wreckway.Content.Sounds;

/// <summary>The recipes for the game's sounds (listed in <see cref="GameSounds"/>). Loops are built to wrap without a seam.</summary>
internal static class SoundRecipes
{
    /// <summary>
    /// Samples per second, which is also the length of a one-second loop, so the loop recipes use
    /// it directly as their buffer size.
    /// </summary>
    private const int Rate = Synth.Rate;
    private const float TwoPi = Synth.TwoPi;

    /// <summary>A one-second engine hum whose firing rate is 40 Hz at pitch 1 (the car raises the pitch with speed).</summary>
    public static float[] Engine()
    {
        int n = Rate;
        // A whole number of cycles fits the one-second buffer, and so does half of it (20), which
        // the lope uses. A value such as 41 would leave the lope half a cycle short at the wrap.
        const float f0 = 40f;
        var body = new float[n];
        var grit = new float[n];
        var noise = new Synth.Noise(7);
        float[] amps = [1f, 0.75f, 0.55f, 0.42f, 0.3f, 0.22f, 0.15f, 0.1f, 0.07f, 0.05f];
        for (int i = 0; i < n; i++)
        {
            // The cast matters: dividing two ints would give 0 for each sample of a one-second
            // loop.
            float t = i / (float)Rate;
            float s = 0f;
            for (int h = 0; h < amps.Length; h++)
                s += amps[h] * MathF.Sin(TwoPi * f0 * (h + 1) * t + h * 0.7f);
            // Runs from 0 to 1 within each firing stroke. The pulse therefore jumps to 1 as a
            // stroke begins and falls to about 0.03 halfway through it (e to the -3.5).
            float cycle = f0 * t % 1f;
            float pulse = MathF.Exp(-cycle * 7f);
            // Uneven firing: every other stroke a little weaker, which gives the hum its lope.
            float lope = 1f + 0.22f * MathF.Sin(TwoPi * (f0 * 0.5f) * t);
            body[i] = (s * 0.55f + pulse * 0.7f) * lope;
            grit[i] = noise.Next() * pulse;
        }
        // The grit is filtered by itself first, to 700 Hz, and then again as part of the mix, so
        // it ends up duller than the harmonics it is added to.
        LoopFiltered(grit, d => Synth.LowPass(d, 700f, 2));
        for (int i = 0; i < n; i++)
            body[i] += grit[i] * 1.6f;
        LoopFiltered(body, d => Synth.LowPass(d, 1400f));
        return Synth.Normalize(body, 0.7f);
    }

    /// <summary>A one-second tyre screech: hiss with a wavering squeal.</summary>
    public static float[] Skid()
    {
        int n = Rate;
        var hiss = new float[n];
        var noise = new Synth.Noise(11);
        for (int i = 0; i < n; i++)
            hiss[i] = noise.Next();
        // The high-pass and low-pass together leave a band of roughly 900 to 3200 Hz. Both carry
        // state from sample to sample, hence the loop wrapper.
        LoopFiltered(hiss, d =>
        {
            Synth.HighPass(d, 900f);
            Synth.LowPass(d, 3200f, 2);
        });
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Adding a sine to the phase bends the pitch: 6 radians at 5 Hz swings it by 30 Hz
            // either way, between 1020 and 1080 Hz. Both rates are whole numbers, so the phase
            // meets itself at the wrap.
            float phase = TwoPi * 1050f * t + 6f * MathF.Sin(TwoPi * 5f * t);
            float squeal = MathF.Sin(phase) + 0.3f * MathF.Sin(2f * phase);
            float wobble = 0.75f + 0.25f * MathF.Sin(TwoPi * 3f * t);
            // The squeal swells twice a second and the hiss three times, with an offset between
            // them, so the two layers do not rise and fall together.
            data[i] = hiss[i] * 2.2f * wobble + squeal * 0.18f * (0.6f + 0.4f * MathF.Sin(TwoPi * 2f * t + 1f));
        }
        return Synth.Normalize(data, 0.6f);
    }

    /// <summary>How many crash variants there are.</summary>
    public const int CrashVariants = 6;

    /// <summary>A crash: a body thump, crunching noise and ringing metal; variant 4 adds breaking glass, 6 is a heavy low one.</summary>
    public static float[] Crash(int variant)
    {
        float[] metalBase = [210f, 320f, 450f, 260f, 380f, 150f];
        float[] lengths = [1.0f, 0.9f, 1.2f, 1.4f, 0.8f, 1.3f];
        // Turns a variant counted from 1 into a table index and keeps any stray value in range: 1
        // gives 0, 7 gives 0 again, and 0 gives 5 because the added CrashVariants cancels the
        // negative remainder. Only the two tables use the wrapped index; the seed, decay, filter
        // and glass test below use the variant as passed.
        int v = ((variant - 1) % CrashVariants + CrashVariants) % CrashVariants;
        float baseFreq = metalBase[v];
        int n = Synth.Samples(lengths[v]);
        var noise = new Synth.Noise((uint)(100 + variant * 17));
        var crunch = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float crackle = noise.Next();
            float grain = noise.Next();
            // Cubing keeps the sign but shrinks middling values (0.5 becomes 0.125), so the grain
            // is heard as scattered spikes over the steadier crackle. It drops to 0.4 of its level
            // after 0.35 s.
            crunch[i] = crackle * MathF.Exp(-t * (5f + variant)) + grain * grain * grain * 2f * MathF.Exp(-t * 3.5f) * (t < 0.35f ? 1f : 0.4f);
        }
        // The cutoff climbs with the variant, from 2700 Hz for 1 to 4200 Hz for 6. This is a
        // one-shot, so the filter can run straight over the buffer without the loop wrapper.
        Synth.LowPass(crunch, 2400f + variant * 300f, 2);

        var data = new float[n];
        float thumpPhase = 0f;
        // Partials at uneven ratios sound like struck metal instead of a musical note. The three
        // tables are read with the same index and need matching lengths; the higher a partial, the
        // quieter it starts and the faster it dies.
        float[] ratios = [1f, 2.76f, 5.4f, 8.93f, 13.34f];
        float[] partAmp = [1f, 0.6f, 0.38f, 0.22f, 0.12f];
        float[] decay = [3.2f, 4.5f, 6f, 8f, 11f];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 38f + 95f * MathF.Exp(-t * 16f);
            // The pitch falls from 133 Hz towards 38 Hz, so phase is summed step by step.
            // Computing it as f * t would also count the change in f over all the time already
            // passed and distort the sweep.
            thumpPhase += TwoPi * f / Rate;
            float thump = MathF.Sin(thumpPhase) * MathF.Exp(-t * 8f);
            float metal = 0f;
            for (int k = 0; k < ratios.Length; k++)
                metal += partAmp[k] * MathF.Sin(TwoPi * baseFreq * ratios[k] * t + k) * MathF.Exp(-t * decay[k]);
            data[i] = thump * 1.0f + crunch[i] * 2.4f + metal * 0.16f;
        }
        if (variant == 4)
        {
            var shards = new Synth.Noise(4242);
            for (int p = 0; p < 28; p++)
            {
                // The 0.5 scale and offset map a draw from -1..1 to 0..1, so shards start between
                // 0.02 and 0.57 s. Each lasts 5/35 s, about 0.14 s, and so ends well inside this
                // variant's 1.4 s buffer.
                float start = 0.02f + (shards.Next() * 0.5f + 0.5f) * 0.55f;
                float freq = 3000f + (shards.Next() * 0.5f + 0.5f) * 4500f;
                float amp = 0.12f + (shards.Next() * 0.5f + 0.5f) * 0.18f;
                AddPing(data, start, freq, amp, 35f);
            }
        }
        // Reverb changes the peak level, so normalising has to follow it, and the fade comes last
        // to shape the ends of the finished clip.
        Synth.Reverb(data, 0.18f, 0.7f);
        return Synth.Fade(Synth.Normalize(data, 0.9f), 0.001f, 0.08f);
    }

    /// <summary>A windscreen giving way: a crack, then a shower of bright shards tinkling down.</summary>
    public static float[] Glass()
    {
        var data = new float[Synth.Samples(1.1f)];
        var noise = new Synth.Noise(5150);
        var crack = new float[Synth.Samples(0.06f)];
        // At 70 per second the crack has fallen to about 1.5% when its 60 ms buffer ends, so the
        // cut-off is hardly heard.
        for (int i = 0; i < crack.Length; i++)
            crack[i] = noise.Next() * MathF.Exp(-i / (float)Rate * 70f);
        Synth.HighPass(crack, 2500f);
        for (int i = 0; i < crack.Length; i++)
            data[i] += crack[i] * 1.4f;
        for (int p = 0; p < 60; p++)
        {
            float u = noise.Next() * 0.5f + 0.5f;
            // Squaring crowds the shards towards the start: a draw of 0.5 lands at 0.21 s, not
            // 0.41 s. The latest start is 0.81 s, which keeps the (1 - start) factor below
            // positive while making late shards quieter.
            float start = 0.01f + u * u * 0.8f;
            float freq = 2800f + (noise.Next() * 0.5f + 0.5f) * 6000f;
            float amp = (0.1f + (noise.Next() * 0.5f + 0.5f) * 0.2f) * (1f - start);
            AddPing(data, start, freq, amp, 40f + (noise.Next() * 0.5f + 0.5f) * 40f);
        }
        Synth.Reverb(data, 0.15f, 0.6f);
        return Synth.Fade(Synth.Normalize(data, 0.8f), 0.0005f, 0.08f);
    }

    /// <summary>A panel working loose: a creak of bending metal and a rattle.</summary>
    public static float[] PanelLoose()
    {
        var data = new float[Synth.Samples(0.6f)];
        var noise = new Synth.Noise(808);
        float phase = 0f;
        for (int i = 0; i < data.Length; i++)
        {
            float t = i / (float)Rate;
            // The pitch sways three times a second around 170 Hz and drifts up by 60 Hz per
            // second. As it keeps changing, the phase is accumulated on the next line.
            float f = 170f + 90f * MathF.Sin(TwoPi * 3f * t) + 60f * t;
            phase += TwoPi * f / Rate;
            float creak = (MathF.Sin(phase) + 0.5f * MathF.Sin(3f * phase)) * MathF.Exp(-t * 4f) * 0.5f;
            // The sine test works as a gate, opening for about 30% of each cycle, 22 times a
            // second. Noise leaks through at a tenth of its level in between.
            float rattle = noise.Next() * (MathF.Sin(TwoPi * 22f * t) > 0.6f ? 1f : 0.1f) * MathF.Exp(-t * 6f);
            data[i] = creak + rattle * 0.6f;
        }
        Synth.LowPass(data, 3000f);
        return Synth.Fade(Synth.Normalize(data, 0.7f), 0.002f, 0.05f);
    }

    /// <summary>A panel tearing off and clattering on the road: a rip, then two bounces.</summary>
    public static float[] PanelOff()
    {
        var data = new float[Synth.Samples(1.2f)];
        var noise = new Synth.Noise(909);
        var rip = new float[Synth.Samples(0.18f)];
        for (int i = 0; i < rip.Length; i++)
            rip[i] = noise.Next() * (1f - i / (float)rip.Length);
        Synth.HighPass(rip, 1200f);
        for (int i = 0; i < rip.Length; i++)
            data[i] += rip[i] * 1.2f;
        // Impact times in seconds, paired by index with the levels below. The gaps shrink from
        // 0.34 to 0.21 s as the panel loses energy.
        float[] bounces = [0.38f, 0.72f, 0.93f];
        float[] level = [1f, 0.55f, 0.3f];
        for (int b = 0; b < bounces.Length; b++)
        {
            AddPing(data, bounces[b], 310f, 0.5f * level[b], 14f);
            AddPing(data, bounces[b], 310f * 2.71f, 0.3f * level[b], 20f);
            AddPing(data, bounces[b], 310f * 5.2f, 0.15f * level[b], 30f);
            int s0 = Synth.Samples(bounces[b]);
            // This loop writes to the buffer directly and does not wrap as AddPing does, so it
            // needs its own check against the end.
            for (int i = 0; i < Synth.Samples(0.05f) && s0 + i < data.Length; i++)
                data[s0 + i] += noise.Next() * level[b] * MathF.Exp(-i / (float)Rate * 80f);
        }
        Synth.Reverb(data, 0.12f, 0.6f);
        return Synth.Fade(Synth.Normalize(data, 0.8f), 0.001f, 0.06f);
    }

    /// <summary>A one-second grinding loop: metal dragged along a wall, rough and uneven.</summary>
    public static float[] Scrape()
    {
        int n = Rate;
        var noise = new Synth.Noise(31337);
        var grind = new float[n];
        for (int i = 0; i < n; i++)
            grind[i] = noise.Next();
        LoopFiltered(grind, d =>
        {
            Synth.HighPass(d, 400f);
            Synth.LowPass(d, 2600f, 2);
        });
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Chatter at whole cycles per second so the loop wraps cleanly.
            float chatter = 0.6f + 0.4f * MathF.Abs(MathF.Sin(TwoPi * 17f * t)) * (0.7f + 0.3f * MathF.Sin(TwoPi * 3f * t));
            // The swing of 2 radians at 7 Hz moves the pitch by 14 Hz around 1320. Whole rates
            // again let the loop close.
            float screech = MathF.Sin(TwoPi * 1320f * t + 2f * MathF.Sin(TwoPi * 7f * t)) * 0.12f;
            data[i] = grind[i] * chatter * 2f + screech;
        }
        return Synth.Normalize(data, 0.6f);
    }

    /// <summary>
    /// A one-second loop of an engine with <paramref name="cylinders"/> cylinders turning at
    /// <paramref name="rpm"/> (pitch 1); <paramref name="load"/> is the layer heard on the throttle:
    /// rougher and brighter. Odd and V-engines lope; more cylinders run smoother.
    /// </summary>
    public static float[] EngineVoice(int cylinders, float rpm, bool load)
    {
        int n = Rate;
        cylinders = Math.Clamp(cylinders, 1, 16);
        // Whole crank and firing cycles per second so the loop has no seam.
        float crank = 2f * MathF.Max(1f, MathF.Round(rpm / 120f));
        // Each cylinder fires once every two turns. The rounding above makes crank an even whole
        // number, so this stays whole even for odd cylinder counts, and so does the half-crank
        // lope. For example, 1000 rpm gives 8.33, rounded to 8, so crank is 16 and three cylinders
        // fire 24 times a second. Zero or negative rpm gives a crank of 2.
        float f0 = crank * cylinders / 2f;
        // The final arm catches what the others leave within the clamped range: 4, 7 and 9
        // cylinders.
        float lopeDepth = cylinders switch { <= 3 => 0.3f, 5 => 0.25f, 8 => 0.28f, >= 10 => 0.06f, 6 => 0.08f, _ => 0.14f };
        var body = new float[n];
        var grit = new float[n];
        // Cylinder count and load both enter the seed, giving the two layers of one engine
        // different seeds.
        var noise = new Synth.Noise((uint)(700 + cylinders * 13 + (load ? 1 : 0)));
        int harmonics = load ? 14 : 9;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float s = 0f;
            for (int h = 0; h < harmonics; h++)
            {
                // Each harmonic is a fixed fraction of the one before. The last one is down to
                // about 0.055 in both layers, but the load layer takes 14 harmonics to get there
                // instead of 9, which makes it brighter.
                float amp = MathF.Pow(load ? 0.8f : 0.7f, h);
                s += amp * MathF.Sin(TwoPi * f0 * (h + 1) * t + h * 0.7f);
            }
            float cycle = f0 * t % 1f;
            float pulse = MathF.Exp(-cycle * (load ? 5f : 8f));
            // Wobbles once per two turns and once per turn. Even at the deepest setting, 0.3, the
            // factor stays at or above 0.55, so the hum never cuts out or inverts.
            float lope = 1f + lopeDepth * MathF.Sin(TwoPi * crank * 0.5f * t) + 0.5f * lopeDepth * MathF.Sin(TwoPi * crank * t + 1f);
            body[i] = (s * 0.5f + pulse * 0.7f) * lope;
            grit[i] = noise.Next() * pulse;
        }
        LoopFiltered(grit, d => Synth.LowPass(d, load ? 1800f : 700f, 2));
        for (int i = 0; i < n; i++)
            body[i] += grit[i] * (load ? 2.4f : 1.4f);
        LoopFiltered(body, d => Synth.LowPass(d, load ? 2600f : 1300f));
        return Synth.Normalize(body, 0.7f);
    }

    /// <summary>A soft, short pop for buttons.</summary>
    public static float[] Click()
    {
        int n = Synth.Samples(0.08f);
        var data = new float[n];
        var noise = new Synth.Noise(3);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 700f + 900f * MathF.Exp(-t * 60f);
            phase += TwoPi * f / Rate;
            // The noise fades within a few milliseconds, leaving just a tick at the front of a
            // tone that drops from 1600 Hz towards 700.
            data[i] = MathF.Sin(phase) * MathF.Exp(-t * 55f) + noise.Next() * 0.25f * MathF.Exp(-t * 500f);
        }
        return Synth.Fade(Synth.Normalize(data, 0.55f), 0.0005f, 0.01f);
    }

    /// <summary>A rising bell arpeggio; higher levels climb further and sparkle more.</summary>
    public static float[] Upgrade(int level)
    {
        float[][] notes = [[72, 76, 79, 84], [74, 78, 81, 86, 90], [76, 80, 83, 88, 92, 95]];
        // Levels outside 1 to 3 use the nearest row of MIDI notes. The sparkle count below uses
        // the level as given, so 0 plays the first row without sparkles.
        var chosen = notes[Math.Clamp(level, 1, 3) - 1];
        float step = 0.075f;
        int n = Synth.Samples(step * chosen.Length + 0.8f);
        var data = new float[n];
        for (int k = 0; k < chosen.Length; k++)
        {
            bool last = k == chosen.Length - 1;
            AddBell(data, k * step, Synth.Midi(chosen[k]), last ? 0.55f : 0.38f, last ? 3.5f : 7f);
        }
        var sparkle = new Synth.Noise((uint)(50 + level));
        for (int p = 0; p < level * 4; p++)
        {
            float start = chosen.Length * step * 0.6f + (sparkle.Next() * 0.5f + 0.5f) * 0.35f;
            // Cycles through 12, 19 and 26 semitones above the top note of the arpeggio.
            AddPing(data, start, Synth.Midi(chosen[^1] + 12 + (p % 3) * 7), 0.07f, 18f);
        }
        Synth.Reverb(data, 0.3f);
        return Synth.Fade(Synth.Normalize(data, 0.7f));
    }

    /// <summary>A short brass fanfare for crossing the line.</summary>
    public static float[] Finish()
    {
        var data = new float[Synth.Samples(2.0f)];
        AddBrass(data, 0.00f, 0.13f, Synth.Midi(67), 0.5f);
        AddBrass(data, 0.15f, 0.13f, Synth.Midi(72), 0.5f);
        AddBrass(data, 0.30f, 0.13f, Synth.Midi(76), 0.5f);
        // The three lead-in notes resolve into a C major chord, with the melody note twice as loud
        // as the two under it. Chord and cymbal both end at 1.65 s, leaving 0.35 s of the buffer
        // for the reverb.
        AddBrass(data, 0.45f, 0.95f, Synth.Midi(79), 0.6f);
        AddBrass(data, 0.45f, 0.95f, Synth.Midi(64), 0.3f);
        AddBrass(data, 0.45f, 0.95f, Synth.Midi(60), 0.3f);
        AddCymbal(data, 0.45f, 0.25f);
        Synth.Reverb(data, 0.28f);
        return Synth.Fade(Synth.Normalize(data, 0.75f));
    }

    /// <summary>A bright major jingle with bells over a held chord.</summary>
    public static float[] Win()
    {
        var data = new float[Synth.Samples(2.6f)];
        float[] run = [72, 76, 79, 84, 79, 84];
        float[] at = [0f, 0.12f, 0.24f, 0.36f, 0.6f, 0.72f];
        for (int k = 0; k < run.Length; k++)
            AddBrass(data, at[k], k == run.Length - 1 ? 1.1f : 0.11f, Synth.Midi(run[k]), 0.45f);
        // This chord starts with the last note of the run and is held as long, so the run's top C
        // becomes its melody note. The bells climb over it.
        foreach (var note in new float[] { 60, 64, 67 })
            AddBrass(data, 0.72f, 1.1f, Synth.Midi(note), 0.22f);
        for (int k = 0; k < 6; k++)
            AddBell(data, 0.72f + k * 0.09f, Synth.Midi(84 + new[] { 0, 4, 7, 12, 16, 19 }[k]), 0.16f, 4f);
        AddCymbal(data, 0.72f, 0.3f);
        Synth.Reverb(data, 0.3f);
        return Synth.Fade(Synth.Normalize(data, 0.75f));
    }

    /// <summary>The sad trombone: four falling notes, the last one wobbling.</summary>
    public static float[] Lose()
    {
        var data = new float[Synth.Samples(2.5f)];
        float[] notes = [67, 66, 65];
        for (int k = 0; k < notes.Length; k++)
            AddBrass(data, k * 0.42f, 0.34f, Synth.Midi(notes[k] - 12), 0.55f, vibrato: 0f, brightness: 0.5f);
        // Starts at 3 * 0.42 s, keeping the spacing of the notes before it. Only this note is
        // given vibrato, 3.5% either way.
        AddBrass(data, 1.26f, 1.0f, Synth.Midi(64 - 12), 0.6f, vibrato: 0.035f, brightness: 0.45f);
        Synth.Reverb(data, 0.22f);
        return Synth.Fade(Synth.Normalize(data, 0.7f));
    }

    /// <summary>An upbeat eight-bar loop at 124 beats a minute: drums, bass, pads and a hook.</summary>
    public static float[] Music()
    {
        const float bpm = 124f;
        float beat = 60f / bpm;
        // Thirty-two beats last about 15.48 s. Voices wrap at the buffer's length, so it has to
        // match the beats to the nearest sample or the rhythm would stumble at each repeat.
        int n = (int)MathF.Round(32 * beat * Rate);
        var data = new float[n];
        var noise = new Synth.Noise(99);

        // Bars: C G Am F | C G F G (roots in the bass octave).
        int[] roots = [48, 43, 45, 41, 48, 43, 41, 43];
        int[][] chords = [[60, 64, 67], [59, 62, 67], [60, 64, 69], [60, 65, 69], [60, 64, 67], [59, 62, 67], [60, 65, 69], [59, 62, 67]];
        for (int bar = 0; bar < 8; bar++)
        {
            float barStart = bar * 4 * beat;
            for (int b = 0; b < 4; b++)
            {
                float t0 = barStart + b * beat;
                AddKick(data, t0, 0.9f);
                // Beats count from 0, so the snare falls on the second and fourth. The generator
                // is passed by ref so that its progress carries over and successive hits use fresh
                // noise.
                if (b is 1 or 3)
                    AddSnare(data, t0, 0.42f, ref noise);
                for (int e = 0; e < 2; e++)
                    AddHat(data, t0 + e * beat * 0.5f, e == 1 ? 0.13f : 0.07f, ref noise);
                for (int e = 0; e < 2; e++)
                    AddBass(data, t0 + e * beat * 0.5f, beat * 0.45f, Synth.Midi(roots[bar] + (e == 1 ? 12 : 0)), 0.32f);
            }
            // Pads ring 0.3 s past their bar into the next one; those of the last bar wrap round
            // into the first.
            foreach (int note in chords[bar])
                AddPad(data, barStart, 4 * beat, Synth.Midi(note), 0.075f);
        }

        // The hook: (beat, length in beats, note), answered in the second half.
        (float At, float Len, int Note)[] hook =
        [
            (0, 0.5f, 76), (0.5f, 0.5f, 79), (1, 1, 81), (2.5f, 0.5f, 79), (3, 1, 76),
            (4, 0.5f, 74), (4.5f, 0.5f, 76), (5, 1.5f, 79), (7, 1, 74),
            (8, 0.5f, 72), (8.5f, 0.5f, 76), (9, 1, 81), (10.5f, 0.5f, 79), (11, 1, 77),
            (12, 0.5f, 76), (12.5f, 0.5f, 74), (13, 2, 74),
        ];
        for (int half = 0; half < 2; half++)
        {
            foreach (var (at, len, note) in hook)
            {
                // In the second pass the closing phrase, from beat 12, drops two semitones: 76,
                // 74, 74 becomes 74, 72, 72.
                int shifted = half == 1 && at >= 12 ? note - 2 : note;
                AddLead(data, (half * 16 + at) * beat, len * beat * 0.9f, Synth.Midi(shifted), 0.16f);
            }
        }
        // The reverb wraps too, so the end of the loop rings on into its start. There is no fade,
        // since it would dip the volume at each repeat.
        Synth.Reverb(data, 0.16f, 0.78f, wrap: true);
        return Synth.Normalize(data, 0.55f);
    }

    // ---- Voices. Every voice writes with wrap-around, so a tail past the end of a loop lands at its start. ----

    private static void AddBell(float[] data, float start, float freq, float amp, float decay)
    {
        float[] ratios = [1f, 2f, 3.01f, 4.2f];
        float[] amps = [1f, 0.45f, 0.2f, 0.08f];
        int s0 = Synth.Samples(start);
        // After 6/decay seconds the bell is down to about 0.25%, so stopping there is not heard.
        // The cap keeps one voice from going round the buffer more than once.
        int len = Math.Min(data.Length, Synth.Samples(6f / decay + 0.05f));
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t * decay);
            float s = 0f;
            // Higher partials die sooner: together with the envelope, partial k decays at (1 +
            // k/2) times the base rate, so the top one goes 2.5 times as fast as the fundamental.
            for (int k = 0; k < ratios.Length; k++)
                s += amps[k] * MathF.Sin(TwoPi * freq * ratios[k] * t) * MathF.Exp(-t * decay * k * 0.5f);
            data[(s0 + i) % data.Length] += s * env * amp;
        }
    }

    private static void AddPing(float[] data, float start, float freq, float amp, float decay)
    {
        // The start must not be negative, because the remainder used as the index below would then
        // be negative as well.
        int s0 = Synth.Samples(start);
        int len = Math.Min(data.Length, Synth.Samples(5f / decay));
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            // The 1 ms ramp avoids a click at the onset, and the ping is cut once it has decayed
            // to under 1%.
            data[(s0 + i) % data.Length] += MathF.Sin(TwoPi * freq * t) * MathF.Exp(-t * decay) * MathF.Min(1f, t / 0.001f) * amp;
        }
    }

    private static void AddBrass(float[] data, float start, float hold, float freq, float amp, float vibrato = 0.006f, float brightness = 1f)
    {
        int s0 = Synth.Samples(start);
        int len = Math.Min(data.Length, Synth.Samples(hold + 0.25f));
        // Phases here count cycles from 0 to 1, not radians, so subtracting 1 wraps them. The
        // second saw starts at another point and runs 0.4% sharp, which thickens the tone.
        float phase = 0f, phase2 = 0.37f, y = 0f, y2 = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float env = Synth.Adsr(t, 0.025f, 0.12f, 0.75f, hold, 0.2f);
            // Vibrato waits 0.12 s, so short fanfare notes sound almost straight and only held
            // ones waver.
            float vib = t > 0.12f ? 1f + vibrato * MathF.Sin(TwoPi * 5.5f * t) : 1f;
            float f = freq * vib;
            float dt = f / Rate;
            phase += dt;
            if (phase >= 1f)
                phase -= 1f;
            phase2 += dt * 1.004f;
            if (phase2 >= 1f)
                phase2 -= 1f;
            float raw = (Synth.Saw(phase, dt) + Synth.Saw(phase2, dt * 1.004f)) * 0.5f;
            // The brighter the blow, the more the filter opens: the brass "bwah".
            float a = Synth.LowPassCoefficient((500f + 3800f * env) * brightness);
            y += a * (raw - y);
            y2 += a * (y - y2);
            data[(s0 + i) % data.Length] += y2 * env * amp;
        }
    }

    private static void AddCymbal(float[] data, float start, float amp)
    {
        // The fixed seed belongs to this call, so adding a cymbal does not disturb the noise
        // sequence used by the other drums.
        var noise = new Synth.Noise(777);
        AddHiss(data, Synth.Samples(start), Math.Min(data.Length, Synth.Samples(1.2f)), 3.5f, amp, ref noise);
    }

    private static void AddKick(float[] data, float start, float amp)
    {
        int s0 = Synth.Samples(start);
        int len = Synth.Samples(0.32f);
        float phase = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            // The pitch drops from 130 Hz to near 45 Hz, which gives the thud; the 4 ms click adds
            // the attack.
            float f = 45f + 85f * MathF.Exp(-t * 30f);
            phase += TwoPi * f / Rate;
            float click = t < 0.004f ? (1f - t / 0.004f) * 0.3f : 0f;
            data[(s0 + i) % data.Length] += (MathF.Sin(phase) * MathF.Exp(-t * 11f) + click) * amp;
        }
    }

    private static void AddSnare(float[] data, float start, float amp, ref Synth.Noise noise)
    {
        int s0 = Synth.Samples(start);
        int len = Synth.Samples(0.22f);
        float y = 0f;
        float a = Synth.LowPassCoefficient(5000f);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            // A one-pole low-pass: y moves a fraction of the way towards each new noise value,
            // rounding off the hiss above about 5 kHz.
            y += a * (noise.Next() - y);
            float tone = MathF.Sin(TwoPi * 185f * t) * MathF.Exp(-t * 30f);
            data[(s0 + i) % data.Length] += (y * 1.6f * MathF.Exp(-t * 17f) + tone * 0.5f) * amp;
        }
    }

    private static void AddHat(float[] data, float start, float amp, ref Synth.Noise noise) =>
        AddHiss(data, Synth.Samples(start), Synth.Samples(0.06f), 70f, amp, ref noise);

    // Differenced (high-passed) noise dying away at `decay` per second: the metal of hats and cymbals.
    private static void AddHiss(float[] data, int s0, int len, float decay, float amp, ref Synth.Noise noise)
    {
        // Taking the difference of neighbouring samples cancels slow movement and keeps fast
        // movement. Hat (0.06 s at 70) and cymbal (1.2 s at 3.5) both stop at the same 1.5% of
        // their starting level.
        float prev = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float x = noise.Next();
            float hp = x - prev;
            prev = x;
            data[(s0 + i) % data.Length] += hp * MathF.Exp(-t * decay) * amp;
        }
    }

    private static void AddBass(float[] data, float start, float hold, float freq, float amp)
    {
        int s0 = Synth.Samples(start);
        int len = Synth.Samples(hold + 0.05f);
        float phase = 0f, y = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float dt = freq / Rate;
            phase += dt;
            if (phase >= 1f)
                phase -= 1f;
            float env = Synth.Adsr(t, 0.004f, 0.1f, 0.6f, hold, 0.04f);
            // The cutoff falls from 1150 Hz to 250 Hz within a fraction of a second, giving each
            // note a plucked front. The sine added below bypasses this filter and keeps the
            // fundamental solid.
            float a = Synth.LowPassCoefficient(250f + 900f * MathF.Exp(-t * 18f));
            y += a * (Synth.Saw(phase, dt) - y);
            data[(s0 + i) % data.Length] += (y + 0.5f * MathF.Sin(TwoPi * freq * t)) * env * amp;
        }
    }

    private static void AddPad(float[] data, float start, float hold, float freq, float amp)
    {
        int s0 = Synth.Samples(start);
        int len = Synth.Samples(hold + 0.3f);
        float p1 = 0f, p2 = 0.5f, y = 0f;
        float a = Synth.LowPassCoefficient(1300f);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            // The two saws sit 0.3% either side of the note and drift against each other: at
            // middle C they beat about 1.6 times a second, which gives the pad its slow movement.
            float d1 = freq * 0.997f / Rate, d2 = freq * 1.003f / Rate;
            p1 += d1;
            if (p1 >= 1f)
                p1 -= 1f;
            p2 += d2;
            if (p2 >= 1f)
                p2 -= 1f;
            float env = Synth.Adsr(t, 0.25f, 0.4f, 0.8f, hold, 0.3f);
            y += a * ((Synth.Saw(p1, d1) + Synth.Saw(p2, d2)) * 0.5f - y);
            data[(s0 + i) % data.Length] += y * env * amp;
        }
    }

    private static void AddLead(float[] data, float start, float hold, float freq, float amp)
    {
        int s0 = Synth.Samples(start);
        int len = Synth.Samples(hold + 0.12f);
        float phase = 0f, y = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float vib = t > 0.15f ? 1f + 0.005f * MathF.Sin(TwoPi * 6f * t) : 1f;
            float dt = freq * vib / Rate;
            phase += dt;
            if (phase >= 1f)
                phase -= 1f;
            float env = Synth.Adsr(t, 0.008f, 0.15f, 0.55f, hold, 0.1f);
            // The filter follows the envelope, so a note is brightest at its attack and darkens as
            // it settles.
            float a = Synth.LowPassCoefficient(1200f + 2500f * env);
            y += a * (Synth.Square(phase, dt) * 0.6f + Synth.Saw(phase, dt) * 0.4f - y);
            data[(s0 + i) % data.Length] += y * env * amp;
        }
    }

    /// <summary>Runs a stateful filter over two copies of a loop and keeps the second, so the loop's seam is inaudible.</summary>
    private static void LoopFiltered(float[] loop, Action<float[]> filter)
    {
        // A filter starts from rest, so one pass would begin differently from how it ends. Over
        // the doubled buffer, the second copy starts with the state left by the first, as in
        // continuous play. The filter has to work in place, and the result overwrites the caller's
        // loop.
        var twice = new float[loop.Length * 2];
        loop.CopyTo(twice, 0);
        loop.CopyTo(twice, loop.Length);
        filter(twice);
        Array.Copy(twice, loop.Length, loop, 0, loop.Length);
    }
}
