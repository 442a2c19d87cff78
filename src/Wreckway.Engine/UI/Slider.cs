using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.UI;

/// <summary>
/// A value in a range shown as a filled bar: the value sets the fill image's amount and places the
/// handle. Interactive sliders follow the pointer while it is held on them.
/// </summary>
public sealed class Slider : Component
{
    private float value;

    public float MinValue
    {
        get;
        set
        {
            field = value;
            Value = this.value;
        }
    }

    public float MaxValue
    {
        get;
        set
        {
            field = value;
            Value = this.value;
        }
    } = 1f;

    /// <summary>Clamped to the range (and rounded when <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => value;
        set
        {
            float v = float.IsNaN(value) ? MinValue : value;
            float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
            v = Math.Clamp(v, lo, hi);
            if (WholeNumbers)
                v = MathF.Round(v);
            bool changed = v != this.value;
            this.value = v;
            Refresh();
            if (changed)
                ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : MathX.Clamp01((value - MinValue) / (MaxValue - MinValue));
        set => Value = MinValue + (MaxValue - MinValue) * MathX.Clamp01(value);
    }

    public bool WholeNumbers { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The image whose fill amount shows the value.</summary>
    public Image? Fill
    {
        get;
        set
        {
            field = value;
            Refresh();
        }
    }

    /// <summary>A knob placed along the slider at the value.</summary>
    public RectTransform? Handle
    {
        get;
        set
        {
            field = value;
            Refresh();
        }
    }

    /// <summary>Whether the pointer can drag the value (display bars leave this off).</summary>
    public bool Interactable { get; set; }

    public event Action<float>? ValueChanged;

    internal bool EffectiveInteractable;

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue)
    {
        var handler = ValueChanged;
        ValueChanged = null;
        try
        {
            Value = newValue;
        }
        finally
        {
            ValueChanged = handler;
        }
    }

    internal bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    internal bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Moves the value to the pointer's position along the slider (canvas units).</summary>
    internal void DragTo(Vector2 canvasPoint)
    {
        // The handle's parent is the area it slides over (inset like the fill); follow the finger there.
        var area = Handle?.Transform.Parent is { } p && p != Transform ? p : Transform;
        var r = UiNode.Resolve(area).CanvasRect;
        float t = Horizontal
            ? (r.Width > 0 ? (canvasPoint.X - r.X) / r.Width : 0f)
            : (r.Height > 0 ? (canvasPoint.Y - r.Y) / r.Height : 0f);
        if (Reversed)
            t = 1f - t;
        NormalizedValue = t;
    }

    private void Refresh()
    {
        float t = NormalizedValue;
        if (Fill != null)
        {
            Fill.FillMethod = Horizontal ? FillMethod.Horizontal : FillMethod.Vertical;
            Fill.FillOrigin = Direction switch
            {
                SliderDirection.RightToLeft => FillOrigin.Right,
                SliderDirection.TopToBottom => FillOrigin.Top,
                SliderDirection.BottomToTop => FillOrigin.Bottom,
                _ => FillOrigin.Left,
            };
            Fill.FillAmount = t;
        }
        if (Handle != null)
        {
            float a = Reversed ? 1f - t : t;
            var anchor = Horizontal ? new Vector2(a, 0.5f) : new Vector2(0.5f, a);
            Handle.AnchorMin = anchor;
            Handle.AnchorMax = anchor;
            Handle.AnchoredPosition = Vector2.Zero;
        }
    }
}
