namespace Wreckway.Engine.Core;

/// <summary>The keys and pad buttons the game listens to; the window maps its devices onto these.</summary>
public enum Key
{
    None,
    Space,
    Up,
    Down,
    Left,
    Right,
    Escape,
    Enter,
    F11,
    R,
    PadRace,
    PadReverse,
    PadBack,
    PadConfirm,
    PadReset,
}
