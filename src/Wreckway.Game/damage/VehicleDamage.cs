using System.Numerics;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Frontend;
using Wreckway.Game.Race;
using Wreckway.Game.Vehicle;

namespace Wreckway.Game.Damage;

/// <summary>
/// Turns a car's contacts into damage: health, dents in the body meshes, weakened detachable parts,
/// crash sounds, smoke and, for the player's car, the "TOTALLED!" end of the race.
/// </summary>
public class VehicleDamage : Component, IWarmUp
{
    // A hit harder than this counts as this hard: damage grows with the hit up to here and no further.
    private const float ScaledImpulseLimit = 10f;

    private AiCarContrtoller? _carController;

    public float vehicleHealth;
    public bool allowHeathHandling;

    /// <summary>The car's damage tuning; the tuning fields below read and replace it.</summary>
    public VehicleDamageTuning Tuning { get; set; } = VehicleDamageTuning.Default;

    /// <summary>The mesh work behind the dents.</summary>
    public DentMesh Dents { get; } = new();

    public int damageFilter { get => Tuning.damageFilter; set => Tuning = Tuning with { damageFilter = value }; }
    public float maximumDamage { get => Tuning.maximumDamage; set => Tuning = Tuning with { maximumDamage = value }; }
    public bool meshDeformation { get => Tuning.meshDeformation; set => Tuning = Tuning with { meshDeformation = value }; }
    public DeformationMode deformationMode { get => Tuning.deformationMode; set => Tuning = Tuning with { deformationMode = value }; }
    public float deformationRadius { get => Tuning.deformationRadius; set => Tuning = Tuning with { deformationRadius = value }; }
    public float deformationMultiplier { get => Tuning.deformationMultiplier; set => Tuning = Tuning with { deformationMultiplier = value }; }
    public bool recalculateNormals { get => Tuning.recalculateNormals; set => Tuning = Tuning with { recalculateNormals = value }; }
    public bool recalculateBounds { get => Tuning.recalculateBounds; set => Tuning = Tuning with { recalculateBounds = value }; }
    public MeshView?[] meshFilters { get => Dents.Meshes; set => Dents.Meshes = value; }
    public bool allowDamage = true;
    public float partDamageRadius { get => Tuning.partDamageRadius; set => Tuning = Tuning with { partDamageRadius = value }; }
    public float partDamageMultiplier { get => Tuning.partDamageMultiplier; set => Tuning = Tuning with { partDamageMultiplier = value }; }
    public DetachablePart?[] parts = [];
    public bool useCrashSounds { get => Tuning.useCrashSounds; set => Tuning = Tuning with { useCrashSounds = value }; }
    public SoundClip?[] crashAudioClips = [];
    public SoundSource? crashAudioSource;
    public ContactPoint contactPoint;
    public float minimumVertDistanceForDamagedMesh => Tuning.minimumVertDistanceForDamagedMesh;
    public FxHandler? fxHandler;
    public bool isInCritical;
    public bool isDead;
    public bool repairNow;
    public bool repaired = true;
    public bool deformingNow;
    public bool deformed = true;
    public float deformationTime;
    public bool AllowNotToPlaySound;
    public OriginalMeshVerts[] originalMeshData { get => Dents.Original; set => Dents.Original = value; }
    public OriginalMeshVerts[] damagedMeshData { get => Dents.Target; set => Dents.Target = value; }

    // The world position of contactPoint; kept apart so a contact without points cannot leave it stale.
    private Vector3 impactPoint;

    /// <summary>The car's vehicle controller on this object or a parent (inactive ones too), cached.</summary>
    private AiCarContrtoller? CarController
    {
        get
        {
            if (_carController == null || _carController.IsDestroyed)
                _carController = GetComponentInParent<AiCarContrtoller>(includeInactive: true);
            return _carController;
        }
    }

    /// <summary>After every damaging contact: what hit the car and what it cost (crash camera, report, replay).</summary>
    public event Action<VehicleDamage, DamageHit>? Damaged;

    /// <summary>The world point of the last damaging contact.</summary>
    public Vector3 LastImpactPoint => impactPoint;

    /// <summary>The contact handler, for the vehicle controller to forward its contacts to.</summary>
    public void HandleContact(Contact contact)
    {
        if (contact.PointCount > 0)
            ApplyContact(contact.Other, contact.Impulse, contact.GetPoint(0));
        else
            ApplyContact(contact.Other, contact.Impulse, contactPoint, Transform.Position);
    }

    protected override void OnContact(Contact contact) => HandleContact(contact);

    /// <summary>
    /// The scaled impulse: the impulse's length over <paramref name="impulsePerUnit"/> (10 as a rule),
    /// held at 10 above that. (Counting a harder hit as a small one, as an earlier rule did, made a
    /// smash cost twenty times less than a bump.)
    /// </summary>
    public static float ScaledImpulse(Vector3 impulse, float impulsePerUnit = 10f)
    {
        float s = impulse.Length() / (impulsePerUnit > 0f ? impulsePerUnit : 10f);
        return s > ScaledImpulseLimit ? ScaledImpulseLimit : s;
    }

    internal void ApplyContact(SceneObject other, Vector3 impulse, ContactPoint first) => ApplyContact(other, impulse, first, first.Point);

    private void ApplyContact(SceneObject other, Vector3 impulse, ContactPoint first, Vector3 worldPoint)
    {
        if (!Enabled || CarController == null)
            return;
        if ((damageFilter & (1 << other.Layer)) == 0)
            return;
        // The car's own loose panels and wreckage knocking against it are not a crash.
        if (IsOwnPiece(other))
            return;
        float s = ScaledImpulse(impulse, Tuning.impulsePerScaledUnit);
        if (!(s > 0f) || s < Tuning.minimumScaledImpulse)
            return;

        if (useCrashSounds && other.GetComponent<SpecificSound>() != null && crashAudioClips.Length > 0 && crashAudioSource != null)
            PlayCrashSound(s);

        float lost = Tuning.healthPerScaledImpulse * CrashShare(s);
        vehicleHealth -= lost;
        repairNow = false;
        repaired = false;
        deformingNow = true;
        deformed = false;
        contactPoint = first;
        impactPoint = worldPoint;
        if (meshFilters.Length > 0 && meshDeformation)
            DamageMesh(100f * s);
        if (parts.Length > 0 && allowDamage)
            DamagePart(s);
        HandleHealth();
        Damaged?.Invoke(this, new DamageHit(other, impulse.Length(), s, lost, worldPoint));
    }

    // The crash the last hits belong to: when its last hit came and its hardest one.
    private double crashLastHit = double.NegativeInfinity;
    private float crashHardest;

    /// <summary>The share of scaled impulse <paramref name="s"/> that costs health, with hits in one crash counted by the hardest.</summary>
    private float CrashShare(float s)
    {
        float window = Tuning.crashWindow;
        if (!(window > 0f))
            return s;
        double now = Clock.Time;
        if (now - crashLastHit > window)
            crashHardest = 0f;
        crashLastHit = now;
        float share = MathF.Max(0f, s - crashHardest);
        crashHardest = MathF.Max(crashHardest, s);
        return share;
    }

    private bool IsOwnPiece(SceneObject other)
    {
        if (other == Object || other.Transform.IsChildOf(Transform))
            return true;
        foreach (var part in parts)
        {
            if (part != null && part.Object == other)
                return true;
        }
        return false;
    }

    private void PlayCrashSound(float s)
    {
        var source = crashAudioSource!;
        int index = NextCrashClip(Host.Random, crashAudioClips.Length, lastCrashClip);
        var clip = crashAudioClips[index];
        source.Volume = 1f;
        source.Clip = clip;
        source.Loop = false;
        if (AllowNotToPlaySound)
            return;
        AllowNotToPlaySound = true;
        lastCrashClip = index;
        // The clip plays at full volume; how hard the hit was sets how loud it sounds.
        source.GainScale = DamageSounds.CrashLoudness(s);
        source.Play();
        Log.Info("BCCCCCCCCCCCCCCCCCCCCCC");
        CancelCalls();
        CallLater("AllowCrashSound", clip?.Length ?? 0f);
    }

    private int lastCrashClip = -1;

    /// <summary>A clip index drawn uniformly from the others than <paramref name="last"/>, so no crash sound plays twice in a row.</summary>
    internal static int NextCrashClip(GameRandom random, int count, int last)
    {
        if (count <= 1 || last < 0 || last >= count)
            return random.Range(0, count);
        int i = random.Range(0, count - 1);
        return i >= last ? i + 1 : i;
    }

    /// <summary>Reopens the crash-sound gate (target of the delayed call "AllowCrashSound").</summary>
    public void AllowCrashSound() => AllowNotToPlaySound = false;

    /// <summary>Applies the health bands and, once, the death sequence.</summary>
    public void HandleHealth()
    {
        if (isDead)
            return;
        float h = vehicleHealth;
        var manager = GameplayManager.instance;
        if (IsGone(manager))
            manager = null;
        if (h <= 0f)
        {
            if (allowHeathHandling)
                RunDeathSequence(manager);
            return;
        }
        if (!allowHeathHandling)
            return;
        if (h >= 450f && h <= 490f && manager != null && !manager.IsGlassBroken)
        {
            manager.BrokenGlassMat();
            DamageSounds.Cue(this, DamageCue.GlassBroken);
        }
        if (h >= 200f && h <= 450f)
        {
            fxHandler?.ShowGreySmoke();
        }
        else if (h > 0f && h < 199f)
        {
            fxHandler?.ShowBlackSmoke();
            isInCritical = true;
        }
    }

    private void RunDeathSequence(GameplayManager? manager)
    {
        Log.Info("Is Dead True");
        allowHeathHandling = false;
        isDead = true;
        fxHandler?.FinalBlast();
        manager?.gamePlayUI?.SetActive(false);
        var engineSounds = manager?.currentVehicle?.aiControl?.engineSounds;
        if (engineSounds is { Length: > 0 } && engineSounds[0] != null)
            engineSounds[0]!.Enabled = false;
        manager?.StopPlayerVehicle(0f);
        var failPanel = LevelFailPanel.instance;
        if (!IsGone(failPanel))
            failPanel!.ShowLevelFailPanelAfterSeconds(1.25f, "TOTALLED!");
    }

    /// <summary>Behind the loading screen: the mesh copies are made there rather than in the race's first frame.</summary>
    public void WarmUp() => CheckMeshData();

    protected override void BeforeFirstUpdate()
    {
        CheckMeshData();
        if (useCrashSounds)
            crashAudioSource = GetComponent<SoundSource>() ?? Object.AddComponent<SoundSource>();
    }

    protected override void OnUpdate()
    {
        CheckDamage();
        var manager = GameplayManager.instance;
        if (!IsGone(manager) && manager!.damageFill != null && IsPlayersCar(manager))
            manager.damageFill.Value = vehicleHealth;
    }

    /// <summary>
    /// The one bar shows the player's health alone: with every car writing it each frame, the value
    /// shown was whichever car happened to update last.
    /// </summary>
    private bool IsPlayersCar(GameplayManager manager)
    {
        var current = manager.currentVehicle;
        if (current == null || IsGone(current))
            return false;
        return current.damage == this || (current.aiControl != null && current.aiControl == CarController);
    }

    /// <summary>The world position of the vertex of <paramref name="mf"/>'s mesh nearest to <paramref name="point"/>.</summary>
    public static Vector3 NearestVertex(Transform trans, MeshView mf, Vector3 point) => DentMesh.NearestVertex(trans, mf, point);

    private void DamageMesh(float impulse) => Dents.Dent(CarController!.Transform, impactPoint, impulse, Tuning);

    private void DamagePart(float impulse)
    {
        var p = impactPoint;
        foreach (var part in parts)
        {
            if (part == null || !part.Object.ActiveSelf)
                continue;
            var collider = part.partCollider;
            if (collider != null)
            {
                float d = Vector3.Distance(collider.ClosestPointOnBounds(p), p);
                if (d <= partDamageRadius && !part.broken)
                {
                    float hit = impulse - Math.Clamp(d / partDamageRadius, 0f, 1f) * impulse;
                    part.strength = MathF.Max(0f, part.strength - 5f * partDamageMultiplier * hit);
                    part.CheckJoint();
                }
            }
            else if (Vector3.Distance(p, part.Transform.Position) < 1f && !part.broken)
            {
                part.strength = MathF.Max(0f, part.strength - 5f * partDamageMultiplier * impulse);
                part.CheckJoint();
            }
        }
    }

    /// <summary>One frame of the dent animation.</summary>
    public void CheckDamage()
    {
        if (CarController == null || deformed || !deformingNow)
            return;
        deformed = true;
        float dt = Clock.DeltaTime;
        deformationTime += dt;
        bool accurate = deformationMode == DeformationMode.Accurate;
        // Past a = 1 a vertex would overshoot its target, so a long frame just arrives.
        float a = accurate ? MathF.Min(dt * 5f, 1f) : 1f;

        Dents.Follow(a, recalculateNormals, recalculateBounds);

        if (accurate && deformationTime <= 1f)
        {
            deformed = false;
        }
        else
        {
            deformingNow = false;
            deformationTime = 0f;
        }
    }

    /// <summary>One frame of repair towards the undamaged shape.</summary>
    public void CheckRepair()
    {
        if (CarController == null || repaired || !repairNow)
            return;
        if (fxHandler != null)
        {
            fxHandler.greySmokeFx?.SetActive(false);
            fxHandler.blackSmokeFx?.SetActive(false);
        }
        float a = deformationMode == DeformationMode.Accurate ? MathF.Min(Clock.DeltaTime * 5f, 1f) : 1f;
        repaired = Dents.Restore(a, minimumVertDistanceForDamagedMesh, recalculateNormals, recalculateBounds);
        foreach (var part in parts)
            part?.OnRepair();
        if (repaired)
        {
            Log.Info("Repaird Completly");
            repairNow = false;
        }
    }

    /// <summary>Start-up: each deformable mesh gets its own copy and its undamaged and target vertices.</summary>
    private void CheckMeshData()
    {
        // Once per set of meshes: warmed up ahead, the start finds the copies made (unless the meshes were swapped since).
        if (ReferenceEquals(preparedMeshes, Dents.Meshes))
            return;
        preparedMeshes = Dents.Meshes;
        Dents.Prepare(recalculateNormals);
    }

    private MeshView?[]? preparedMeshes;

    /// <summary>Set-up: fills <see cref="meshFilters"/> with every readable mesh on this object and its children.</summary>
    public void GetMeshesEditor()
    {
        var found = Object.GetComponentsInChildren<MeshView>(includeInactive: true);
        var kept = new List<MeshView>(found.Count);
        foreach (var mf in found)
        {
            if (mf.Mesh == null)
                continue;
            if (!mf.Mesh.IsReadable)
            {
                Log.Error("Not deformable mesh detected. Mesh of the " + mf.Object.Name + " isReadable is false; Read/Write must be enabled in import settings for this model!");
                continue;
            }
            kept.Add(mf);
        }
        meshFilters = [.. kept];
    }
}
