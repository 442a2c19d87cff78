namespace Wreckway.Engine.Audio;

/// <summary>The ears of the game: one global volume over every sound. It outlives scene loads.</summary>
public static class SoundListener
{
    private static float volume = 1f;

    /// <summary>0 silences everything, 1 is full volume.</summary>
    public static float Volume
    {
        get => Volatile.Read(ref volume);
        set => Volatile.Write(ref volume, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }
}
