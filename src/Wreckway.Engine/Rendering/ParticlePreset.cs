// Minimal stand-in; the owning layer replaces this file.
namespace Wreckway.Engine.Rendering;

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
