/*
 * Ends the race for the first car that enters the trigger, once per line. A living player on a
 * non-boss level wins: the car is stopped and the complete panel follows. An enemy car is stopped
 * through the manager, and whichever car crossed stops taking part in health handling.
 */
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Game.Progression;

namespace Wreckway.Game.Race;

/// <summary>The finish line: the first tagged car to cross it ends its race.</summary>
public sealed class FinishLine : Component
{
    public const float StopDelay = 1.5f;
    public const float PanelDelay = 3f;

    public SceneObject? confettis;
    public bool isTrigger;

    protected override void OnTriggerEnter(Collider other)
    {
        bool isPlayer = other.Object.CompareTag(RaceTags.Player);
        bool isEnemy = other.Object.CompareTag(RaceTags.Enemy);
        if (isTrigger || (!isPlayer && !isEnemy))
            return;
        // Set before the manager is looked up, so the line is used up even when there is no
        // manager.
        isTrigger = true;
        var manager = GameplayManager.instance;
        if (manager == null)
            return;

        // On a boss level the player's crossing skips this block but still uses up the line.
        if (isPlayer && !RaceOutcome.IsPlayerDead(manager) && manager.currentMission is { isBossMission: false })
        {
            manager.isLevelComplete = true;
            GetComponent<SoundSource>()?.Play();
            manager.gamePlayUI?.SetActive(false);
            confettis?.SetActive(true);
            RaceOutcome.DisableEngineSound(manager.currentVehicle);
            manager.StopPlayerVehicle(StopDelay);
            LevelCompletePanel.instance?.ShowLevelCompletePanelAfterSeconds(PanelDelay);
        }

        if (isEnemy)
            manager.StopBossVehicle();

        // A car that has crossed the line can no longer be totalled.
        var damage = other.Object.GetComponentInParent<Vehicle>()?.damage;
        if (damage != null)
            damage.allowHeathHandling = false;
    }
}
