using Wreckway.Engine.Rendering;

namespace Wreckway.Engine.UI;

/// <summary>
/// A texture drawn through a UV rectangle (texture units, v up). A rectangle beyond 0..1 repeats the
/// texture, so moving its position scrolls a repeating background.
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>The texture coordinates drawn at the four corners: (u, v) of the lower left and upper right.</summary>
    public (System.Numerics.Vector2 LowerLeft, System.Numerics.Vector2 UpperRight) CornerUvs => (UvRect.Min, UvRect.Max);

    internal override void Draw(in UiDrawContext context)
    {
        var screen = context.ToScreen(context.CanvasRect);
        var color = FinalColor(context);
        if (Texture == null)
        {
            UiDraw.Rect(screen, color, 0f);
            return;
        }
        // Keep the coordinates small so float precision holds after a long scroll.
        var uv = UvRect;
        if (Texture.Repeat)
            uv = uv with { X = uv.X - MathF.Floor(uv.X), Y = uv.Y - MathF.Floor(uv.Y) };
        UiDraw.TexturedRect(Texture.GetGpuTexture(), screen, uv, color);
    }
}
