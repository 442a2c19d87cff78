using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshView : Component, ISlotted
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Hidden without disabling the component.</summary>
    public bool Visible { get; set; } = true;

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>The mesh's bounds moved into world space (an axis-aligned box around the turned box).</summary>
    public Bounds WorldBounds => Mesh == null ? new Bounds(Transform.Position, default) : Frustum.TransformBounds(Mesh.Bounds, Transform.LocalToWorld);

    protected internal override void OnEnabled() => RenderWorld.Of(Host).Meshes.Add(this);

    protected internal override void OnDisabled() => RenderWorld.Of(Host).Meshes.Remove(this);

    protected internal override void OnDestroyed() => RenderWorld.Of(Host).Meshes.Remove(this);
}
