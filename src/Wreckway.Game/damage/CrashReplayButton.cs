using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Game.Damage;

/// <summary>
/// Shows a "REPLAY CRASH" button only while there is a crash to replay: a race ended without a hit
/// has nothing to show, and a greyed button there still looked like one to press.
/// </summary>
public sealed class CrashReplayButton : Component
{
    private Button? button;
    private CanvasGroup? group;

    protected override void OnCreated()
    {
        button = GetComponent<Button>();
        group = GetComponent<CanvasGroup>() ?? Object.AddComponent<CanvasGroup>();
    }

    /// <summary>On screen and pressable.</summary>
    public bool Shown => button != null && button.Interactable && group != null && group.Alpha > 0f;

    protected override void OnUpdate()
    {
        bool can = CrashReplay.CanReplay;
        if (button != null && button.Interactable != can)
            button.Interactable = can;
        if (group != null)
        {
            group.Alpha = can ? 1f : 0f;
            group.Interactable = can;
            group.BlocksPointer = can;
        }
    }
}
