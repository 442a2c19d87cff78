using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Game.Frontend;

/// <summary>
/// A short line at the top of the screen for a few seconds, timed on the UI clock so it shows over a
/// paused race too: a gamepad plugged in or pulled out, where a screenshot went.
/// </summary>
public sealed class ScreenNotice : SharedComponent<ScreenNotice>
{
    public const float ShowSeconds = 3f;

    public SceneObject? dialouge;
    public Text? text;

    private double hideAt;
    private bool padSeen;
    private bool padKnown;

    /// <summary>The text shown now, or empty when hidden.</summary>
    public string Shown => dialouge != null && dialouge.ActiveSelf && text != null ? text.Value : "";

    public void Show(string message)
    {
        if (text != null)
            text.Value = message;
        dialouge?.SetActive(true);
        hideAt = Host.UiClock.Time + ShowSeconds;
    }

    protected override void OnUpdate()
    {
        var input = Host.Input;
        if (!padKnown)
        {
            padKnown = true;
            padSeen = input.GamepadConnected;
        }
        else if (input.GamepadConnected != padSeen)
        {
            padSeen = input.GamepadConnected;
            Show(padSeen
                ? "Gamepad connected" + (input.GamepadName.Length > 0 ? ": " + input.GamepadName : "")
                : "Gamepad disconnected - keyboard and mouse still work");
        }
        if (dialouge != null && dialouge.ActiveSelf && Host.UiClock.Time >= hideAt)
            dialouge.SetActive(false);
    }
}
