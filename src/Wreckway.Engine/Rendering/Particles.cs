using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

// Minimal stand-in; the owning component replaces this file.

public sealed class Particles : Component
{
    public ParticlePreset Preset { get; set; }

    public bool IsPlaying { get; private set; }

    public float EmissionRate { get; set; } = 10f;

    public Color StartColor { get; set; } = Color.White;

    public float StartSize { get; set; } = 1f;

    public bool PlayOnEnable { get; set; } = true;

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    public void Emit(int count)
    {
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable)
            Play();
    }

    protected internal override void OnDisabled() => Stop();
}
