using Wreckway.Engine.Core;

namespace Wreckway.Engine.UI;

// Minimal stand-in; the owning component replaces this file.

public sealed class Slider : Component
{
    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public float Value { get; set; }
}
