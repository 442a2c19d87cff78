/*
 * Holds the numbers that make one particle effect look different from another, and the table that
 * picks them by preset. For builds a new record on each call, and a value the chosen entry leaves
 * out keeps its property initialiser. Particles copies the rate, start colour, size, looping and
 * duration into its own settable properties, so those can be changed per component. It reads the
 * other values straight from the look while spawning and simulating.
 */
using Wreckway.Engine.Core;
using Color = Wreckway.Engine.Core.Color;

namespace Wreckway.Engine.Rendering;

/// <summary>The tuning of one preset: how particles are born, move, grow and fade.</summary>
internal sealed record ParticleLook
{
    /// <summary>
    /// Particles per second. At zero nothing flows continuously, so the effect depends on Burst or
    /// on direct Emit calls.
    /// </summary>
    public float Rate { get; init; }

    /// <summary>
    /// Emitted in one go by Play, in addition to the steady flow from Rate; Sparks uses both, with
    /// 20 at once and then 40 per second.
    /// </summary>
    public int Burst { get; init; }

    public bool Looping { get; init; } = true;

    /// <summary>
    /// Seconds of emission, which counts only when Looping is false. Particles already out live on
    /// past it.
    /// </summary>
    public float Duration { get; init; } = 1f;

    public float LifeMin { get; init; } = 1f;

    /// <summary>
    /// Each particle draws its lifetime in seconds between LifeMin and this, so a burst thins out
    /// gradually instead of vanishing in one frame.
    /// </summary>
    public float LifeMax { get; init; } = 2f;

    public float SpeedMin { get; init; } = 0.5f;

    public float SpeedMax { get; init; } = 1f;

    /// <summary>Half-angle of the emission cone about the emitter's up, degrees (180 = all round).</summary>
    public float Spread { get; init; } = 20f;

    public float Radius { get; init; } = 0.1f;

    /// <summary>
    /// Downward acceleration. Particles uses Buoyancy minus Gravity as the vertical pull, so
    /// Confetti with 4 and no buoyancy accelerates at -4.
    /// </summary>
    public float Gravity { get; init; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; init; }

    /// <summary>
    /// Size at birth, which Spawn varies by a factor from 0.75 to 1.25.
    /// </summary>
    public float Size { get; init; } = 1f;

    /// <summary>
    /// Size at the end of life as a multiple of the size at birth, reached linearly. Smoke starts
    /// near 0.7 and ends near 0.7 * 3.5 = 2.45; a factor below 1, as in Fire, shrinks instead.
    /// </summary>
    public float EndSizeFactor { get; init; } = 2f;

    public Color StartColor { get; init; } = Color.White;

    /// <summary>
    /// Reached linearly over the lifetime. When a palette is set only the alpha is used, so
    /// Confetti's opaque white keeps its pieces from fading.
    /// </summary>
    public Color EndColor { get; init; } = Color.White.WithAlpha(0f);

    /// <summary>Fire and sparks add light; smoke blends.</summary>
    public bool Additive { get; init; }

    /// <summary>Random colours from this list replace the start colour (confetti).</summary>
    public Color[]? Palette { get; init; }

    /// <summary>
    /// Largest spin in radians per second; each particle draws a value between minus this and plus
    /// this, so both directions occur.
    /// </summary>
    public float SpinMax { get; init; } = 1f;

    /// <summary>Rise added on top of gravity (warm smoke).</summary>
    public float Buoyancy { get; init; }

    /// <summary>Stretch along the motion (sparks).</summary>
    public bool Streak { get; init; }

    /// <summary>
    /// Each named preset has its own entry, and any other value throws, so a new enum member needs
    /// an entry here before it can be used.
    /// </summary>
    public static ParticleLook For(ParticlePreset preset) => preset switch
    {
        ParticlePreset.Smoke => new ParticleLook
        {
            Rate = 14f, LifeMin = 1.8f, LifeMax = 3f, SpeedMin = 0.6f, SpeedMax = 1.4f, Spread = 18f, Radius = 0.25f,
            Buoyancy = 0.6f, Drag = 0.5f, Size = 0.7f, EndSizeFactor = 3.5f,
            StartColor = new Color(0.78f, 0.78f, 0.8f, 0.7f), EndColor = new Color(0.9f, 0.9f, 0.92f, 0f),
        },
        ParticlePreset.BlackSmoke => new ParticleLook
        {
            Rate = 16f, LifeMin = 2f, LifeMax = 3.4f, SpeedMin = 0.8f, SpeedMax = 1.6f, Spread = 16f, Radius = 0.25f,
            Buoyancy = 0.8f, Drag = 0.4f, Size = 0.8f, EndSizeFactor = 4f,
            StartColor = new Color(0.12f, 0.11f, 0.11f, 0.85f), EndColor = new Color(0.3f, 0.29f, 0.29f, 0f),
        },
        ParticlePreset.Fire => new ParticleLook
        {
            Rate = 30f, LifeMin = 0.35f, LifeMax = 0.7f, SpeedMin = 1f, SpeedMax = 2.2f, Spread = 14f, Radius = 0.3f,
            Buoyancy = 1.5f, Size = 0.8f, EndSizeFactor = 0.35f, Additive = true,
            StartColor = new Color(1f, 0.75f, 0.25f, 0.9f), EndColor = new Color(0.9f, 0.15f, 0.02f, 0f),
        },
        ParticlePreset.Blast => new ParticleLook
        {
            Rate = 0f, Burst = 70, Looping = false, Duration = 0.2f, LifeMin = 0.5f, LifeMax = 1.1f, SpeedMin = 3f, SpeedMax = 9f,
            Spread = 180f, Radius = 0.5f, Drag = 2.2f, Buoyancy = 1f, Size = 1.4f, EndSizeFactor = 2.6f, Additive = true,
            StartColor = new Color(1f, 0.7f, 0.3f, 0.45f), EndColor = new Color(0.6f, 0.1f, 0.02f, 0f),
        },
        ParticlePreset.Confetti => new ParticleLook
        {
            Rate = 0f, Burst = 120, Looping = false, Duration = 0.2f, LifeMin = 2.5f, LifeMax = 4f, SpeedMin = 4f, SpeedMax = 9f,
            Spread = 35f, Radius = 0.2f, Gravity = 4f, Drag = 1.2f, Size = 0.22f, EndSizeFactor = 1f, SpinMax = 8f,
            StartColor = Color.White, EndColor = Color.White,
            Palette =
            [
                new Color(0.98f, 0.3f, 0.35f), new Color(0.25f, 0.7f, 1f), new Color(1f, 0.85f, 0.2f),
                new Color(0.4f, 0.9f, 0.45f), new Color(0.85f, 0.45f, 1f),
            ],
        },
        ParticlePreset.Sparks => new ParticleLook
        {
            Rate = 40f, Burst = 20, LifeMin = 0.2f, LifeMax = 0.5f, SpeedMin = 4f, SpeedMax = 9f, Spread = 60f, Radius = 0.05f,
            Gravity = 9.8f, Size = 0.07f, EndSizeFactor = 0.5f, Additive = true, Streak = true,
            StartColor = new Color(1f, 0.9f, 0.5f, 1f), EndColor = new Color(1f, 0.4f, 0.1f, 0f),
        },
        ParticlePreset.TyreSmoke => new ParticleLook
        {
            Rate = 22f, LifeMin = 0.9f, LifeMax = 1.6f, SpeedMin = 0.3f, SpeedMax = 0.9f, Spread = 50f, Radius = 0.15f,
            Buoyancy = 0.35f, Drag = 1.2f, Size = 0.45f, EndSizeFactor = 3.2f,
            StartColor = new Color(0.92f, 0.92f, 0.92f, 0.55f), EndColor = new Color(0.95f, 0.95f, 0.95f, 0f),
        },
        _ => throw new ArgumentOutOfRangeException(nameof(preset), preset, "Unknown particle preset."),
    };
}
