using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Game.Progression;

/// <summary>A car's button in the garage list: the highlight of the browsed car and the tick of the selected one.</summary>
public sealed class VehicleButtonUIHolder : Component
{
    public Image? Hover;
    public Image? Tick;
}
