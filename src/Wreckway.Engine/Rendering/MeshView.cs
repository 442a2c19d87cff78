using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

// Minimal stand-in; the owning component replaces this file.

public sealed class MeshView : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    public bool CastShadows { get; set; } = true;

    public bool Visible { get; set; } = true;
}
