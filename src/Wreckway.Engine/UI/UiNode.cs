using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.UI;

/// <summary>
/// One resolved layout node: its rectangle in its own (unscaled) space and the scale and offset that
/// carry that space onto the canvas.
/// </summary>
internal readonly struct UiNode
{
    public readonly Rect Local;
    public readonly Vector2 Scale;
    public readonly Vector2 Offset;

    public UiNode(Rect local, Vector2 scale, Vector2 offset)
    {
        Local = local;
        Scale = scale;
        Offset = offset;
    }

    public static UiNode Root(Vector2 canvasSize) => new(new Rect(0, 0, canvasSize.X, canvasSize.Y), Vector2.One, Vector2.Zero);

    /// <summary>The node's rectangle on the canvas. A negative scale flips, so the result is normalised.</summary>
    public Rect CanvasRect => ToCanvas(Local);

    public Rect ToCanvas(Rect r)
    {
        var a = Offset + Scale * r.Min;
        var b = Offset + Scale * r.Max;
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    public Vector2 ToCanvas(Vector2 p) => Offset + Scale * p;

    /// <summary>
    /// Lays a child out inside this node: anchors pick a region of the parent's rectangle, the size
    /// delta widens it, the pivot sits at the anchored position from the anchor reference point, and
    /// the child's scale acts about its pivot (and on everything under it). An object without a rect
    /// transform fills its parent.
    /// </summary>
    public UiNode Child(RectTransform? rt, Vector3 localScale)
    {
        var p = Local;
        Vector2 anchorMin = rt?.AnchorMin ?? Vector2.Zero;
        Vector2 anchorMax = rt?.AnchorMax ?? Vector2.One;
        Vector2 pivot = rt?.Pivot ?? new Vector2(0.5f);
        Vector2 anchored = rt?.AnchoredPosition ?? Vector2.Zero;
        Vector2 sizeDelta = rt?.SizeDelta ?? Vector2.Zero;

        var aMin = p.PointAt(anchorMin);
        var aMax = p.PointAt(anchorMax);
        var size = aMax - aMin + sizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, pivot) + anchored;
        var local = new Rect(pivotPos.X - pivot.X * size.X, pivotPos.Y - pivot.Y * size.Y, size.X, size.Y);

        var s = new Vector2(localScale.X, localScale.Y);
        var scale = Scale * s;
        var offset = Offset + Scale * (pivotPos - s * pivotPos);
        return new UiNode(local, scale, offset);
    }

    /// <summary>Resolves <paramref name="t"/> by walking up to its root canvas (or a window-sized default canvas).</summary>
    public static UiNode Resolve(Transform t)
    {
        var canvas = t.Object.GetComponent<Canvas>();
        if (canvas != null && (t.Parent == null || Canvas.RootOf(t.Parent) == null))
            return Root(canvas.Size);
        if (t.Parent == null)
        {
            float s = Canvas.ComputeScale(Canvas.DefaultReferenceResolution, CanvasScaleMode.Expand, 0.5f, Screen.Width, Screen.Height);
            var parentNode = Root(new Vector2(Screen.Width / s, Screen.Height / s));
            return parentNode.Child(t.Object.GetComponent<RectTransform>(), t.LocalScale);
        }
        return Resolve(t.Parent).Child(t.Object.GetComponent<RectTransform>(), t.LocalScale);
    }
}
