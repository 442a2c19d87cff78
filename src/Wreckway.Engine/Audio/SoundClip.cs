namespace Wreckway.Engine.Audio;

/// <summary>A mono PCM sound made by our own code: samples in -1..1 at <see cref="SampleRate"/>.</summary>
public sealed class SoundClip
{
    private SoundClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Frames => Samples.Length;

    /// <summary>The bus a source plays this clip on unless the source says otherwise.</summary>
    public SoundBus Bus { get; init; } = SoundBus.Effects;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    public static SoundClip FromSamples(string name, float[] samples, int sampleRate = 44100, SoundBus bus = SoundBus.Effects)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is < 1000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate between 1000 and 192000 Hz is expected.");
        if (samples.Length == 0)
            throw new ArgumentException($"Sound '{name}' has no samples.", nameof(samples));
        for (int i = 0; i < samples.Length; i++)
        {
            if (!float.IsFinite(samples[i]))
                throw new ArgumentException($"Sound '{name}' has a non-finite sample at {i}.", nameof(samples));
        }
        return new SoundClip(name, samples, sampleRate) { Bus = bus };
    }

    /// <summary>The loudest sample's magnitude.</summary>
    public float Peak()
    {
        float p = 0f;
        foreach (var s in Samples)
            p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
