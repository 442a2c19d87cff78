using System.Numerics;

namespace Wreckway.Engine.Core;

/// <summary>
/// This frame's input. A window fills it from its devices at the start of the frame; a headless
/// test sets it directly. "Pressed" and "released" hold for the one frame in which the change happened.
/// A press and release that both fall between two frames (an instant click, a touchpad tap) still
/// reach the frame: it reads as pressed and released at once, and not down.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] next = new bool[KeyCount];
    private readonly bool[] tapNext = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];

    private bool pointerNext;
    private bool pointerTapNext;

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 Pointer { get; set; }

    public bool PointerDown { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    /// <summary>The window has the keyboard focus (always true headless unless a test says otherwise).</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>A gamepad is plugged in.</summary>
    public bool GamepadConnected { get; private set; }

    /// <summary>Name the pad gives itself, when one is plugged in.</summary>
    public string GamepadName { get; private set; } = "";

    /// <summary>The first key or pad button pressed this frame (for "press the new key"), or <see cref="Key.None"/>.</summary>
    public Key FirstPressed { get; private set; }

    private bool focusedNext = true;
    private bool padNext;
    private string padNameNext = "";

    /// <summary>Filled by a window at the start of each frame; null in a headless host.</summary>
    public Action<InputState>? Poll { get; set; }

    public bool IsDown(Key key) => down[(int)key];

    public bool WasPressed(Key key) => pressed[(int)key];

    public bool WasReleased(Key key) => released[(int)key];

    /// <summary>Sets a key's state; takes effect at the next frame start.</summary>
    public void SetKey(Key key, bool isDown) => next[(int)key] = isDown;

    /// <summary>A press and release of <paramref name="key"/> since the last frame (it is up again now).</summary>
    public void TapKey(Key key) => tapNext[(int)key] = true;

    public void SetPointer(Vector2 position, bool isDown)
    {
        Pointer = position;
        pointerNext = isDown;
    }

    /// <summary>A press and release of the pointer at <paramref name="position"/> since the last frame.</summary>
    public void TapPointer(Vector2 position)
    {
        Pointer = position;
        pointerTapNext = true;
    }

    public void SetFocused(bool focused) => focusedNext = focused;

    public void SetGamepad(bool connected, string name = "")
    {
        padNext = connected;
        padNameNext = connected ? name ?? "" : "";
    }

    internal void BeginFrame()
    {
        Poll?.Invoke(this);
        FirstPressed = Key.None;
        for (int i = 0; i < KeyCount; i++)
        {
            bool was = down[i];
            bool now = next[i];
            bool tap = tapNext[i];
            tapNext[i] = false;
            down[i] = now;
            pressed[i] = (now && !was) || tap;
            released[i] = (!now && was) || (tap && !now);
            if (pressed[i] && FirstPressed == Key.None && (KeyNames.IsKeyboard((Key)i) || KeyNames.IsPadButton((Key)i)))
                FirstPressed = (Key)i;
        }
        bool pointerWas = PointerDown;
        PointerDown = pointerNext;
        PointerPressed = (PointerDown && !pointerWas) || pointerTapNext;
        PointerReleased = (!PointerDown && pointerWas) || (pointerTapNext && !PointerDown);
        pointerTapNext = false;
        Focused = focusedNext;
        GamepadConnected = padNext;
        GamepadName = padNameNext;
    }
}
