using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.UI;

/// <summary>
/// Places a widget inside its parent's rectangle. Anchors are fractions of the parent (0,0 bottom left,
/// 1,1 top right); the pivot is a fraction of this rectangle; the anchored position is the pivot's
/// offset from the anchor reference point, in canvas units; the size delta is added to the size the
/// anchors span. Scale comes from <see cref="Transform.LocalScale"/> and acts about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The rectangle in the parent's unscaled space (canvas units, y up).</summary>
    public Rect LocalRect => UiNode.Resolve(Transform).Local;

    /// <summary>The unscaled size.</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>Where the widget is on its canvas, scales included (canvas units, y up).</summary>
    public Rect CanvasRect => UiNode.Resolve(Transform).CanvasRect;

    /// <summary>Where the widget is in the window (pixels, y down).</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = Canvas.RootOf(Transform);
            var r = CanvasRect;
            if (canvas != null)
                return canvas.CanvasToScreen(r);
            float s = Canvas.ComputeScale(Canvas.DefaultReferenceResolution, CanvasScaleMode.Expand, 0.5f, Screen.Width, Screen.Height);
            return new Rect(r.X * s, Screen.Height - (r.Y + r.Height) * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>Distance of the lower left corner from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Distance of the upper right corner from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset);
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (e.g. (0.5, 1) = top centre) with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Is the window point (pixels, y down) inside the widget?</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);
}
