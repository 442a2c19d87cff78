using Wreckway.Content.Scenes;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Frontend;
using Wreckway.Game.Race;

namespace Wreckway.Bench;

/// <summary>The forest race as the benchmarks run it: the gameplay scene on a fresh store, tapped to start and raced.</summary>
internal static class ForestRace
{
    public const float Step = 0.02f;

    /// <summary>A host with the race of level <paramref name="level"/> (0-based; the forest's first by default) just started; <paramref name="cars"/> are the rivals (and boss) and then the player's car.</summary>
    public static GameHost Start(out GameplayManager manager, out List<Vehicle> cars, int level = 0)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(Game.Persistence.SaveKeys.ClearedLevel, level);
        var host = new GameHost(prefs, seed: 11);
        GameplayScene.Register(host);
        host.Scenes.LoadNow(GameplayScene.Name);
        host.RunFrame(Step);
        manager = GameplayManager.instance!;
        BossPanelHandler.instance?.HideBossPanel();
        MainMenu.instance!.MoveToGameplayScreen();
        MainMenu.instance.RacePress();
        cars = new List<Vehicle>(manager.LevelRoot!.GetComponentsInChildren<Vehicle>()) { manager.currentVehicle! };
        return host;
    }
}
