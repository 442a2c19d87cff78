/*
 * Fails the level when the player's car enters this volume, unless the manager already has the
 * level complete, the player dead or the car out of bounds.
 */
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Race;

/// <summary>A volume off the track: the player's car entering it loses the level.</summary>
public sealed class OutOfBound : Component
{
    public const float PanelDelay = 0.75f;

    public bool isTrigger;

    protected override void OnTriggerEnter(Collider other)
    {
        var manager = GameplayManager.instance;
        if (manager == null || manager.isLevelComplete || RaceOutcome.IsPlayerDead(manager) || manager.isOutOfBound
            || isTrigger || !other.Object.CompareTag(RaceTags.Player))
            return;
        // Both flags are set before any other effect, so a repeat entry stops at the guard above;
        // the manager's flag also holds back other volumes of this type.
        isTrigger = true;
        manager.isOutOfBound = true;
        manager.gamePlayUI?.SetActive(false);
        RaceOutcome.DisableEngineSound(manager.currentVehicle);
        manager.StopPlayerVehicle(0f);
        if (manager.currentVehicle?.rigid != null)
            manager.currentVehicle.rigid.IsKinematic = true;
        RaceOutcome.ShowFail(PanelDelay, RaceOutcome.OutOfBoundary);
    }
}
