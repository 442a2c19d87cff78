namespace Wreckway.Engine.UI;

/// <summary>What a widget needs to draw itself: its resolved node, the canvas-to-window mapping and the group opacity.</summary>
internal readonly struct UiDrawContext
{
    public readonly UiNode Node;
    public readonly float Scale;
    public readonly float ScreenHeight;
    public readonly float Alpha;

    public UiDrawContext(UiNode node, float scale, float screenHeight, float alpha)
    {
        Node = node;
        Scale = scale;
        ScreenHeight = screenHeight;
        Alpha = alpha;
    }

    public Rect CanvasRect => Node.CanvasRect;

    /// <summary>Canvas units to window pixels along one axis (node scale included).</summary>
    public float Pixels(float canvasUnits) => canvasUnits * Scale * MathF.Abs(Node.Scale.Y);

    public Rect ToScreen(Rect canvas) =>
        new(canvas.X * Scale, ScreenHeight - (canvas.Y + canvas.Height) * Scale, canvas.Width * Scale, canvas.Height * Scale);

    public System.Numerics.Vector2 ToScreen(System.Numerics.Vector2 canvas) => new(canvas.X * Scale, ScreenHeight - canvas.Y * Scale);
}
