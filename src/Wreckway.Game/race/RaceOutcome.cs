using Wreckway.Game.Frontend;

namespace Wreckway.Game.Race;

/// <summary>The race outcomes' delays and panel texts, and the little checks every race-end trigger shares.</summary>
public static class RaceOutcome
{
    public const string YouLose = "YOU LOSE!";
    public const string OutOfBoundary = "OUT OF BOUNDARY!";
    public const string Totalled = "TOTALLED!";

    internal static bool IsPlayerDead(GameplayManager manager) => manager.currentVehicle?.damage?.isDead ?? false;

    internal static void DisableEngineSound(Vehicle? car)
    {
        var engine = GameplayManager.EngineSound(car);
        if (engine != null)
            engine.Enabled = false;
    }

    internal static void ShowFail(float time, string reason) =>
        LevelFailPanel.instance?.ShowLevelFailPanelAfterSeconds(time, reason);
}
