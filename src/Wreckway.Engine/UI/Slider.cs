// Minimal stand-in; the owning layer replaces this file.
using Wreckway.Engine.Core;

namespace Wreckway.Engine.UI;

public sealed class Slider : Component
{
    public float Value { get; set; }

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;
}
