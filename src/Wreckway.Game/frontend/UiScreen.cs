using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Game.Frontend;

/// <summary>The size of one screen in the units a panel is placed in.</summary>
internal static class UiScreen
{
    // On a canvas a screen is the canvas's own size (the window measured in canvas units), so
    // "one screen away" is just off screen at any window size; off a canvas, window pixels.
    public static Vector2 SizeOf(Component component)
    {
        var canvas = component.Object.GetComponentInParent<Canvas>(includeInactive: true);
        return canvas != null ? canvas.Size : new Vector2(Screen.Width, Screen.Height);
    }
}
