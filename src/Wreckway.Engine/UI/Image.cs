// Minimal stand-in; the owning layer replaces this file.
using Wreckway.Engine.Core;

namespace Wreckway.Engine.UI;

public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;

    public float FillAmount { get; set; } = 1f;
}
