namespace Wreckway.Engine.Rendering;

// Minimal stand-in; the owning component replaces this file.

public enum ParticlePreset
{
    Smoke,
    BlackSmoke,
    Fire,
    Blast,
    Confetti,
    Sparks,
    TyreSmoke,
}
