using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Tweening;

namespace Wreckway.Engine.UI;

/// <summary>
/// Tweens for widgets: each runs on the widget's host and is owned by the widget, so destroying the
/// widget ends its tweens. Chain settings on the returned tween as usual. Each reads and writes its
/// widget through static accessors, so starting one makes no closure.
/// </summary>
public static class UiTweens
{
    /// <summary>Moves the widget's anchored position to <paramref name="end"/>.</summary>
    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 end, float duration) =>
        rect.Host.Tweens.To(rect, static r => ((RectTransform)r).AnchoredPosition, static (r, v) => ((RectTransform)r).AnchoredPosition = v, end, duration).SetOwner(rect);

    /// <summary>Scales the object (its local scale) to <paramref name="end"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) =>
        transform.Object.Host.Tweens.To(transform, static t => ((Transform)t).LocalScale, static (t, v) => ((Transform)t).LocalScale = v, end, duration).SetOwner(transform.Object);

    /// <summary>Scales a widget uniformly (z stays 1).</summary>
    public static Tween TweenScale(this RectTransform rect, float end, float duration) =>
        rect.Transform.TweenScale(new Vector3(end, end, 1f), duration);

    public static Tween TweenFillAmount(this Image image, float end, float duration) =>
        image.Host.Tweens.To(image, static i => ((Image)i).FillAmount, static (i, v) => ((Image)i).FillAmount = v, end, duration).SetOwner(image);

    public static Tween TweenValue(this Slider slider, float end, float duration) =>
        slider.Host.Tweens.To(slider, static s => ((Slider)s).Value, static (s, v) => ((Slider)s).Value = v, end, duration).SetOwner(slider);

    /// <summary>Fades a whole group.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float end, float duration) =>
        group.Host.Tweens.To(group, static g => ((CanvasGroup)g).Alpha, static (g, v) => ((CanvasGroup)g).Alpha = v, end, duration).SetOwner(group);

    public static Tween TweenColor(this Graphic graphic, Color end, float duration) =>
        graphic.Host.Tweens.To(graphic, static g => ((Graphic)g).Color, static (g, v) => ((Graphic)g).Color = v, end, duration).SetOwner(graphic);

    /// <summary>Fades one image or label, keeping its colour.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float end, float duration) =>
        graphic.Host.Tweens.To(graphic, static g => ((Graphic)g).Color.A, static (g, a) => ((Graphic)g).Color = ((Graphic)g).Color.WithAlpha(a), end, duration).SetOwner(graphic);
}
