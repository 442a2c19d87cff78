using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Game.Frontend;

/// <summary>The size of one screen in canvas units: panels measure "one screen away" with it.</summary>
internal static class UiScreen
{
    public static Vector2 SizeOf(Component _) => Canvas.ReferenceResolution;
}
