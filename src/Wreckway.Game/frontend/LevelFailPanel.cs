using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Game.Frontend;

// Minimal stand-in; the owning component replaces this file.
public class LevelFailPanel : Component
{
    public SceneObject? dialouge;
    public Text? failReason;
    public static LevelFailPanel? instance;

    protected override void OnCreated()
    {
        if (IsGone(instance))
            instance = this;
    }

    public void ShowLevelFailPanelAfterSeconds(float time, string _reason)
    {
        if (failReason != null)
            failReason.Value = _reason;
        CallLater("ShowLevelFailPanel", time);
    }

    private void ShowLevelFailPanel() => dialouge?.SetActive(true);

    public void TryAgain() => Race.GameplayManager.instance?.RestartLevel();
}
