namespace Wreckway.Game.Damage;

/// <summary>
/// A car's damage tuning: how hard a hit counts, how far and deep a dent reaches, how hard panels are
/// hit. Read-only: a car takes a whole record from its data; <see cref="VehicleDamage"/> keeps the
/// runtime state and forwards its tuning fields here.
/// </summary>
public sealed record VehicleDamageTuning
{
    /// <summary>Layers (one bit each) whose objects do damage.</summary>
    public int damageFilter { get; init; } = ~0;

    /// <summary>Greatest distance a vertex may be moved from its undamaged place; 0 or less: no limit.</summary>
    public float maximumDamage { get; init; } = 0.5f;

    public bool meshDeformation { get; init; } = true;

    public DeformationMode deformationMode { get; init; } = DeformationMode.Fast;

    /// <summary>Reach of a dent around the contact point.</summary>
    public float deformationRadius { get; init; } = 0.75f;

    /// <summary>Strength of a dent; used divided by 10.</summary>
    public float deformationMultiplier { get; init; } = 1f;

    public bool recalculateNormals { get; init; }

    public bool recalculateBounds { get; init; }

    /// <summary>Reach of part damage around the contact point.</summary>
    public float partDamageRadius { get; init; } = 0.75f;

    public float partDamageMultiplier { get; init; } = 1f;

    public bool useCrashSounds { get; init; }

    /// <summary>A vertex nearer than this to its undamaged place counts as repaired.</summary>
    public float minimumVertDistanceForDamagedMesh { get; init; } = 0.002f;

    /// <summary>Impulse (N·s) that makes one unit of scaled impulse: 10 as a rule; a light car's hits are smaller.</summary>
    public float impulsePerScaledUnit { get; init; } = 10f;

    /// <summary>A contact of a smaller scaled impulse does nothing at all (0: every contact with any impulse counts).</summary>
    public float minimumScaledImpulse { get; init; }

    /// <summary>
    /// Hits less than this many seconds apart are one crash, and a crash costs health for its hardest
    /// hit only: a later hit of the same crash costs just what it adds above the hardest so far. 0: every
    /// contact costs in full. Dents and panels take every hit in full either way.
    /// </summary>
    public float crashWindow { get; init; }

    /// <summary>Health lost per unit of scaled impulse.</summary>
    public float healthPerScaledImpulse { get; init; } = 3f;

    public static VehicleDamageTuning Default { get; } = new();
}
