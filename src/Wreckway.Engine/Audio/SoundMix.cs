namespace Wreckway.Engine.Audio;

/// <summary>The game's levers on the whole mix: its loudness, the music under the effects, and ducking.</summary>
public static class SoundMix
{
    public const int SampleRate = AudioMixer.OutputRate;
    public const int Channels = AudioMixer.Channels;

    /// <summary>Gain of the whole mix before the master limiter.</summary>
    public static float MasterGain
    {
        get => AudioMixer.MasterGain;
        set => AudioMixer.MasterGain = value;
    }

    /// <summary>Gain of the music bus, under the effects.</summary>
    public static float MusicGain
    {
        get => AudioMixer.MusicGain;
        set => AudioMixer.MusicGain = value;
    }

    /// <summary>The player's music volume, 0..1, on top of <see cref="MusicGain"/>; a music switch that is off still silences everything.</summary>
    public static float MusicVolume
    {
        get => AudioMixer.MusicVolume;
        set => AudioMixer.MusicVolume = value;
    }

    /// <summary>The player's sound volume, 0..1: every sound that is not music.</summary>
    public static float EffectsVolume
    {
        get => AudioMixer.EffectsVolume;
        set => AudioMixer.EffectsVolume = value;
    }

    /// <summary>The music bus's ducking gain right now (1 = not ducked).</summary>
    public static float DuckGain => AudioMixer.DuckGain;

    /// <summary>Lowers the music by <paramref name="depth"/> (0..1) for <paramref name="holdSeconds"/>, then lets it back up.</summary>
    public static void Duck(float depth, float holdSeconds) => AudioMixer.Duck(depth, holdSeconds);

    /// <summary>Mixes the next <paramref name="output"/>.Length / 2 frames of interleaved stereo (offline renders: tests, benchmarks).</summary>
    public static void Render(Span<float> output) => AudioMixer.Mix(output);
}
