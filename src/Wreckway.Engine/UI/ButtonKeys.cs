using Wreckway.Engine.Core;

namespace Wreckway.Engine.UI;

/// <summary>The standard shortcut sets, so keyboard and pad reach the same handlers as a tap.</summary>
public static class ButtonKeys
{
    /// <summary>Hold to race: Space, Up, or the pad's race button.</summary>
    public static Key[] Race => [Key.Space, Key.Up, Key.PadRace];

    /// <summary>Hold to back out: Down or the pad's reverse button.</summary>
    public static Key[] Reverse => [Key.Down, Key.PadReverse];

    /// <summary>Close, go back: Escape or the pad's back button.</summary>
    public static Key[] Back => [Key.Escape, Key.PadBack];

    /// <summary>The main choice of a screen: Enter or the pad's confirm button.</summary>
    public static Key[] Confirm => [Key.Enter, Key.PadConfirm];
}
