namespace Wreckway.Engine.Audio;

/// <summary>
/// Mixes the playing voices into the device's one output stream. The game thread starts, updates and
/// stops voices; the device thread pulls mixed samples. Everything shared sits behind one lock held briefly.
/// </summary>
internal static class AudioMixer
{
    public const int MaxVoices = 48;
    private static readonly object Gate = new();
    private static readonly Voice[] Voices = new Voice[MaxVoices];
    private static float listenerGain = 1f;
    private static long started;

    /// <summary>Tests mix voices without a device to check what would be heard.</summary>
    internal static bool MixWithoutDevice;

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

    /// <summary>Starts a voice; returns its handle, or -1 when nothing is mixed (no device).</summary>
    public static int Start(SoundClip clip, float pitch, float gain, bool loop, double startSeconds = 0)
    {
        if (!AudioDevice.IsOpen && !MixWithoutDevice)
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
            v.Loop = loop;
            v.Active = true;
            v.StartOrder = ++started;
            return slot | (v.Generation << 8);
        }
    }

    public static void Update(int handle, float pitch, float gain, bool loop)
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
        }
    }

    /// <summary>Fills <paramref name="output"/> (mono, <see cref="AudioDevice.SampleRate"/>) with the mix.</summary>
    public static void Mix(Span<float> output)
    {
        output.Clear();
        float listenerTarget = SoundListener.Volume;
        lock (Gate)
        {
            for (int i = 0; i < MaxVoices; i++)
            {
                ref var v = ref Voices[i];
                if (v.Active && v.Clip != null)
                    MixVoice(ref v, output);
            }
        }
        float g = MixWithoutDevice ? listenerTarget : listenerGain;
        for (int i = 0; i < output.Length; i++)
        {
            g += (listenerTarget - g) * 0.002f;
            output[i] = SoftClip(output[i] * g);
        }
        listenerGain = g;
    }

    private static void MixVoice(ref Voice v, Span<float> output)
    {
        var clip = v.Clip!;
        var data = clip.Samples;
        int frames = data.Length;
        double step = Math.Max(0f, v.Pitch) * clip.SampleRate / (double)AudioDevice.SampleRate;
        double pos = v.Position;
        float gain = v.Gain, target = v.TargetGain;
        for (int i = 0; i < output.Length; i++)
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
            // Gain glides so volume changes never click.
            gain += (target - gain) * 0.004f;
            output[i] += s * gain;
            pos += step;
        }
        v.Position = pos;
        v.Gain = gain;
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
        public bool Loop;
        public bool Active;
        public int Generation;
        public long StartOrder;
    }
}
