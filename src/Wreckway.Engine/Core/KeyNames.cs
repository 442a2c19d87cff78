/*
 * Turns key values into on-screen text and sorts them into keyboard keys and physical pad buttons.
 * The names are built once, when the class is first used, into an array indexed by the key's
 * numeric value, so a lookup formats nothing. InputState.BeginFrame uses the two tests to choose
 * which press counts as FirstPressed. The pad button test is a range check, so it depends on the
 * declaration order of Key.
 */
namespace Wreckway.Engine.Core;

/// <summary>How a key or pad button is named on screen.</summary>
public static class KeyNames
{
    private static readonly string[] Names = Build();

    /// <summary>
    /// A value outside the table falls back to the enum's own text, which for an undefined value is
    /// its number: (Key)(-1) gives "-1" instead of throwing.
    /// </summary>
    public static string Of(Key key) => (int)key >= 0 && (int)key < Names.Length ? Names[(int)key] : key.ToString();

    /// <summary>Physical pad buttons (not the roles several of them share).</summary>
    public static bool IsPadButton(Key key) => key >= Key.PadA && key <= Key.PadRightStick;

    /// <summary>Keyboard keys (neither a pad role nor a pad button).</summary>
    public static bool IsKeyboard(Key key) => key != Key.None && !IsPadButton(key) && key is not (Key.PadRace or Key.PadReverse or Key.PadBack or Key.PadConfirm);

    private static string[] Build()
    {
        var keys = Enum.GetValues<Key>();
        // Sized by the count of values but indexed by value, so Key must run from 0 without gaps;
        // a larger value would throw here and make the class unusable.
        var names = new string[keys.Length];
        foreach (var k in keys)
        {
            string s = k.ToString();
            // The first matching arm wins, so exact names must stay above the prefix rules: PadUp
            // gives "Pad up", where the "Pad" rule would give "Pad Up". PadA has no arm of its own
            // and becomes "Pad A".
            names[(int)k] = k switch
            {
                Key.None => "-",
                Key.Up => "Up arrow",
                Key.Down => "Down arrow",
                Key.Left => "Left arrow",
                Key.Right => "Right arrow",
                Key.Escape => "Esc",
                Key.PadRace => "Pad race",
                Key.PadReverse => "Pad reverse",
                Key.PadBack => "Pad back",
                Key.PadConfirm => "Pad confirm",
                Key.LeftShift => "Left Shift",
                Key.RightShift => "Right Shift",
                Key.LeftControl => "Left Ctrl",
                Key.RightControl => "Right Ctrl",
                Key.LeftAlt => "Left Alt",
                Key.RightAlt => "Right Alt",
                Key.PadLeftBumper => "Pad LB",
                Key.PadRightBumper => "Pad RB",
                Key.PadLeftTrigger => "Pad LT",
                Key.PadRightTrigger => "Pad RT",
                Key.PadLeftStick => "Pad L3",
                Key.PadRightStick => "Pad R3",
                Key.PadUp => "Pad up",
                Key.PadDown => "Pad down",
                Key.PadLeft => "Pad left",
                Key.PadRight => "Pad right",
                _ when s.StartsWith("Digit", StringComparison.Ordinal) => s[5..],
                _ when s.StartsWith("Pad", StringComparison.Ordinal) => "Pad " + s[3..],
                _ => s,
            };
        }
        return names;
    }
}
