using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Game.Frontend;

/// <summary>
/// Lists every action with its key and pad button. Choosing a binding waits for the next key or pad
/// button and binds it; a key another action has is refused with the clash named, and the wait goes
/// on until the player presses a free key or Esc to keep the old one.
/// </summary>
public sealed class ControlsScreen : Component
{
    public SceneObject? dialouge;

    /// <summary>Per action: the texts on its key and pad buttons.</summary>
    public Text?[] keyTexts = [];
    public Text?[] padTexts = [];

    /// <summary>Shows what happened to the last choice, or what to press.</summary>
    public Text? message;

    /// <summary>The page's back button: it gives up its Esc while a key is awaited.</summary>
    public Button? backButton;

    private GameAction? waitingFor;
    private bool waitingForPad;
    private long waitFrom;
    private Key[] backKeys = [];

    public bool IsWaiting => waitingFor != null;

    public ControlBindings Bindings => ControlBindings.Of(Host.Preferences);

    protected override void OnEnabled()
    {
        Refresh();
        if (message != null)
            message.Value = "Choose a key or pad button, then press the new one.";
    }

    protected override void OnDisabled() => StopWaiting();

    /// <summary>Waits for the new keyboard key (<paramref name="pad"/> false) or pad button of <paramref name="action"/>.</summary>
    public void Choose(GameAction action, bool pad)
    {
        waitingFor = action;
        waitingForPad = pad;
        waitFrom = Host.UiClock.FrameCount;
        if (backButton != null && backButton.Shortcuts.Length > 0)
        {
            backKeys = backButton.Shortcuts;
            backButton.Shortcuts = [];
        }
        if (message != null)
            message.Value = $"Press the new {(pad ? "pad button" : "key")} for {ControlBindings.Label(action)} (Esc keeps the old one).";
        Refresh();
    }

    public void RestoreDefaults()
    {
        StopWaiting();
        Bindings.RestoreDefaults();
        if (message != null)
            message.Value = "Every control is back to its default.";
        Refresh();
    }

    public void Close() => dialouge?.SetActive(false);

    protected override void OnUpdate()
    {
        if (waitingFor is not { } action || Host.UiClock.FrameCount <= waitFrom)
            return;
        var input = Host.Input;
        if (input.WasPressed(Key.Escape) || input.WasPressed(Key.PadB))
        {
            StopWaiting();
            if (message != null)
                message.Value = "Kept as it was.";
            Refresh();
            return;
        }
        var key = input.FirstPressed;
        if (key == Key.None || KeyNames.IsPadButton(key) != waitingForPad)
            return;
        var result = Bindings.TryBind(action, key);
        if (message != null)
            message.Value = result.Message;
        if (result.Bound)
            StopWaiting();
        Refresh();
    }

    private void StopWaiting()
    {
        waitingFor = null;
        if (backButton != null && backKeys.Length > 0)
        {
            backButton.Shortcuts = backKeys;
            backKeys = [];
        }
    }

    private void Refresh()
    {
        var b = Bindings;
        for (int i = 0; i < ControlBindings.Actions.Length; i++)
        {
            var a = ControlBindings.Actions[i];
            bool waitKey = waitingFor == a && !waitingForPad;
            bool waitPad = waitingFor == a && waitingForPad;
            if (i < keyTexts.Length && keyTexts[i] != null)
                keyTexts[i]!.Value = waitKey ? "..." : KeyNames.Of(b.KeyOf(a));
            if (i < padTexts.Length && padTexts[i] != null)
                padTexts[i]!.Value = waitPad ? "..." : KeyNames.Of(b.PadOf(a));
        }
    }
}
