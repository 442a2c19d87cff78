using Wreckway.Engine.Core;
using Wreckway.Engine.Scenes;
using Wreckway.Engine.UI;

namespace Wreckway.Game.Race;

// Minimal stand-in; the owning component replaces this file.
public class GameplayManager : Component
{
    public static GameplayManager? instance;
    public SceneObject? gamePlayUI;
    public LevelTemplate[] levels = [];
    public Slider? damageFill;
    public Vehicle? currentVehicle;
    public bool IsGlassBroken;

    protected override void OnCreated()
    {
        if (IsGone(instance))
            instance = this;
    }

    public void BrokenGlassMat() => IsGlassBroken = true;

    public void StopPlayerVehicle(float time)
    {
    }

    public void RestartLevel() => Host.Scenes.Load("Gameplay");
}
