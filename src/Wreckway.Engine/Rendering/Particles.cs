// Minimal stand-in; the owning layer replaces this file.
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

public sealed class Particles : Component
{
    public ParticlePreset Preset { get; set; }

    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;
}
