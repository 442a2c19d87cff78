using Wreckway.Engine.Core;
using Wreckway.Game.Race;
using Car = Wreckway.Game.Race.Vehicle;

namespace Wreckway.Content.Scenes;

/// <summary>The level's binding that sets its rival cars going when the race starts from the menu.</summary>
public sealed class RivalStart : Component
{
    public Car[] rivals = [];

    private bool started;

    protected override void OnUpdate()
    {
        if (started)
            return;
        var manager = GameplayManager.instance;
        if (IsGone(manager) || !manager!.isGameplayStart)
            return;
        started = true;
        foreach (var rival in rivals)
        {
            if (!IsGone(rival))
                rival.StartMission();
        }
    }
}
