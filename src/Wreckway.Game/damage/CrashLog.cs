using Wreckway.Engine.Core;
using Wreckway.Game.Frontend;
using Wreckway.Game.Race;
using Wreckway.Game.Vehicle;

namespace Wreckway.Game.Damage;

/// <summary>
/// What happened to the player's car in one attempt: every hit it took, the panels it loosened and
/// lost, its flips, resets and stuck spells, the props it broke and the police cars it burst, and the
/// outcome. One per gameplay scene (a scene life is an attempt); the crash report and autoplay read it.
/// Scenery and police cars tell it through <see cref="ReportPropBroken"/> and <see cref="ReportPoliceBurst"/>.
/// </summary>
public sealed class CrashLog : SharedComponent<CrashLog>, IWarmUp
{
    /// <summary>One hit on the player's car; <see cref="Time"/> is seconds since the race started.</summary>
    public readonly record struct Hit(float Time, string Other, float Impulse, float ScaledImpulse, float HealthLost);

    /// <summary>A timed happening (a reset with its reason, a stuck spell with its length, a broken prop).</summary>
    public readonly record struct Note(float Time, string What, float Seconds = 0f);

    private VehicleDamage? damage;
    private CarRecovery? recovery;
    private DetachablePart?[] parts = [];
    private bool[] loosened = [];
    private bool[] lost = [];
    private double raceStart = -1;

    public List<Hit> Hits { get; } = [];

    public List<string> PartsLoosened { get; } = [];

    public List<string> PartsLost { get; } = [];

    public int Flips { get; private set; }

    public List<Note> Resets { get; } = [];

    public List<Note> StuckSpells { get; } = [];

    public List<Note> PropsBroken { get; } = [];

    public List<Note> PoliceBurst { get; } = [];

    /// <summary>"win" or "lose" once the race is decided, else null.</summary>
    public string? Outcome { get; private set; }

    /// <summary>The fail panel's text when the attempt was lost.</summary>
    public string? Reason { get; private set; }

    /// <summary>Health of the player's car when the outcome was decided (or now, before).</summary>
    public float Health { get; private set; }

    /// <summary>Seconds of race so far (frozen at the outcome).</summary>
    public float RaceSeconds { get; private set; }

    /// <summary>Level number (from 1) and car number of the attempt.</summary>
    public int Level { get; private set; }

    public int Car { get; private set; } = -1;

    /// <summary>Once, when the outcome is decided.</summary>
    public event Action<CrashLog>? Decided;

    /// <summary>Follows <paramref name="car"/>'s damage and recovery (the player's car; called when it changes).</summary>
    public void Watch(VehicleDamage? car, CarRecovery? carRecovery)
    {
        if (damage != null)
            damage.Damaged -= onDamaged;
        if (recovery != null)
        {
            recovery.Overturned -= onOverturned;
            recovery.SetBack -= onSetBack;
            recovery.StuckSpell -= onStuckSpell;
        }
        damage = car;
        recovery = carRecovery;
        if (damage != null)
        {
            damage.Damaged += onDamaged;
            parts = damage.parts;
            SizePartFlags(parts.Length);
        }
        if (recovery != null)
        {
            recovery.Overturned += onOverturned;
            recovery.SetBack += onSetBack;
            recovery.StuckSpell += onStuckSpell;
        }
    }

    // The handlers are made once, and the part flags and the lists sized behind the loading screen,
    // so following the player's car and noting its first hits take nothing from the heap mid-race.
    private readonly Action<VehicleDamage, DamageHit> onDamaged;
    private readonly Action<CarRecovery> onOverturned;
    private readonly Action<CarRecovery, RecoveryReason> onSetBack;
    private readonly Action<CarRecovery, float> onStuckSpell;

    public CrashLog()
    {
        onDamaged = OnDamaged;
        onOverturned = OnOverturned;
        onSetBack = OnSetBack;
        onStuckSpell = OnStuckSpell;
    }

    /// <summary>Room for a race's worth of notes, and part flags for the player's car as it stands now.</summary>
    public void WarmUp()
    {
        Hits.EnsureCapacity(64);
        PartsLoosened.EnsureCapacity(16);
        PartsLost.EnsureCapacity(16);
        Resets.EnsureCapacity(8);
        StuckSpells.EnsureCapacity(8);
        PropsBroken.EnsureCapacity(32);
        PoliceBurst.EnsureCapacity(8);
        if (GameplayManager.instance is { } manager && !IsGone(manager) && manager.currentVehicle?.damage is { } car)
            SizePartFlags(car.parts.Length);
    }

    private void SizePartFlags(int n)
    {
        if (loosened.Length == n)
        {
            Array.Clear(loosened);
            Array.Clear(lost);
            return;
        }
        loosened = new bool[n];
        lost = new bool[n];
    }

    /// <summary>A breakable prop was broken by the player's car.</summary>
    public void ReportPropBroken(SceneObject prop) => PropsBroken.Add(new Note(Now, prop.Name));

    /// <summary>A police car burst apart when the player's car hit it.</summary>
    public void ReportPoliceBurst(SceneObject police) => PoliceBurst.Add(new Note(Now, police.Name));

    /// <summary>Seconds since the race started (since this log started, before the race).</summary>
    public float Now => (float)(Clock.Time - (raceStart < 0 ? 0 : raceStart));

    protected override void OnUpdate()
    {
        var manager = GameplayManager.instance;
        if (!IsGone(manager))
            FollowManager(manager!);
        ScanParts();
        if (damage != null)
            Health = damage.vehicleHealth;
        if (Outcome == null)
            RaceSeconds = raceStart < 0 ? 0f : Now;
    }

    private void FollowManager(GameplayManager manager)
    {
        var vehicle = manager.currentVehicle;
        var carDamage = vehicle?.damage;
        if (carDamage != null && !ReferenceEquals(carDamage, damage))
        {
            Watch(carDamage, vehicle!.GetComponent<CarRecovery>());
            Level = manager.clearedLevels + 1;
            Car = Array.IndexOf(manager.cars, vehicle);
        }
        if (manager.isGameplayStart && raceStart < 0)
            raceStart = Clock.Time;
        if (Outcome != null || raceStart < 0)
            return;
        string? outcome = null;
        if (manager.isLevelComplete)
        {
            outcome = "win";
        }
        else if (LevelFailPanel.instance is { } fail && !IsGone(fail) && !string.IsNullOrEmpty(fail.failReason?.Value))
        {
            outcome = "lose";
            Reason = fail.failReason!.Value;
        }
        if (outcome != null)
        {
            Outcome = outcome;
            RaceSeconds = Now;
            if (damage != null)
                Health = damage.vehicleHealth;
            Decided?.Invoke(this);
        }
    }

    /// <summary>Notes panels that worked loose or came off since the last look.</summary>
    public void ScanParts()
    {
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part == null)
                continue;
            if (!loosened[i] && (part.broken || part.strength <= part.loosePoint))
            {
                loosened[i] = true;
                PartsLoosened.Add(part.Object.Name);
            }
            if (!lost[i] && part.broken)
            {
                lost[i] = true;
                PartsLost.Add(part.Object.Name);
            }
        }
    }

    private void OnDamaged(VehicleDamage car, DamageHit hit) =>
        Hits.Add(new Hit(Now, hit.Other.Name, hit.Impulse, hit.ScaledImpulse, hit.HealthLost));

    private void OnOverturned(CarRecovery car) => Flips++;

    private void OnSetBack(CarRecovery car, RecoveryReason reason) =>
        Resets.Add(new Note(Now, reason == RecoveryReason.Stuck ? "stuck" : "overturned"));

    private void OnStuckSpell(CarRecovery car, float seconds) => StuckSpells.Add(new Note(Now - seconds, "stuck", seconds));

    protected override void OnDestroyed() => Watch(null, null);
}
