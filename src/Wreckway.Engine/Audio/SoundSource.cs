using Wreckway.Engine.Core;

namespace Wreckway.Engine.Audio;

// Minimal stand-in; the owning component replaces this file.

public sealed class SoundSource : Component
{
    public SoundClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = Clip != null;

    public void Stop() => IsPlaying = false;

    public void PlayOneShot(SoundClip clip, float volumeScale = 1)
    {
    }
}
