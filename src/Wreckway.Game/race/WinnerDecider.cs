/*
 * Settles a boss race at a trigger volume. The first entry that counts, by the player's or the
 * boss's car, spends the trigger, and later ones stop at isTrigger. The result goes to the shared
 * GameplayManager, which also stops the player's car, while a delayed panel announces the win or
 * loss.
 */
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Game.Progression;

namespace Wreckway.Game.Race;

/// <summary>Decides a boss race: whichever of the player's car and the boss car reaches it first wins.</summary>
public sealed class WinnerDecider : Component
{
    public const float WinStopDelay = 1.5f;
    public const float WinPanelDelay = 3f;
    public const float LoseDelay = 1.2f;

    public SceneObject? BossConfetti;
    public SceneObject? PlayerConfetti;
    private bool isTrigger;

    public bool IsSpent => isTrigger;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isTrigger)
            return;
        var manager = GameplayManager.instance;
        if (manager == null)
            return;
        bool playerDead = RaceOutcome.IsPlayerDead(manager);

        // A dead player's car fails this test and falls to the enemy check, so its entry does not
        // spend the trigger and the boss can still win.
        if (other.Object.CompareTag(RaceTags.Player) && !playerDead)
        {
            Spend();
            manager.isPlayerWinner = true;
            manager.isPlayerReachedFinishLine = true;
            manager.isLevelComplete = true;
            RaceOutcome.DisableEngineSound(manager.currentVehicle);
            manager.gamePlayUI?.SetActive(false);
            // The win panel's delay of 3 is twice the 1.5 passed here; a loss uses 1.2 for both.
            manager.StopPlayerVehicle(WinStopDelay);
            LevelCompletePanel.instance?.ShowLevelCompletePanelAfterSeconds(WinPanelDelay);
            GetComponent<SoundSource>()?.Play();
            PlayerConfetti?.SetActive(true);
            BossConfetti?.SetActive(false);
        }
        else if (other.Object.CompareTag(RaceTags.Enemy))
        {
            if (playerDead && manager.isOutOfBound)
                return;
            Spend();
            // When the player has already finished, the trigger is spent but the recorded result,
            // panels and confetti stay as they are.
            if (manager.isPlayerReachedFinishLine)
                return;
            PlayerConfetti?.SetActive(false);
            BossConfetti?.SetActive(true);
            manager.isPlayerWinner = false;
            manager.StopPlayerVehicle(LoseDelay);
            manager.gamePlayUI?.SetActive(false);
            RaceOutcome.ShowFail(LoseDelay, RaceOutcome.YouLose);
        }
    }

    private void Spend()
    {
        var own = GetComponent<Collider>();
        if (own != null)
            own.Enabled = false;
        isTrigger = true;
    }
}
