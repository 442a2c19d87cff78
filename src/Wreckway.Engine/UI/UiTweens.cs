using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Tweening;

namespace Wreckway.Engine.UI;

/// <summary>
/// Tweens for widgets: each runs on the widget's host and is owned by the widget, so destroying the
/// widget ends its tweens. Chain settings on the returned tween as usual.
/// </summary>
public static class UiTweens
{
    /// <summary>Moves the widget's anchored position to <paramref name="end"/>.</summary>
    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 end, float duration) =>
        rect.Host.Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration).SetOwner(rect);

    /// <summary>Scales the object (its local scale) to <paramref name="end"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) =>
        transform.Object.Host.Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration).SetOwner(transform.Object);

    /// <summary>Scales a widget uniformly (z stays 1).</summary>
    public static Tween TweenScale(this RectTransform rect, float end, float duration) =>
        rect.Transform.TweenScale(new Vector3(end, end, 1f), duration);

    public static Tween TweenFillAmount(this Image image, float end, float duration) =>
        image.Host.Tweens.To(() => image.FillAmount, v => image.FillAmount = v, end, duration).SetOwner(image);

    public static Tween TweenValue(this Slider slider, float end, float duration) =>
        slider.Host.Tweens.To(() => slider.Value, v => slider.Value = v, end, duration).SetOwner(slider);

    /// <summary>Fades a whole group.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float end, float duration) =>
        group.Host.Tweens.To(() => group.Alpha, v => group.Alpha = v, end, duration).SetOwner(group);

    public static Tween TweenColor(this Graphic graphic, Color end, float duration) =>
        graphic.Host.Tweens.To(() => graphic.Color, v => graphic.Color = v, end, duration).SetOwner(graphic);

    /// <summary>Fades one image or label, keeping its colour.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float end, float duration) =>
        graphic.Host.Tweens.To(() => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), end, duration).SetOwner(graphic);
}
