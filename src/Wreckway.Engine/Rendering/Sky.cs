// Minimal stand-in; the owning layer replaces this file.
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

public sealed class Sky : Component
{
    public Material SkyMaterial { get; set; } = new("sky", null, MaterialKind.Unlit);
}
