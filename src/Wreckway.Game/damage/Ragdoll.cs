using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Game.Race;

namespace Wreckway.Game.Damage;

/// <summary>A figure by the road: the player's car goes through it, and it is gone 3.5 s later.</summary>
public class Ragdoll : Component
{
    public const float HideDelay = 3.5f;

    private bool isCollide;

    public bool IsTouched => isCollide;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isCollide || !other.Object.CompareTag(RaceTags.Player))
            return;
        isCollide = true;
        if (GetComponent<Collider>() is { } own)
            own.Enabled = false;
        CallLater("HideAfter", HideDelay);
    }

    /// <summary>Hides the figure (target of the delayed call "HideAfter").</summary>
    public void HideAfter() => Object.SetActive(false);

    protected override void OnDisabled() => CancelCalls();
}
