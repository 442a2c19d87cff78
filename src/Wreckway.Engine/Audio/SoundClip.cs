namespace Wreckway.Engine.Audio;

// Minimal stand-in; the owning component replaces this file.

public sealed class SoundClip(string name, float length)
{
    public string Name { get; } = name;

    /// <summary>Seconds.</summary>
    public float Length { get; } = length;
}
