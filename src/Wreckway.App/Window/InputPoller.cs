using System.Numerics;
using Raylib_cs;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.App.Window;

/// <summary>
/// Reads keyboard, mouse, touch and the first gamepad into the host's input at frame start.
/// raylib keeps only the state of a button as of its last event poll, so a click whose press and
/// release fall inside one poll is invisible to it; the window therefore samples the devices between
/// frames too (<see cref="Sample"/>), and a button seen down at any sample but up at frame start
/// reaches the frame as a tap. Keys come through raylib's queue of presses as well, which misses none.
/// </summary>
internal static class InputPoller
{
    private static readonly (KeyboardKey Device, Key Key)[] Keys = BuildKeys();

    private static readonly (GamepadButton Button, Key Key)[] Pad =
    [
        (GamepadButton.RightFaceDown, Key.PadA),
        (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.RightFaceLeft, Key.PadX),
        (GamepadButton.RightFaceUp, Key.PadY),
        (GamepadButton.LeftTrigger1, Key.PadLeftBumper),
        (GamepadButton.RightTrigger1, Key.PadRightBumper),
        (GamepadButton.LeftTrigger2, Key.PadLeftTrigger),
        (GamepadButton.RightTrigger2, Key.PadRightTrigger),
        (GamepadButton.MiddleLeft, Key.PadSelect),
        (GamepadButton.MiddleRight, Key.PadStart),
        (GamepadButton.LeftFaceUp, Key.PadUp),
        (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft),
        (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.LeftThumb, Key.PadLeftStick),
        (GamepadButton.RightThumb, Key.PadRightStick),
    ];

    // Pad roles the screens listen to, each from the physical buttons that mean it.
    private static readonly (Key Role, Key[] From)[] PadRoles =
    [
        (Key.PadRace, [Key.PadA, Key.PadRightTrigger]),
        (Key.PadReverse, [Key.PadX, Key.PadLeftTrigger]),
        (Key.PadBack, [Key.PadB, Key.PadSelect]),
        (Key.PadConfirm, [Key.PadStart, Key.PadA]),
    ];

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly bool[] Down = new bool[KeyCount];
    private static readonly bool[] SeenDown = new bool[KeyCount];
    private static readonly Dictionary<KeyboardKey, Key> ByDevice = BuildByDevice();
    private static bool pointerSeenDown;
    private static Vector2 pointerSeenAt;

    private static int rawPresses;

    /// <summary>Looks at the devices after an extra event poll, remembering every button seen down.</summary>
    public static void Sample()
    {
        rawPresses += RawClicks.TakePresses();
        Read(Down);
        for (int i = 1; i < KeyCount; i++)
            SeenDown[i] |= Down[i];
        DrainKeyQueue();
        if (PointerIsDown())
        {
            pointerSeenDown = true;
            pointerSeenAt = PointerPosition();
        }
    }

    public static void Poll(InputState input)
    {
        Read(Down);
        DrainKeyQueue();
        for (int i = 1; i < KeyCount; i++)
        {
            input.SetKey((Key)i, Down[i]);
            if (SeenDown[i] && !Down[i])
                input.TapKey((Key)i);
            SeenDown[i] = false;
        }

        bool down = PointerIsDown();
        var position = PointerPosition();
        rawPresses += RawClicks.TakePresses();
        // The server saw a press that raylib's state never showed: a click over before it was polled.
        bool rawTap = rawPresses > 0 && !down && !pointerSeenDown && !wasDown && Raylib.IsWindowFocused() && Inside(position);
        rawPresses = 0;
        if (pointerSeenDown && !down)
            input.TapPointer(pointerSeenAt);
        else if (rawTap)
            input.TapPointer(position);
        pointerSeenDown = false;
        wasDown = down;
        input.SetPointer(position, down);
        input.SetFocused(Raylib.IsWindowFocused());
        bool pad = Raylib.IsGamepadAvailable(0);
        input.SetGamepad(pad, pad ? Raylib.GetGamepadName_(0) : "");
    }

    private static void Read(bool[] into)
    {
        Array.Clear(into);
        foreach (var (device, key) in Keys)
        {
            if (Raylib.IsKeyDown(device))
                into[(int)key] = true;
        }
        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (button, key) in Pad)
            {
                if (Raylib.IsGamepadButtonDown(0, button))
                    into[(int)key] = true;
            }
            // Analogue triggers on pads that report them as axes.
            if (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.3f)
                into[(int)Key.PadRightTrigger] = true;
            if (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) > 0.3f)
                into[(int)Key.PadLeftTrigger] = true;
            // The left stick steers focus like the pad's cross.
            float y = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            if (y < -0.6f)
                into[(int)Key.PadUp] = true;
            if (y > 0.6f)
                into[(int)Key.PadDown] = true;
        }
        foreach (var (role, from) in PadRoles)
        {
            foreach (var k in from)
                into[(int)role] |= into[(int)k];
        }
        // The pad's cross and the arrow keys move the same focus.
        into[(int)Key.Up] |= into[(int)Key.PadUp];
        into[(int)Key.Down] |= into[(int)Key.PadDown];
        into[(int)Key.Left] |= into[(int)Key.PadLeft];
        into[(int)Key.Right] |= into[(int)Key.PadRight];
    }

    // raylib queues every key press, however short; a queued key that is up again was a tap.
    private static void DrainKeyQueue()
    {
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (ByDevice.TryGetValue((KeyboardKey)code, out var key))
            {
                SeenDown[(int)key] = true;
                // Keys that also stand for another key (W for Up) tap that one too.
                foreach (var (device, alias) in Keys)
                {
                    if ((int)device == code)
                        SeenDown[(int)alias] = true;
                }
            }
        }
    }

    private static bool wasDown;

    private static bool Inside(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < Screen.Width && p.Y < Screen.Height;

    private static bool PointerIsDown() => Raylib.GetTouchPointCount() > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);

    /// <summary>The pointer in the UI's pixels (the platform reports it in window units).</summary>
    private static Vector2 PointerPosition() => Screen.WindowToPixels(Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition());

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.W, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.S, Key.Down),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.F11, Key.F11),
            (KeyboardKey.F12, Key.F12),
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt),
            (KeyboardKey.RightAlt, Key.RightAlt),
        };
        for (int i = 0; i < 26; i++)
        {
            var key = Enum.Parse<Key>(((char)('A' + i)).ToString());
            list.Add(((KeyboardKey)((int)KeyboardKey.A + i), key));
        }
        for (int i = 0; i <= 9; i++)
            list.Add(((KeyboardKey)((int)KeyboardKey.Zero + i), Key.Digit0 + i));
        for (int i = 0; i < 10; i++)
            list.Add(((KeyboardKey)((int)KeyboardKey.F1 + i), Key.F1 + i));
        return [.. list];
    }

    private static Dictionary<KeyboardKey, Key> BuildByDevice()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        foreach (var (device, key) in Keys)
            map.TryAdd(device, key);
        return map;
    }
}
