// Minimal stand-in; the owning layer replaces this file.
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

public sealed class Trail : Component
{
    public bool Emitting { get; set; } = true;

    public float StartWidth { get; set; } = 0.1f;

    public float Lifetime { get; set; } = 5f;

    public Color Color { get; set; } = Color.Black;

    public void Clear()
    {
    }
}
