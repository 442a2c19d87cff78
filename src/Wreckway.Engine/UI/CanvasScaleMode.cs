namespace Wreckway.Engine.UI;

/// <summary>How a canvas's reference resolution is fitted to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference area stays visible; the canvas grows along the window's longer side.</summary>
    Expand,

    /// <summary>The reference area fills the window; the canvas shrinks along the window's shorter side.</summary>
    Shrink,

    /// <summary>Blends matching the width (0) and the height (1) by <see cref="Canvas.Match"/>.</summary>
    MatchWidthOrHeight,
}
