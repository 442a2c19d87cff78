/*
 * Checks the tween helpers for widgets: that they reach their targets, allocate nothing once
 * warmed up, loop within range and end with their widget. Starting a tween only schedules it;
 * values move as the host runs frames, so the tests start tweens, run simulated time and then read
 * the widgets. Time advances in whole frames, so midway checks allow some tolerance while end
 * values are compared closely or exactly.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Tweening;
using Wreckway.Engine.UI;

namespace Wreckway.Engine.Tests.UI;

[Collection(HostCollection.Name)]
public sealed class UiTweenTests : IDisposable
{
    private readonly GameHost host = new() { RethrowErrors = true };
    private readonly Canvas canvas;

    public UiTweenTests() => canvas = UiBuilder.Canvas(host: host);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Widget_tweens_reach_their_targets()
    {
        var button = UiBuilder.Button(canvas.Transform, "shop", UiBuilder.Center, new Vector2(0, 0), new Vector2(200, 100));
        var rect = button.GetComponent<RectTransform>()!;
        var bar = UiBuilder.Bar(canvas.Transform, "bar", UiBuilder.Center, Vector2.Zero, new Vector2(400, 40), value: 0.5f);
        var group = UiBuilder.Group(canvas.Transform, "panel");
        var fill = bar.Fill!;
        var label = UiBuilder.Label(canvas.Transform, "x", 40, UiBuilder.Center, Vector2.Zero, new Vector2(100, 50));

        rect.TweenAnchoredPosition(new Vector2(1000f, 184.8f), 0.75f).SetEase(Ease.Linear);
        rect.TweenScale(1.2f, 0.5f);
        bar.TweenValue(0.065f, 0.75f).SetEase(Ease.Linear);
        group.TweenAlpha(0f, 0.35f);
        label.TweenAlpha(0.25f, 0.3f);

        host.RunSeconds(0.375f);
        // 0.375 of 0.75 s is half of 1000; the margin of 20 is about 0.015 s of travel.
        Assert.InRange(rect.AnchoredPosition.X, 480f, 520f); // about half way (whole frames)
        Assert.Equal(bar.Value, fill.FillAmount, 4); // the fill follows the slider as it moves
        // Brings the total to 0.875 s, past the longest tween.
        host.RunSeconds(0.5f);
        Assert.Equal(new Vector2(1000f, 184.8f), rect.AnchoredPosition);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), rect.Transform.LocalScale);
        Assert.Equal(0.065f, bar.Value, 4);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0.25f, label.Color.A, 4);
        // The alpha tween must leave the other colour channels alone.
        Assert.Equal(1f, label.Color.R);
    }

    [Fact]
    public void Widget_tweens_start_run_and_end_without_taking_from_the_heap()
    {
        var button = UiBuilder.Button(canvas.Transform, "claim", UiBuilder.Center, Vector2.Zero, new Vector2(200, 100));
        var rect = button.GetComponent<RectTransform>()!;
        var bar = UiBuilder.Bar(canvas.Transform, "bar", UiBuilder.Center, Vector2.Zero, new Vector2(400, 40), value: 0.5f);
        var group = UiBuilder.Group(canvas.Transform, "panel");
        var label = UiBuilder.Label(canvas.Transform, "x", 40, UiBuilder.Center, Vector2.Zero, new Vector2(100, 50));
        // Called directly rather than through a delegate, so the call itself allocates nothing.
        // The colour tween starts after the alpha tween on the same label, and its alpha of 1 is
        // the one the final check expects.
        void All(float to)
        {
            rect.TweenAnchoredPosition(new Vector2(to * 100f, 0f), 0.2f);
            rect.TweenScale(1f + to, 0.2f);
            bar.TweenValue(to, 0.2f);
            bar.Fill!.TweenFillAmount(to, 0.2f);
            group.TweenAlpha(to, 0.2f);
            label.TweenAlpha(to, 0.2f);
            label.TweenColor(new Color(to, to, to, 1f), 0.2f);
        }
        // Once first, so the pool holds their bodies and the host has run its first frames.
        All(1f);
        host.RunSeconds(0.3f);

        // Counts this thread's allocations alone. The difference is taken before the asserts,
        // which may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        All(0.5f);
        host.RunSeconds(0.3f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal((new Vector2(50f, 0f), 1.5f, 0.5f, 0.5f), (rect.AnchoredPosition, rect.Transform.LocalScale.X, bar.Value, group.Alpha));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), label.Color);
    }

    [Fact]
    public void A_fill_tween_from_zero_with_yoyo_loops_stays_in_range()
    {
        var image = UiBuilder.Image(canvas.Transform, "fill", UiBuilder.Center, Vector2.Zero, new Vector2(100, 100));
        image.FillAmount = 0f;
        // One leg takes 0.5 s, so at 0.75 s the fill is halfway back at 0.5, and at 1 s it is at 0
        // again.
        image.TweenFillAmount(1f, 0.5f).SetLoops(-1, LoopKind.Yoyo).SetEase(Ease.Linear);
        host.RunSeconds(0.75f);
        Assert.Equal(0.5f, image.FillAmount, 1);
        host.RunSeconds(0.25f);
        Assert.Equal(0f, image.FillAmount, 1);
    }

    [Fact]
    public void Destroying_the_widget_ends_its_tweens()
    {
        var image = UiBuilder.Image(canvas.Transform, "img", UiBuilder.Center, Vector2.Zero, new Vector2(100, 100));
        var t = image.TweenFillAmount(0f, 1f);
        host.RunFrames(2);
        // The tween lasts 1 s and a few frames have passed, so it cannot have finished by itself;
        // it ends because its target is gone.
        Component.Destroy(image.Object);
        host.RunFrames(2);
        Assert.False(t.IsActive);
    }
}
