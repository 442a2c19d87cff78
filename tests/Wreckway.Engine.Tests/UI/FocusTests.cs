/*
 * Checks how UiSystem moves a focus over buttons by key and which button Enter then works. Each
 * test builds a canvas, sends one key per frame through Tap, and reads the focused button or the
 * list of clicked names. The layout depends on the screen size set in the constructor, and frames
 * must run for input to take effect.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Engine.Tests.UI;

/// <summary>Keys and the pad's cross move a focus over the buttons; Enter works the focused one.</summary>
[Collection(HostCollection.Name)]
public sealed class FocusTests : IDisposable
{
    private readonly GameHost host = new() { RethrowErrors = true };
    private readonly List<string> clicks = [];

    public FocusTests() => Screen.SetSize(540, 960);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The keys are shortcuts that work the button without focus. Each click adds the button's name
    /// to the list, so the order of clicks can be checked.
    /// </summary>
    private Button Make(Transform parent, string name, Vector2 at, params Key[] keys)
    {
        var b = UiBuilder.Button(parent, name, UiBuilder.Center, at, new Vector2(300, 120), null, null, keys);
        b.Clicked += () => clicks.Add(name);
        return b;
    }

    private void Tap(Key key)
    {
        host.Input.TapKey(key);
        host.RunFrame(1f / 60f);
    }

    [Fact]
    public void Arrows_and_tab_move_the_focus_in_reading_order_and_enter_works_the_focused_button_only()
    {
        var canvas = UiBuilder.Canvas(host: host);
        // Enter is this button's shortcut, so it competes with Enter as the key that works the
        // focused button.
        var top = Make(canvas.Transform, "top", new Vector2(0, 300), Key.Enter);
        var left = Make(canvas.Transform, "left", new Vector2(-250, 0));
        var right = Make(canvas.Transform, "right", new Vector2(250, 0));
        var hold = Make(canvas.Transform, "hold", new Vector2(0, -300));
        hold.Focusable = false;
        var ui = UiSystem.Of(host);
        host.RunFrame(1f / 60f);
        Assert.Null(ui.Focused);

        Tap(Key.Down); // the first use shows the focus on the first button
        Assert.Same(top, ui.Focused);
        Tap(Key.Down);
        // Both lie equally far to the side of the top button, so either is accepted. Right then
        // ends on the right one from both.
        Assert.Contains(ui.Focused, new[] { left, right });
        Tap(Key.Right);
        Assert.Same(right, ui.Focused);
        Tap(Key.Tab); // wraps past the unfocusable one
        Assert.Same(top, ui.Focused);
        Tap(Key.Tab);
        Tap(Key.Tab);
        Assert.Same(right, ui.Focused);

        Tap(Key.Enter); // the focused button, not the one Enter is a shortcut of
        Assert.Equal(["right"], clicks);

        host.Input.SetPointer(new Vector2(10, 10), false); // the mouse moves: the focus hides
        host.RunFrame(1f / 60f);
        Assert.Null(ui.Focused);
        // With no focus, Enter falls back to being the shortcut of the top button.
        Tap(Key.Enter);
        Assert.Equal(["right", "top"], clicks);
    }

    [Fact]
    public void The_focus_stays_off_buttons_a_panel_covers()
    {
        var canvas = UiBuilder.Canvas(host: host);
        Make(canvas.Transform, "under", new Vector2(0, 0));
        var over = UiBuilder.Canvas("over", 2, host);
        UiBuilder.Backdrop(over.Transform);
        // Placed far below the covered button, so the two do not overlap and only the backdrop can
        // keep the focus off it.
        var ok = Make(over.Transform, "ok", new Vector2(0, -500));
        host.RunFrame(1f / 60f);
        Tap(Key.Tab);
        Assert.Same(ok, UiSystem.Of(host).Focused);
        // The only button left to focus is the current one, so Tab wraps back to it.
        Tap(Key.Tab);
        Assert.Same(ok, UiSystem.Of(host).Focused);
    }
}
