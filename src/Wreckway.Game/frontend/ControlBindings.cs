using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Persistence;

namespace Wreckway.Game.Frontend;

/// <summary>
/// One keyboard key and one pad button per <see cref="GameAction"/>, saved in the store. A key that
/// another action already has is refused and named, so the player resolves the clash (rebinds the
/// other action first, or picks another key); nothing is ever bound twice. Keys the screens keep for
/// themselves (Esc, Enter, the arrows, Tab, F11) cannot be bound. A saved value that is unknown,
/// reserved or a duplicate reads as the action's default.
/// </summary>
public sealed class ControlBindings
{
    public static readonly GameAction[] Actions = Enum.GetValues<GameAction>();

    /// <summary>Kept by the screens: going back, choosing, moving the focus, full screen.</summary>
    public static readonly Key[] Reserved =
    [
        Key.Escape, Key.Enter, Key.Up, Key.Left, Key.Right, Key.Tab, Key.F11, Key.Backspace, Key.W,
        Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight, Key.PadB,
    ];

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IPreferences, ControlBindings> Shared = [];

    private readonly IPreferences prefs;
    private readonly Key[] keys = new Key[Actions.Length];
    private readonly Key[] pads = new Key[Actions.Length];

    public ControlBindings(IPreferences prefs)
    {
        this.prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        Load();
    }

    /// <summary>The bindings kept in <paramref name="prefs"/>, one object per store.</summary>
    public static ControlBindings Of(IPreferences prefs) => Shared.GetValue(prefs, p => new ControlBindings(p));

    /// <summary>Raised after any change, so buttons showing a binding refresh.</summary>
    public event Action? Changed;

    public static (Key Key, Key Pad) Default(GameAction action) => action switch
    {
        GameAction.Race => (Key.Space, Key.PadA),
        GameAction.Reverse => (Key.Down, Key.PadX),
        GameAction.Pause => (Key.P, Key.PadStart),
        GameAction.Reset => (Key.R, Key.PadLeftBumper),
        GameAction.Camera => (Key.C, Key.PadY),
        GameAction.Screenshot => (Key.F12, Key.PadRightBumper),
        _ => (Key.None, Key.None),
    };

    public static string Label(GameAction action) => action switch
    {
        GameAction.Race => "Race",
        GameAction.Reverse => "Reverse",
        GameAction.Pause => "Pause",
        GameAction.Reset => "Restart level",
        GameAction.Camera => "Camera",
        GameAction.Screenshot => "Screenshot",
        _ => action.ToString(),
    };

    public Key KeyOf(GameAction action) => keys[(int)action];

    public Key PadOf(GameAction action) => pads[(int)action];

    /// <summary>The bound key or pad button went down this frame.</summary>
    public bool WasPressed(InputState input, GameAction action) =>
        input.WasPressed(KeyOf(action)) || input.WasPressed(PadOf(action));

    public bool IsDown(InputState input, GameAction action) => input.IsDown(KeyOf(action)) || input.IsDown(PadOf(action));

    /// <summary>Which action has <paramref name="key"/> (keyboard or pad), if any.</summary>
    public GameAction? ActionWith(Key key)
    {
        for (int i = 0; i < Actions.Length; i++)
        {
            if (keys[i] == key || pads[i] == key)
                return Actions[i];
        }
        return null;
    }

    /// <summary>Binds a keyboard key or a pad button (whichever <paramref name="key"/> is) to <paramref name="action"/>.</summary>
    public BindResult TryBind(GameAction action, Key key)
    {
        bool pad = KeyNames.IsPadButton(key);
        if (key == Key.None || (!pad && !KeyNames.IsKeyboard(key)))
            return new BindResult(false, null, "That button cannot be bound.");
        if (Array.IndexOf(Reserved, key) >= 0)
            return new BindResult(false, null, $"{KeyNames.Of(key)} is kept for the menus.");
        var slots = pad ? pads : keys;
        if (slots[(int)action] == key)
            return new BindResult(true, null, $"{Label(action)}: {KeyNames.Of(key)}");
        var owner = ActionWith(key);
        if (owner is { } other && other != action)
            return new BindResult(false, other, $"{KeyNames.Of(key)} is already {Label(other)}. Rebind {Label(other)} first, or press another key.");
        slots[(int)action] = key;
        prefs.SetString(pad ? DesktopSaveKeys.BindingPad(action.ToString()) : DesktopSaveKeys.BindingKey(action.ToString()), key.ToString());
        Changed?.Invoke();
        return new BindResult(true, null, $"{Label(action)}: {KeyNames.Of(key)}");
    }

    /// <summary>Every action back to its default key and pad button, saved as one decision.</summary>
    public void RestoreDefaults()
    {
        prefs.WriteTogether(() =>
        {
            foreach (var a in Actions)
            {
                var (key, pad) = Default(a);
                prefs.SetString(DesktopSaveKeys.BindingKey(a.ToString()), key.ToString());
                prefs.SetString(DesktopSaveKeys.BindingPad(a.ToString()), pad.ToString());
            }
        });
        Load();
        Changed?.Invoke();
    }

    /// <summary>Reads the saved bindings again.</summary>
    public void Load()
    {
        Array.Clear(keys);
        Array.Clear(pads);
        foreach (var a in Actions)
        {
            keys[(int)a] = Read(DesktopSaveKeys.BindingKey(a.ToString()), pad: false);
            pads[(int)a] = Read(DesktopSaveKeys.BindingPad(a.ToString()), pad: true);
        }
        // Anything missing, damaged or taken twice falls back to its default, if that is free.
        foreach (var a in Actions)
        {
            var (key, pad) = Default(a);
            if (keys[(int)a] == Key.None || Count(keys, keys[(int)a]) > 1)
                keys[(int)a] = Count(keys, key) == 0 ? key : Key.None;
            if (pads[(int)a] == Key.None || Count(pads, pads[(int)a]) > 1)
                pads[(int)a] = Count(pads, pad) == 0 ? pad : Key.None;
        }
    }

    private Key Read(string name, bool pad)
    {
        string saved = prefs.GetString(name);
        if (saved.Length == 0 || !Enum.TryParse<Key>(saved, ignoreCase: false, out var key) || !Enum.IsDefined(key))
            return Key.None;
        if (pad != KeyNames.IsPadButton(key) || (!pad && !KeyNames.IsKeyboard(key)) || Array.IndexOf(Reserved, key) >= 0)
            return Key.None;
        return key;
    }

    private static int Count(Key[] slots, Key key)
    {
        int n = 0;
        foreach (var k in slots)
        {
            if (k == key && key != Key.None)
                n++;
        }
        return n;
    }
}
