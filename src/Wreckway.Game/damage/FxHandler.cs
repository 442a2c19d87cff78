using Wreckway.Engine.Core;

namespace Wreckway.Game.Damage;

/// <summary>Switches a car's damage effects: grey smoke, black smoke, the final blast and the fire after it.</summary>
public class FxHandler : Component
{
    public SceneObject? greySmokeFx;
    public SceneObject? blackSmokeFx;
    public SceneObject? blastFx;
    public SceneObject? afterBlastFireFx;

    protected override void OnEnabled()
    {
        CancelCalls();
        ResetFX();
    }

    protected override void OnDisabled() => CancelCalls();

    public void ResetFX()
    {
        blastFx?.SetActive(false);
        greySmokeFx?.SetActive(false);
        blackSmokeFx?.SetActive(false);
        afterBlastFireFx?.SetActive(false);
    }

    public void ShowGreySmoke()
    {
        greySmokeFx?.SetActive(true);
        blackSmokeFx?.SetActive(false);
    }

    public void ShowBlackSmoke()
    {
        greySmokeFx?.SetActive(false);
        blackSmokeFx?.SetActive(true);
    }

    public void FinalBlast()
    {
        blastFx?.SetActive(true);
        greySmokeFx?.SetActive(false);
        blackSmokeFx?.SetActive(false);
        // Off and on again, so a fire that was already burning starts over.
        afterBlastFireFx?.SetActive(false);
        afterBlastFireFx?.SetActive(true);
    }

    public void OnBaseFire() => afterBlastFireFx?.SetActive(true);
}
