using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Game.Frontend;

/// <summary>Keeps a button's shortcuts on the key and pad button bound to its action, plus any fixed ones.</summary>
public sealed class BoundShortcuts : Component
{
    public Button? button;
    public GameAction action;

    /// <summary>Keys that work the button whatever the binding (Up for race).</summary>
    public Key[] alsoKeys = [];

    /// <summary>A pad role (race: A or the right trigger) that works the button while its pad binding is the default.</summary>
    public Key padRole;

    private ControlBindings? bindings;
    private readonly Action apply;

    // The handler is made once and stays subscribed until the button goes: a result panel's buttons
    // shown mid-race neither make a delegate nor grow the event's list.
    public BoundShortcuts() => apply = OnBindingsChanged;

    protected override void OnEnabled() => Follow();

    /// <summary>
    /// Follows the store's bindings and applies them now. The scene's builder calls it, so a button
    /// first shown mid-race (the race buttons at the start) already has its keys and its handler.
    /// </summary>
    public void Follow()
    {
        var now = ControlBindings.Of(Host.Preferences);
        if (!ReferenceEquals(now, bindings))
        {
            if (bindings != null)
                bindings.Changed -= apply;
            bindings = now;
            bindings.Changed += apply;
        }
        Apply();
    }

    protected override void OnDestroyed()
    {
        if (bindings != null)
            bindings.Changed -= apply;
        bindings = null;
    }

    // A disabled button is brought up to date when it is enabled again.
    private void OnBindingsChanged()
    {
        if (IsActiveAndEnabled)
            Apply();
    }

    public void Apply()
    {
        if (button == null || bindings == null)
            return;
        Span<Key> keys = stackalloc Key[alsoKeys.Length + 3];
        int n = 0;
        Key key = bindings.KeyOf(action), pad = bindings.PadOf(action);
        if (key != Key.None)
            keys[n++] = key;
        if (pad != Key.None)
            keys[n++] = pad;
        if (padRole != Key.None && pad == ControlBindings.Default(action).Pad)
            keys[n++] = padRole;
        foreach (var k in alsoKeys)
        {
            if (!keys[..n].Contains(k))
                keys[n++] = k;
        }
        // The same keys again keep the array the button has.
        if (!keys[..n].SequenceEqual(button.Shortcuts))
            button.Shortcuts = keys[..n].ToArray();
    }
}
