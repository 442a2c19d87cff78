namespace Wreckway.Engine.Rendering;

/// <summary>The effect looks the game uses.</summary>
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
