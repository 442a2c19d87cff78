using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.UI;

/// <summary>
/// The root of a screen's widgets. Lays them out in reference units (1080 x 1920 by default, y up,
/// origin bottom left) and scales that area to the window. Canvases draw after the 3D pass in
/// <see cref="SortOrder"/>, then creation order; a canvas inside another canvas is part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    internal int Sequence;

    public Vector2 ReferenceResolution
    {
        get;
        set => field = value.X > 0 && value.Y > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution needs a positive size.");
    } = DefaultReferenceResolution;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Expand;

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height.</summary>
    public float Match
    {
        get;
        set => field = MathX.Clamp01(value);
    } = 0.5f;

    /// <summary>Higher draws later (on top) and takes the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor => ComputeScale(ReferenceResolution, ScaleMode, Match, Screen.Width, Screen.Height);

    /// <summary>The canvas's size in canvas units (covers the whole window).</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    /// <summary>Window pixels (y down) to canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float s = ScaleFactor;
        return new Vector2(screen.X / s, (Screen.Height - screen.Y) / s);
    }

    /// <summary>Canvas units (y up) to window pixels (y down).</summary>
    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float s = ScaleFactor;
        return new Vector2(canvas.X * s, Screen.Height - canvas.Y * s);
    }

    /// <summary>A canvas rectangle as a window rectangle (corner top left, y down).</summary>
    public Rect CanvasToScreen(Rect canvas)
    {
        float s = ScaleFactor;
        return new Rect(canvas.X * s, Screen.Height - (canvas.Y + canvas.Height) * s, canvas.Width * s, canvas.Height * s);
    }

    internal static float ComputeScale(Vector2 reference, CanvasScaleMode mode, float match, int width, int height)
    {
        float sx = width / reference.X;
        float sy = height / reference.Y;
        return mode switch
        {
            CanvasScaleMode.Shrink => MathF.Max(sx, sy),
            CanvasScaleMode.MatchWidthOrHeight => MathF.Exp(MathF.Log(sx) * (1f - match) + MathF.Log(sy) * match),
            _ => MathF.Min(sx, sy),
        };
    }

    /// <summary>The canvas that lays out <paramref name="t"/>: the outermost canvas among it and its parents.</summary>
    internal static Canvas? RootOf(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p != null; p = p.Parent)
        {
            var c = p.Object.GetComponent<Canvas>();
            if (c != null)
                found = c;
        }
        return found;
    }

    protected internal override void OnEnabled() => UiSystem.Of(Host).AddCanvas(this);

    protected internal override void OnDisabled() => UiSystem.Of(Host).RemoveCanvas(this);
}
