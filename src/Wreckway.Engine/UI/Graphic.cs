using Wreckway.Engine.Core;

namespace Wreckway.Engine.UI;

/// <summary>A widget that draws into its rectangle: image, raw image or text.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this widget (and so reach the button or slider it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a button: the hover, pressed or disabled tint, multiplied into the colour when drawn.</summary>
    internal Color Tint = Color.White;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    internal abstract void Draw(in UiDrawContext context);

    internal Color FinalColor(in UiDrawContext context)
    {
        var c = Color;
        return new Color(c.R * Tint.R, c.G * Tint.G, c.B * Tint.B, c.A * Tint.A * context.Alpha);
    }
}
