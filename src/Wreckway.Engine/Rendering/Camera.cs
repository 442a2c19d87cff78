using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

/// <summary>The eye the scene is drawn from: its object's position, looking along its forward (+z).</summary>
public sealed class Camera : Component
{
    /// <summary>The camera drawn from: the most recently enabled one still enabled.</summary>
    public static Camera? Main { get; private set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get;
        set => field = Math.Clamp(value, 1f, 179f);
    } = 60f;

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 600f;

    public Matrix4x4 ViewMatrix => FrameConversion.ViewMatrix(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix(float aspect) => FrameConversion.Perspective(FieldOfView, aspect, Near, Far);

    /// <summary>Pixel position (y down) of a world point on a screen of that size; z is the distance in front.</summary>
    public Vector3 WorldToScreen(Vector3 world, float width, float height) =>
        FrameConversion.WorldToScreen(world, ViewMatrix, ProjectionMatrix(width / MathF.Max(height, 1f)), width, height);

    protected internal override void OnEnabled()
    {
        var cams = RenderWorld.Of(Host).Cameras;
        cams.Remove(this);
        cams.Add(this);
        Main = this;
    }

    protected internal override void OnDisabled() => Drop();

    protected internal override void OnDestroyed() => Drop();

    private void Drop()
    {
        var cams = RenderWorld.Of(Host).Cameras;
        cams.Remove(this);
        if (Main == this)
            Main = cams.Count > 0 ? cams[^1] : null;
    }
}
