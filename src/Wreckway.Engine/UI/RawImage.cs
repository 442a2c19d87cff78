// Minimal stand-in; the owning layer replaces this file.
using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.UI;

public sealed class RawImage : Component
{
    /// <summary>x, y, width, height in texture units.</summary>
    public Vector4 UvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
