using Wreckway.Engine.Core;

namespace Wreckway.Engine.UI;

// Minimal stand-in; the owning component replaces this file.

public sealed class Text : Component
{
    public string Value { get; set; } = "";

    public float FontSize { get; set; } = 40f;

    public Color Color { get; set; } = Color.White;
}
