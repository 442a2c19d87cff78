using System.Numerics;
using System.Runtime.InteropServices;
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
public class VehicleDamage : Component
{
    // Beyond this a contact counts as a glancing 0.5 instead of its real size.
    private const float ScaledImpulseLimit = 10f;
    private const float ScaledImpulseAboveLimit = 0.5f;

    private AiCarContrtoller? _carController;

    public float vehicleHealth;
    public bool allowHeathHandling;
    public int damageFilter = ~0;
    public float maximumDamage = 0.5f;
    public bool meshDeformation = true;
    public DeformationMode deformationMode = DeformationMode.Fast;
    public float deformationRadius = 0.75f;
    public float deformationMultiplier = 1f;
    public bool recalculateNormals;
    public bool recalculateBounds;
    public MeshView?[] meshFilters = [];
    public bool allowDamage = true;
    public float partDamageRadius = 0.75f;
    public float partDamageMultiplier = 1f;
    public DetachablePart?[] parts = [];
    public bool useCrashSounds;
    public SoundClip?[] crashAudioClips = [];
    public SoundSource? crashAudioSource;
    public ContactPoint contactPoint;
    public readonly float minimumVertDistanceForDamagedMesh = 0.002f;
    public FxHandler? fxHandler;
    public bool isInCritical;
    public bool isDead;
    public bool repairNow;
    public bool repaired = true;
    public bool deformingNow;
    public bool deformed = true;
    public float deformationTime;
    public bool AllowNotToPlaySound;
    public OriginalMeshVerts[] originalMeshData = [];
    public OriginalMeshVerts[] damagedMeshData = [];

    private DentRegions?[] regions = [];

    // Per mesh: the vertex array the normals were last asked to follow, so a dent that moved a few
    // vertices only needs the faces around them redone.
    private Vector3[]?[] normalsFollow = [];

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

    /// <summary>The scaled impulse: the impulse's length over 10, counted as 0.5 when that is above 10.</summary>
    public static float ScaledImpulse(Vector3 impulse)
    {
        float s = impulse.Length() / 10f;
        return s > ScaledImpulseLimit ? ScaledImpulseAboveLimit : s;
    }

    internal void ApplyContact(SceneObject other, Vector3 impulse, ContactPoint first) => ApplyContact(other, impulse, first, first.Point);

    private void ApplyContact(SceneObject other, Vector3 impulse, ContactPoint first, Vector3 worldPoint)
    {
        if (!Enabled || CarController == null)
            return;
        if ((damageFilter & (1 << other.Layer)) == 0)
            return;
        float s = ScaledImpulse(impulse);
        if (!(s > 0f))
            return;

        if (useCrashSounds && other.GetComponent<SpecificSound>() != null && crashAudioClips.Length > 0 && crashAudioSource != null)
            PlayCrashSound(s);

        vehicleHealth -= 3f * s;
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
        if (!IsGone(manager) && manager!.damageFill != null)
            manager.damageFill.Value = vehicleHealth;
    }

    /// <summary>The world position of the vertex of <paramref name="mf"/>'s mesh nearest to <paramref name="point"/>.</summary>
    public static Vector3 NearestVertex(Transform trans, MeshView mf, Vector3 point)
    {
        var local = trans.InverseTransformPoint(point);
        var verts = mf.Mesh?.Vertices ?? [];
        float best = float.PositiveInfinity;
        var nearest = Vector3.Zero;
        for (int k = 0; k < verts.Length; k++)
        {
            float d = Vector3.DistanceSquared(verts[k], local);
            if (d < best)
            {
                best = d;
                nearest = verts[k];
            }
        }
        return trans.TransformPoint(nearest);
    }

    private void DamageMesh(float impulse)
    {
        var car = CarController!.Transform;
        var p = impactPoint;
        var dir = p - car.Position;
        float dirLength = dir.Length();
        dir = dirLength > 1e-5f ? dir / dirLength : Vector3.Zero;
        var carToLocal = car.WorldToLocal;
        float radius = deformationRadius;
        // D = -dir * f * multiplier / 10 in the world; through the car body's transform that is a fixed
        // local vector times f (inverse(M)(M v + D) = v + inverse(M) D for the linear part).
        var perUnitFall = Vector3.TransformNormal(-dir * (deformationMultiplier / 10f), carToLocal);

        int count = Math.Min(meshFilters.Length, Math.Min(damagedMeshData.Length, regions.Length));
        for (int i = 0; i < count; i++)
        {
            var mf = meshFilters[i];
            var mesh = mf?.Mesh;
            var region = regions[i];
            if (mf == null || mesh == null || region == null || !mf.Object.ActiveSelf)
                continue;
            var target = damagedMeshData[i].meshVerts;
            var current = mesh.Vertices;
            if (current.Length != region.VertexCount || target.Length != region.VertexCount)
                continue;
            var trans = mf.Transform;
            var local = trans.InverseTransformPoint(p);
            if (!NearestWithinReach(trans, mf, region, current, p, local, radius))
                continue;

            float sqrRadius = radius * radius;
            for (int run = 0; run < region.RunCount; run++)
            {
                if (region.RunInReach(run, local, sqrRadius))
                    region.DentRun(run, local, radius, impulse, perUnitFall, maximumDamage, target);
            }
        }
    }

    /// <summary>True if the mesh's nearest vertex to the contact lies within reach (world distance).</summary>
    private static bool NearestWithinReach(Transform trans, MeshView mf, DentRegions region, Vector3[] current, Vector3 world, Vector3 local, float radius)
    {
        if (!TryUniformScale(trans, out float scale))
            return Vector3.Distance(NearestVertex(trans, mf, world), world) <= radius;
        // Under a rotation, translation and uniform scale, "the nearest vertex is within r" is "some
        // vertex is within r / scale" in local space, and the first one found settles it.
        float localRadius = radius / scale;
        float sqr = localRadius * localRadius;
        if (!region.AnyInReach(local, sqr))
            return false;
        var order = region.Order;
        for (int run = 0; run < region.RunCount; run++)
        {
            if (!region.RunInReach(run, local, sqr))
                continue;
            var (start, end) = region.Run(run);
            for (int j = start; j < end; j++)
            {
                if (Vector3.DistanceSquared(current[order[j]], local) <= sqr)
                    return true;
            }
        }
        return false;
    }

    private static bool TryUniformScale(Transform trans, out float scale)
    {
        scale = 1f;
        for (var t = trans; t != null; t = t.Parent)
        {
            var s = t.LocalScale;
            float a = MathF.Abs(s.X);
            if (a < 1e-6f || MathF.Abs(MathF.Abs(s.Y) - a) > a * 1e-5f || MathF.Abs(MathF.Abs(s.Z) - a) > a * 1e-5f)
                return false;
            scale *= a;
        }
        return true;
    }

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

        int count = Math.Min(meshFilters.Length, damagedMeshData.Length);
        for (int i = 0; i < count; i++)
        {
            var mesh = meshFilters[i]?.Mesh;
            if (mesh == null)
                continue;
            var region = i < regions.Length ? regions[i] : null;
            // A mesh that matches its target stays put under v + (t - v) a: skip the write.
            if (region != null && !region.NeedsSync)
                continue;
            var verts = mesh.Vertices;
            var target = damagedMeshData[i].meshVerts;
            if (verts.Length != target.Length)
                continue;
            BeforeVertexWrite(mesh);
            if (a < 1f)
            {
                MoveTowards(verts, target, a);
                if (region != null && region.VertexCount == verts.Length)
                {
                    // Off the moved list a vertex already sits on its target and the step leaves it there.
                    region.FullSync = true;
                    WriteBack(i, mesh, verts, region.MovedVertices);
                    continue;
                }
            }
            else if (region == null || region.FullSync || region.VertexCount != verts.Length)
            {
                target.AsSpan().CopyTo(verts);
                region?.Synced();
            }
            else
            {
                // Only the vertices a dent moved differ from the target.
                foreach (int k in region.MovedVertices)
                    verts[k] = target[k];
                WriteBack(i, mesh, verts, region.MovedVertices);
                region.Synced();
                continue;
            }
            WriteBack(i, mesh, verts);
        }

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
        repaired = true;
        float a = deformationMode == DeformationMode.Accurate ? MathF.Min(Clock.DeltaTime * 5f, 1f) : 1f;
        float threshold = minimumVertDistanceForDamagedMesh;
        int count = Math.Min(meshFilters.Length, Math.Min(originalMeshData.Length, damagedMeshData.Length));
        for (int i = 0; i < count; i++)
        {
            var mesh = meshFilters[i]?.Mesh;
            if (mesh == null)
                continue;
            var verts = mesh.Vertices;
            var original = originalMeshData[i].meshVerts;
            var target = damagedMeshData[i].meshVerts;
            if (verts.Length != original.Length || target.Length != original.Length)
                continue;
            BeforeVertexWrite(mesh);
            for (int k = 0; k < verts.Length; k++)
            {
                var o = original[k];
                var v = verts[k] + (o - verts[k]) * a;
                verts[k] = v;
                if (Vector3.Distance(o, v) >= threshold)
                    repaired = false;
            }
            verts.AsSpan().CopyTo(target);
            if (i < regions.Length && regions[i] is { } region)
            {
                region.Reload(target);
                region.Synced();
            }
            WriteBack(i, mesh, verts);
        }
        foreach (var part in parts)
            part?.OnRepair();
        if (repaired)
        {
            Log.Info("Repaird Completly");
            repairNow = false;
        }
    }

    private void WriteBack(int index, Mesh mesh, Vector3[] verts) => WriteBack(index, mesh, verts, default, all: true);

    /// <summary>The mesh took new vertices; only <paramref name="changed"/> differ from the last write-back.</summary>
    private void WriteBack(int index, Mesh mesh, Vector3[] verts, ReadOnlySpan<int> changed, bool all = false)
    {
        if (!ReferenceEquals(mesh.Vertices, verts))
        {
            mesh.Vertices = verts;
            all = true;
        }
        mesh.MarkChanged();
        bool tracked = index < normalsFollow.Length;
        if (recalculateNormals)
        {
            // Worked out when the normals are next read: once per drawn frame however often we write.
            if (!all && tracked && ReferenceEquals(normalsFollow[index], verts))
                mesh.RecalculateNormalsLater(changed);
            else
                mesh.RecalculateNormalsLater();
            if (tracked)
                normalsFollow[index] = verts;
        }
        else if (tracked)
        {
            normalsFollow[index] = null;
        }
        if (recalculateBounds)
            mesh.RecalculateBoundsLater();
    }

    // A recalculation still waiting must see the vertices it was asked for, not the next write's.
    private void BeforeVertexWrite(Mesh mesh)
    {
        if (!recalculateNormals)
            mesh.ApplyPendingNormals();
        if (!recalculateBounds)
            mesh.ApplyPendingBounds();
    }

    private static void MoveTowards(Vector3[] verts, Vector3[] target, float a)
    {
        var v = MemoryMarshal.Cast<Vector3, float>(verts.AsSpan());
        var t = MemoryMarshal.Cast<Vector3, float>(target.AsSpan());
        int k = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            int width = Vector<float>.Count;
            var va = new Vector<float>(a);
            var vv = MemoryMarshal.Cast<float, Vector<float>>(v);
            var vt = MemoryMarshal.Cast<float, Vector<float>>(t);
            for (int j = 0; j < vv.Length; j++)
                vv[j] += (vt[j] - vv[j]) * va;
            k = vv.Length * width;
        }
        for (; k < v.Length; k++)
            v[k] += (t[k] - v[k]) * a;
    }

    /// <summary>
    /// Start-up: gives every deformable mesh a copy of its own (denting never writes a mesh that another
    /// car shares), marks it as often updated and keeps its undamaged and damage-target vertices.
    /// </summary>
    private void CheckMeshData()
    {
        originalMeshData = new OriginalMeshVerts[meshFilters.Length];
        damagedMeshData = new OriginalMeshVerts[meshFilters.Length];
        regions = new DentRegions?[meshFilters.Length];
        normalsFollow = new Vector3[]?[meshFilters.Length];
        for (int i = 0; i < meshFilters.Length; i++)
        {
            var mf = meshFilters[i];
            if (mf?.Mesh is { } shared)
            {
                var own = shared.Clone();
                own.Name = shared.Name;
                mf.Mesh = own;
                own.MarkDynamic();
                originalMeshData[i] = new OriginalMeshVerts { meshVerts = (Vector3[])own.Vertices.Clone() };
                regions[i] = new DentRegions(own.Vertices);
                if (recalculateNormals)
                    own.PrepareNormalUpdates();
            }
            else
            {
                originalMeshData[i] = new OriginalMeshVerts();
            }
        }
        for (int i = 0; i < meshFilters.Length; i++)
            damagedMeshData[i] = new OriginalMeshVerts { meshVerts = (Vector3[])originalMeshData[i].meshVerts.Clone() };
    }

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
