using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Game.Damage;

/// <summary>Keeps a "REPLAY CRASH" button live only while there is a crash to replay.</summary>
public sealed class CrashReplayButton : Component
{
    private Button? button;

    protected override void OnCreated() => button = GetComponent<Button>();

    protected override void OnUpdate()
    {
        bool can = CrashReplay.CanReplay;
        if (button != null && button.Interactable != can)
            button.Interactable = can;
    }
}
