using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Damage;

/// <summary>One section of a fence: the first thing that hits it opens it, and the whole fence group goes 2.5 s later.</summary>
public class Fence : Component, IWarmUp
{
    public const float HideDelay = 2.5f;

    private bool isTrigger;

    public bool IsHit => isTrigger;

    // Looked up behind the loading screen: found at the first hit, the delayed call's method took the heap mid-race.
    public void WarmUp() => PrepareCall(nameof(HideAfter));

    protected override void OnContact(Contact contact)
    {
        if (isTrigger)
            return;
        isTrigger = true;
        if (GetComponent<Collider>() is { } own)
            own.Enabled = false;
        CallLater("HideAfter", HideDelay);
    }

    /// <summary>Hides the fence group, the section's parent (target of the delayed call "HideAfter").</summary>
    public void HideAfter() => (Transform.Parent?.Object ?? Object).SetActive(false);

    protected override void OnDisabled() => CancelCalls();
}
