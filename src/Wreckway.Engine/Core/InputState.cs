using System.Numerics;

namespace Wreckway.Engine.Core;

/// <summary>
/// This frame's input. A window fills it from its devices at the start of the frame; a headless
/// test sets it directly. "Pressed" and "released" hold for the one frame in which the change happened.
/// </summary>
public sealed class InputState
{
    private readonly bool[] down = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] previous = new bool[Enum.GetValues<Key>().Length];

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 Pointer { get; set; }

    public bool PointerDown { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    private bool pointerWasDown;
    private bool pointerNext;

    /// <summary>Filled by a window at the start of each frame; null in a headless host.</summary>
    public Action<InputState>? Poll { get; set; }

    public bool IsDown(Key key) => down[(int)key];

    public bool WasPressed(Key key) => down[(int)key] && !previous[(int)key];

    public bool WasReleased(Key key) => !down[(int)key] && previous[(int)key];

    /// <summary>Sets a key's state; takes effect at the next frame start.</summary>
    public void SetKey(Key key, bool isDown) => next[(int)key] = isDown;

    public void SetPointer(Vector2 position, bool isDown)
    {
        Pointer = position;
        pointerNext = isDown;
    }

    private readonly bool[] next = new bool[Enum.GetValues<Key>().Length];

    internal void BeginFrame()
    {
        Poll?.Invoke(this);
        Array.Copy(down, previous, down.Length);
        Array.Copy(next, down, down.Length);
        pointerWasDown = PointerDown;
        PointerDown = pointerNext;
        PointerPressed = PointerDown && !pointerWasDown;
        PointerReleased = !PointerDown && pointerWasDown;
    }
}
