/*
 * Checks the slider's value rules and how its fill and handle follow them. Setting Value clamps it
 * to the range, rounds it if whole numbers are asked for, and raises ValueChanged if the result
 * differs. Fill amount and handle anchors derive from the normalized value and the direction. Some
 * tests use a bare Slider component without a canvas, since the value rules need no visuals.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Engine.Tests.UI;

[Collection(HostCollection.Name)]
public sealed class SliderTests : IDisposable
{
    private readonly GameHost host = new() { RethrowErrors = true };

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The normalized value is (value - min) / (max - min), so the fourth case gives 0.435 / 0.855
    /// = 0.50877. An empty range yields 0 rather than a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 25f, 25f, 0.25f)]
    [InlineData(0f, 100f, 140f, 100f, 1f)]
    [InlineData(0f, 100f, -3f, 0f, 0f)]
    [InlineData(0.065f, 0.92f, 0.5f, 0.5f, 0.50877f)]
    [InlineData(5f, 5f, 9f, 5f, 0f)] // an empty range
    public void Value_is_clamped_to_the_range_and_drives_the_fill(float min, float max, float set, float value, float normalized)
    {
        var canvas = UiBuilder.Canvas(host: host);
        var slider = UiBuilder.Bar(canvas.Transform, "bar", UiBuilder.Center, Vector2.Zero, new Vector2(600, 60), min: min, max: max, value: min);
        slider.Value = set;
        Assert.Equal(value, slider.Value, 4);
        Assert.Equal(normalized, slider.NormalizedValue, 4);
        Assert.Equal(normalized, slider.Fill!.FillAmount, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void The_handle_sits_on_the_end_of_the_fill_and_a_drag_there_keeps_the_value(float value)
    {
        var canvas = UiBuilder.Canvas(host: host);
        var slider = UiBuilder.Slider(canvas.Transform, "volume", UiBuilder.Center, Vector2.Zero, new Vector2(600, 60), value: value);
        var fill = slider.Fill!;
        // Computes the rectangle of the filled part, whose right edge is where the handle's centre
        // must be.
        var part = FillGeometry.Linear(fill.RectTransform!.CanvasRect, fill.FillMethod, fill.FillOrigin, fill.FillAmount, out _);
        var handle = slider.Handle!.CanvasRect.Center;
        Assert.Equal(part.XMax, handle.X, 2);
        Assert.Equal(part.Center.Y, handle.Y, 2);

        // Moves the value away first, so that the drag has to bring it back. Dragging to the
        // handle's own centre must give the old value, or grabbing the handle would make it jump.
        slider.Value = 0.5f;
        slider.DragTo(handle);
        Assert.Equal(value, slider.Value, 3);
    }

    [Fact]
    public void Changes_are_reported_once_and_silent_sets_stay_silent()
    {
        var slider = new SceneObject(host, "s").AddComponent<Slider>();
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;
        // 3.4 rounds to 3 and is reported; setting 3 again changes nothing; 7 is set silently; 12
        // is clamped to 10 and reported.
        slider.Value = 3.4f;
        slider.Value = 3f;
        slider.SetValueWithoutNotify(7f);
        slider.Value = 12f;
        Assert.Equal([3f, 10f], seen);
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void Direction_sets_the_fill_origin_and_handle_side()
    {
        var canvas = UiBuilder.Canvas(host: host);
        var slider = UiBuilder.Slider(canvas.Transform, "s", UiBuilder.Center, Vector2.Zero, new Vector2(400, 40), value: 0.25f);
        Assert.Equal(new Vector2(0.25f, 0.5f), slider.Handle!.AnchorMin);
        slider.Direction = SliderDirection.RightToLeft;
        // The value is already 0.25, so the handle must move to 1 - 0.25 = 0.75 even though the
        // value does not change.
        slider.Value = 0.25f;
        Assert.Equal(FillOrigin.Right, slider.Fill!.FillOrigin);
        Assert.Equal(new Vector2(0.75f, 0.5f), slider.Handle.AnchorMin);
        slider.Direction = SliderDirection.BottomToTop;
        slider.Value = 0.3f;
        Assert.Equal(FillMethod.Vertical, slider.Fill.FillMethod);
        Assert.Equal(new Vector2(0.5f, 0.3f), slider.Handle.AnchorMin);
    }

    [Fact]
    public void Changing_the_range_reclamps_the_value()
    {
        var slider = new SceneObject(host, "s").AddComponent<Slider>();
        slider.MaxValue = 100f;
        slider.Value = 80f;
        // Lowering the maximum pulls 80 down to 50 without Value being set again.
        slider.MaxValue = 50f;
        Assert.Equal(50f, slider.Value);
    }
}
