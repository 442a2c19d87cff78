using System.Numerics;
using Raylib_cs;
using Wreckway.Engine.Core;

namespace Wreckway.App.Window;

/// <summary>Reads keyboard, mouse, touch and the first gamepad into the host's input at frame start.</summary>
internal static class InputPoller
{
    private static readonly (KeyboardKey Device, Key Key)[] Keys =
    [
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.W, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.S, Key.Down),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.F11, Key.F11),
        (KeyboardKey.R, Key.R),
    ];

    private static readonly (GamepadButton Button, Key Key)[] Pad =
    [
        (GamepadButton.RightFaceDown, Key.PadRace),
        (GamepadButton.RightTrigger2, Key.PadRace),
        (GamepadButton.RightFaceLeft, Key.PadReverse),
        (GamepadButton.LeftTrigger2, Key.PadReverse),
        (GamepadButton.RightFaceRight, Key.PadBack),
        (GamepadButton.MiddleLeft, Key.PadBack),
        (GamepadButton.MiddleRight, Key.PadConfirm),
        (GamepadButton.RightFaceUp, Key.PadReset),
        (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right),
    ];

    private static readonly bool[] Down = new bool[Enum.GetValues<Key>().Length];

    public static void Poll(InputState input)
    {
        Array.Clear(Down);
        foreach (var (device, key) in Keys)
        {
            if (Raylib.IsKeyDown(device))
                Down[(int)key] = true;
        }
        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (button, key) in Pad)
            {
                if (Raylib.IsGamepadButtonDown(0, button))
                    Down[(int)key] = true;
            }
            // Analogue triggers on pads that report them as axes.
            if (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.3f)
                Down[(int)Key.PadRace] = true;
            if (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) > 0.3f)
                Down[(int)Key.PadReverse] = true;
        }
        for (int i = 1; i < Down.Length; i++)
            input.SetKey((Key)i, Down[i]);

        bool touching = Raylib.GetTouchPointCount() > 0;
        Vector2 pointer = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        input.SetPointer(pointer, touching || Raylib.IsMouseButtonDown(MouseButton.Left));
    }
}
