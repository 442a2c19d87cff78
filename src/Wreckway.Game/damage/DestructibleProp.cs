using System.Numerics;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Tweening;
using Wreckway.Game.Race;

namespace Wreckway.Game.Damage;

/// <summary>
/// A breakable prop standing in a trigger volume. The first racing car through it breaks it: the intact
/// model goes, the fragments are shown and fly, a blast may push what is near, its own looping
/// animations stop, and the fragments may be hidden a while later.
/// </summary>
public class DestructibleProp : Component, IWarmUp
{
    public const float BlastUpwards = 3f;

    public MeshView? mesh;
    public RigidBody?[] brokenParts = [];
    public bool applyForce;
    public float applyForceAmount;
    public Vector3 forceDirection;
    public bool applyBlastEffect;
    public float blastRadius = 5f;
    public float applyBlastForceAmount = 10f;
    public Transform? applyBlastForcePoint;
    public bool hidePartsAfterBroken;
    public float hideTime;
    public SoundClip? brokenSound;
    public float brokenSoundVolume = 0.5f;
    public TweenAnimation?[] animateParts = [];
    public bool isBroken;
    public SoundSource? audioSource;

    // Kept and sized behind the loading screen: the break happens mid-race.
    private const int BlastRoom = 64;
    private readonly List<Collider> overlaps = [];
    private readonly HashSet<RigidBody> blasted = [];
    private readonly List<TweenAnimation> anims = [];
    private readonly List<MeshView> views = [];

    /// <summary>Sizes what the break fills, and looks up the delayed call it makes.</summary>
    public void WarmUp()
    {
        foreach (var entry in animateParts)
        {
            if (entry != null && !entry.IsDestroyed)
                entry.Object.GetComponents(anims);
        }
        anims.EnsureCapacity(anims.Count + 1);
        anims.Clear();
        mesh?.Object.GetComponentsInChildren(includeInactive: true, views);
        views.Clear();
        if (applyBlastEffect)
        {
            overlaps.EnsureCapacity(BlastRoom);
            blasted.EnsureCapacity(BlastRoom);
        }
        if (hidePartsAfterBroken)
            PrepareCall(nameof(HideParts));
    }

    protected override void BeforeFirstUpdate()
    {
        audioSource = GetComponent<SoundSource>();
        foreach (var part in brokenParts)
        {
            if (part != null)
                part.IsKinematic = false;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        bool isPlayer = other.Object.CompareTag(RaceTags.Player);
        if (isBroken || (!isPlayer && !other.Object.CompareTag(RaceTags.Enemy)))
            return;
        isBroken = true;
        HideIntact();
        if (GetComponent<Collider>() is { } own)
            own.Enabled = false;

        foreach (var entry in animateParts)
        {
            if (entry == null || entry.IsDestroyed)
                continue;
            anims.Clear();
            entry.Object.GetComponents(anims);
            if (anims.Count >= 2)
            {
                foreach (var a in anims)
                    a.Pause();
            }
            else
            {
                entry.Pause();
            }
        }

        foreach (var part in brokenParts)
        {
            if (part == null || part.IsDestroyed)
                continue;
            part.Object.SetActive(true);
            part.IsKinematic = false;
            if (applyForce)
                part.AddForce(applyForceAmount * forceDirection, ForceMode.Force);
        }

        if (applyBlastEffect)
            Blast();

        if (brokenSound != null && isPlayer && audioSource != null)
        {
            audioSource.Volume = brokenSoundVolume;
            audioSource.PlayOneShot(audioSource.Clip);
        }

        if (hidePartsAfterBroken)
            CallLater("HideParts", hideTime);
    }

    // The intact model is the mesh and whatever hangs from it (a sign's swinging board, a windmill's sails).
    private void HideIntact()
    {
        if (mesh == null)
            return;
        mesh.Enabled = false;
        views.Clear();
        mesh.Object.GetComponentsInChildren(includeInactive: true, views);
        foreach (var view in views)
            view.Enabled = false;
        views.Clear();
    }

    private void Blast()
    {
        Vector3 centre = applyBlastForcePoint != null ? applyBlastForcePoint.Position
            : mesh != null ? mesh.WorldBounds.Center : Transform.Position;
        overlaps.Clear();
        blasted.Clear();
        Host.Physics.OverlapSphere(centre, blastRadius, overlaps);
        foreach (var collider in overlaps)
        {
            // A body with several colliders on its object is pushed once, not once per collider.
            if (collider.Object.GetComponent<RigidBody>() is { } body && blasted.Add(body))
                body.AddExplosionForce(applyBlastForceAmount, centre, blastRadius, BlastUpwards);
        }
    }

    /// <summary>Hides every fragment (target of the delayed call "HideParts").</summary>
    public void HideParts()
    {
        foreach (var part in brokenParts)
        {
            if (part != null && !part.IsDestroyed)
                part.Object.SetActive(false);
        }
    }

    protected override void OnDisabled()
    {
        // Only this prop's own animations end with it; the rest of the game's tweens (the screens'
        // among them) keep running.
        foreach (var entry in animateParts)
        {
            if (entry == null || entry.IsDestroyed)
                continue;
            anims.Clear();
            entry.Object.GetComponents(anims);
            if (!anims.Contains(entry))
                anims.Add(entry);
            foreach (var a in anims)
                Host.Tweens.KillOwnedBy(a);
        }
        anims.Clear();
        CancelCalls();
    }
}
