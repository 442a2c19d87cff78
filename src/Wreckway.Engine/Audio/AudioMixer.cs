namespace Wreckway.Engine.Audio;

/// <summary>
/// Mixes the playing voices into one interleaved stereo stream at <see cref="OutputRate"/>. The game
/// thread starts, updates and stops voices; the device thread (or the recorder's pump) pulls mixed
/// samples. Everything shared sits behind one lock held briefly; the mix itself allocates nothing.
/// Effects and music are mixed on their own buses, music ducked after big crashes, then the master
/// gain, the listener volume and a peak limiter with a soft knee.
/// </summary>
internal static class AudioMixer
{
    public const int OutputRate = 48000;
    public const int Channels = 2;
    public const int MaxVoices = 48;

    /// <summary>The limiter's ceiling in sample peak: -2 dBFS leaves room for the peaks between samples.</summary>
    public const float Ceiling = 0.794f;

    private static readonly object Gate = new();
    private static readonly Voice[] Voices = new Voice[MaxVoices];

    // The mixing thread's copy of the voices, and the lock only mixing threads take.
    private static readonly Voice[] Mixing = new Voice[MaxVoices];
    private static readonly object MixGate = new();
    private static float[] musicBus = new float[4096];
    private static float listenerGain = 1f;
    private static float limiterGain = 1f;
    private static float duckGain = 1f;
    private static float duckDepth;
    private static int duckHold;
    private static long started;

    // Limiter release and ducking glide, per sample.
    private static readonly float LimiterRelease = 1f - MathF.Exp(-1f / (0.12f * OutputRate));
    private static readonly float DuckAttack = 1f - MathF.Exp(-1f / (0.03f * OutputRate));
    private static readonly float DuckRelease = 1f - MathF.Exp(-1f / (0.6f * OutputRate));

    /// <summary>Mixes voices with no device open: tests, and the recorder's pump on a silent machine.</summary>
    internal static bool MixWithoutDevice;

    /// <summary>Voices are kept and mixed: a device is open or something pulls the mix without one.</summary>
    public static bool Running => AudioDevice.IsOpen || MixWithoutDevice;

    /// <summary>Gain of the whole mix before the limiter (the game sets its loudness here).</summary>
    public static float MasterGain
    {
        get => Volatile.Read(ref masterGain);
        set => Volatile.Write(ref masterGain, float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f);
    }

    private static float masterGain = 1f;

    /// <summary>Gain of the music bus under the effects.</summary>
    public static float MusicGain
    {
        get => Volatile.Read(ref musicGain);
        set => Volatile.Write(ref musicGain, float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f);
    }

    private static float musicGain = 1f;

    /// <summary>Gain of the effects bus: 0 leaves the music alone (the benchmark weighs the two buses this way).</summary>
    internal static float EffectsGain = 1f;

    /// <summary>The player's music volume, 0..1, on top of <see cref="MusicGain"/>.</summary>
    public static float MusicVolume
    {
        get => Volatile.Read(ref musicVolume);
        set => Volatile.Write(ref musicVolume, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f);
    }

    private static float musicVolume = 1f;

    /// <summary>The player's sound volume, 0..1: every voice not on the music bus.</summary>
    public static float EffectsVolume
    {
        get => Volatile.Read(ref effectsVolume);
        set => Volatile.Write(ref effectsVolume, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f);
    }

    private static float effectsVolume = 1f;

    /// <summary>The ducking gain on the music bus right now (1 = not ducked).</summary>
    public static float DuckGain
    {
        get
        {
            lock (Gate)
                return duckGain;
        }
    }

    /// <summary>Voices mixed right now (for tests and diagnostics).</summary>
    public static int ActiveVoices
    {
        get
        {
            lock (Gate)
            {
                int n = 0;
                foreach (ref readonly var v in Voices.AsSpan())
                {
                    if (v.Active)
                        n++;
                }
                return n;
            }
        }
    }

    /// <summary>Starts a voice; returns its handle, or -1 when nothing is mixed (no device, no pump).</summary>
    public static int Start(SoundClip clip, float pitch, float gain, bool loop, double startSeconds = 0, float pan = 0f, SoundBus bus = SoundBus.Effects)
    {
        if (!Running)
            return -1;
        lock (Gate)
        {
            int slot = -1;
            long oldest = long.MaxValue;
            for (int i = 0; i < MaxVoices; i++)
            {
                if (!Voices[i].Active)
                {
                    slot = i;
                    break;
                }
                // Steal the oldest one-shot when full; loops (engines, music) are kept.
                if (!Voices[i].Loop && Voices[i].StartOrder < oldest)
                {
                    oldest = Voices[i].StartOrder;
                    slot = i;
                }
            }
            if (slot < 0)
                return -1;
            ref var v = ref Voices[slot];
            v.Generation = (v.Generation + 1) & 0xFFFFFF;
            v.Clip = clip;
            v.Position = Math.Clamp(startSeconds * clip.SampleRate, 0, clip.Frames - 1);
            v.Pitch = pitch;
            v.TargetGain = gain;
            v.Gain = gain;
            v.Pan = v.TargetPan = Math.Clamp(pan, -1f, 1f);
            v.Loop = loop;
            v.Bus = bus;
            v.Active = true;
            v.StartOrder = ++started;
            return slot | (v.Generation << 8);
        }
    }

    public static void Update(int handle, float pitch, float gain, bool loop, float pan = 0f)
    {
        if (handle < 0)
            return;
        lock (Gate)
        {
            ref var v = ref Find(handle, out bool ok);
            if (!ok)
                return;
            v.Pitch = pitch;
            v.TargetGain = gain;
            v.TargetPan = Math.Clamp(pan, -1f, 1f);
            v.Loop = loop;
        }
    }

    public static void Stop(int handle)
    {
        if (handle < 0)
            return;
        lock (Gate)
        {
            ref var v = ref Find(handle, out bool ok);
            if (ok)
            {
                v.Active = false;
                v.Clip = null;
            }
        }
    }

    public static void StopAll()
    {
        lock (Gate)
        {
            for (int i = 0; i < MaxVoices; i++)
            {
                Voices[i].Active = false;
                Voices[i].Clip = null;
            }
            duckGain = 1f;
            duckDepth = 0f;
            duckHold = 0;
            limiterGain = 1f;
        }
    }

    /// <summary>Lowers the music by <paramref name="depth"/> (0..1) for a moment, then lets it back up.</summary>
    public static void Duck(float depth, float holdSeconds)
    {
        if (!float.IsFinite(depth) || !float.IsFinite(holdSeconds))
            return;
        lock (Gate)
        {
            duckDepth = MathF.Max(duckDepth, Math.Clamp(depth, 0f, 1f));
            duckHold = Math.Max(duckHold, (int)(Math.Clamp(holdSeconds, 0f, 5f) * OutputRate));
        }
    }

    /// <summary>
    /// Fills <paramref name="output"/> (interleaved stereo, <see cref="OutputRate"/>) with the mix. The
    /// voices are copied out under the lock and mixed outside it, so the game thread never waits for
    /// a mix; what the game changed meanwhile (a stop, new targets) is kept when the playheads are
    /// written back.
    /// </summary>
    public static void Mix(Span<float> output)
    {
        lock (MixGate)
        {
            output.Clear();
            int frames = output.Length / Channels;
            float listenerTarget = SoundListener.Volume;
            float master = MasterGain, music = MusicGain * MusicVolume, effects = EffectsVolume * EffectsGain;
            int hold;
            float depth;
            lock (Gate)
            {
                Array.Copy(Voices, Mixing, MaxVoices);
                hold = duckHold;
                depth = duckDepth;
            }
            if (musicBus.Length < output.Length)
                musicBus = new float[output.Length];
            var musicOut = musicBus.AsSpan(0, output.Length);
            musicOut.Clear();
            bool anyMusic = false;
            for (int i = 0; i < MaxVoices; i++)
            {
                ref var v = ref Mixing[i];
                if (!v.Active || v.Clip == null)
                    continue;
                if (v.Bus == SoundBus.Music)
                {
                    anyMusic = true;
                    MixVoice(ref v, musicOut);
                }
                else
                {
                    MixVoice(ref v, output);
                }
            }

            if (effects != 1f)
            {
                for (int i = 0; i < output.Length; i++)
                    output[i] *= effects;
            }
            float duck = duckGain;
            int heldAtStart = hold;
            for (int f = 0; f < frames; f++)
            {
                float target = hold > 0 ? 1f - depth : 1f;
                if (hold > 0 && --hold == 0)
                    depth = 0f;
                duck += (target - duck) * (target < duck ? DuckAttack : DuckRelease);
                if (anyMusic)
                {
                    float k = duck * music;
                    output[2 * f] += musicOut[2 * f] * k;
                    output[2 * f + 1] += musicOut[2 * f + 1] * k;
                }
            }

            // Without a device (tests, the recorder's pump) the listener volume applies at once.
            float g = AudioDevice.IsOpen ? listenerGain : listenerTarget;
            float lim = limiterGain;
            for (int f = 0; f < frames; f++)
            {
                g += (listenerTarget - g) * 0.002f;
                float k = g * master;
                float l = output[2 * f] * k, r = output[2 * f + 1] * k;
                float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
                // Instant attack, smooth release: no sample passes the ceiling, quiet passages are untouched.
                lim += (1f - lim) * LimiterRelease;
                if (peak * lim > Ceiling)
                    lim = Ceiling / peak;
                output[2 * f] = Ceiling * SoftClip(l * lim / Ceiling);
                output[2 * f + 1] = Ceiling * SoftClip(r * lim / Ceiling);
            }
            listenerGain = g;
            limiterGain = lim;

            lock (Gate)
            {
                for (int i = 0; i < MaxVoices; i++)
                {
                    ref var live = ref Voices[i];
                    ref var mixed = ref Mixing[i];
                    // Only the voice that was mixed: not one the game stopped or started in its slot meanwhile.
                    if (!live.Active || mixed.Generation != live.Generation)
                        continue;
                    live.Position = mixed.Position;
                    live.Gain = mixed.Gain;
                    live.Pan = mixed.Pan;
                    if (!mixed.Active)
                    {
                        live.Active = false;
                        live.Clip = null;
                    }
                    mixed.Clip = null;
                }
                duckGain = duck;
                // A duck asked for during the mix starts afresh; otherwise the hold counts down.
                if (duckHold == heldAtStart)
                {
                    duckHold = hold;
                    duckDepth = depth;
                }
            }
        }
    }

    private static void MixVoice(ref Voice v, Span<float> output)
    {
        var clip = v.Clip!;
        var data = clip.Samples;
        int frames = data.Length;
        double step = Math.Max(0f, v.Pitch) * clip.SampleRate / (double)OutputRate;
        double pos = v.Position;
        float gain = v.Gain, target = v.TargetGain;
        float pan = v.Pan, panTarget = v.TargetPan;
        int n = output.Length / Channels;
        for (int i = 0; i < n; i++)
        {
            if (pos >= frames)
            {
                if (!v.Loop)
                {
                    v.Active = false;
                    v.Clip = null;
                    return;
                }
                pos %= frames;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < frames ? i0 + 1 : (v.Loop ? 0 : i0);
            float frac = (float)(pos - i0);
            float s = data[i0] + (data[i1] - data[i0]) * frac;
            // Gain and pan glide so changes never click.
            gain += (target - gain) * 0.004f;
            pan += (panTarget - pan) * 0.002f;
            float sg = s * gain;
            // Balance law: centred sounds keep full level on both sides; panning turns the far side down.
            output[2 * i] += sg * MathF.Min(1f, 1f - pan);
            output[2 * i + 1] += sg * MathF.Min(1f, 1f + pan);
            pos += step;
        }
        v.Position = pos;
        v.Gain = gain;
        v.Pan = pan;
    }

    /// <summary>Linear up to 0.7, then a smooth knee that never exceeds 1.</summary>
    internal static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.7f)
            return x;
        float y = 0.7f + 0.3f * MathF.Tanh((a - 0.7f) / 0.3f);
        return x < 0 ? -y : y;
    }

    private static ref Voice Find(int handle, out bool ok)
    {
        int slot = handle & 0xFF;
        if (slot >= MaxVoices)
        {
            ok = false;
            return ref Voices[0];
        }
        ref var v = ref Voices[slot];
        ok = v.Active && v.Generation == (handle >> 8);
        return ref v;
    }

    private struct Voice
    {
        public SoundClip? Clip;
        public double Position;
        public float Pitch;
        public float Gain;
        public float TargetGain;
        public float Pan;
        public float TargetPan;
        public bool Loop;
        public bool Active;
        public SoundBus Bus;
        public int Generation;
        public long StartOrder;
    }
}
