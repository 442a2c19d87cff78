namespace Wreckway.Engine.Audio;

/// <summary>Where a voice is mixed: effects on top, music underneath (ducked after big crashes).</summary>
public enum SoundBus
{
    Effects = 0,
    Music = 1,
}
