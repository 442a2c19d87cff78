// Minimal stand-in; the owning layer replaces this file.
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
}
