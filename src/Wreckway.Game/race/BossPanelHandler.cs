using Wreckway.Engine.Core;
using Wreckway.Game.Frontend;

namespace Wreckway.Game.Race;

/// <summary>The boss announcement panel shown before the main menu on boss levels.</summary>
public sealed class BossPanelHandler : SharedComponent<BossPanelHandler>
{
    public SceneObject?[] bossVehicles = [];
    public SceneObject? bossPanel;

    /// <summary>Shows the panel; which boss pictures are visible is set up in the scene.</summary>
    public void ShowBossPanel(int index)
    {
        bossPanel?.SetActive(true);
    }

    public void HideBossPanel()
    {
        foreach (var boss in bossVehicles)
            boss?.SetActive(false);
        bossPanel?.SetActive(false);
        MainMenu.instance?.mainMenuDialouge?.SetActive(true);
    }
}
