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

    protected override void OnEnabled()
    {
        bindings = ControlBindings.Of(Host.Preferences);
        bindings.Changed += Apply;
        Apply();
    }

    protected override void OnDisabled()
    {
        if (bindings != null)
            bindings.Changed -= Apply;
    }

    public void Apply()
    {
        if (button == null || bindings == null)
            return;
        var keys = new List<Key>(alsoKeys.Length + 2);
        foreach (var k in new[] { bindings.KeyOf(action), bindings.PadOf(action) })
        {
            if (k != Key.None)
                keys.Add(k);
        }
        if (padRole != Key.None && bindings.PadOf(action) == ControlBindings.Default(action).Pad)
            keys.Add(padRole);
        foreach (var k in alsoKeys)
        {
            if (!keys.Contains(k))
                keys.Add(k);
        }
        button.Shortcuts = [.. keys];
    }
}
