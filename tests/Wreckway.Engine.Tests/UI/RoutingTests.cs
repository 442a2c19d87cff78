/*
 * Drives simulated pointer and key input through a running host and checks which widget receives
 * it. Tests build widgets, set the input state, run a frame so that the UI system reads it, and
 * then compare the recorded order of pressed, released and clicked events. The input state
 * persists between frames until it is set again, so a hold is a state left down over several
 * frames. Later siblings and higher canvas sort orders lie on top, and the cases cover what blocks
 * input, what lets it through and what ends a hold.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Engine.Tests.UI;

[Collection(HostCollection.Name)]
public sealed class RoutingTests : IDisposable
{
    /// <summary>
    /// With errors rethrown, an exception inside a handler or update fails the test instead of just
    /// being counted by the host.
    /// </summary>
    private readonly GameHost host = new() { RethrowErrors = true };
    /// <summary>
    /// Filled by the handlers that Watched attaches. Order matters in the comparisons, so a test
    /// with several phases clears it between them.
    /// </summary>
    private readonly List<string> events = [];

    /// <summary>
    /// At 540 x 960 the canvas scale is 0.5, so one window pixel equals two canvas units; the pixel
    /// offsets in the tests rely on that.
    /// </summary>
    public RoutingTests() => Screen.SetSize(540, 960);

    public void Dispose()
    {
        host.Dispose();
        Screen.SetSize(540, 960);
    }

    /// <summary>
    /// Returns the button it was given, so a test can wrap the builder call and keep the reference.
    /// The name prefix tells buttons apart in the shared list.
    /// </summary>
    private Button Watched(Button b, string name)
    {
        b.Pressed += () => events.Add(name + ":pressed");
        b.Released += () => events.Add(name + ":released");
        b.Clicked += () => events.Add(name + ":clicked");
        return b;
    }

    /// <summary>
    /// Down and up need a frame of their own here, since a second SetPointer before the frame would
    /// replace the first state. The pointer stays at the given point afterwards, with nothing
    /// pressed.
    /// </summary>
    private void Tap(Vector2 at)
    {
        host.Input.SetPointer(at, true);
        host.RunFrame(1f / 60f);
        host.Input.SetPointer(at, false);
        host.RunFrame(1f / 60f);
    }

    /// <summary>
    /// The result is in window pixels, the same space SetPointer takes. The component must share
    /// its object with a RectTransform.
    /// </summary>
    private static Vector2 CentreOf(Component c) => c.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_tap_on_a_button_presses_releases_and_clicks_it(int w, int h)
    {
        Screen.SetSize(w, h);
        var canvas = UiBuilder.Canvas(host: host);
        var play = Watched(UiBuilder.Button(canvas.Transform, "PLAY", UiBuilder.BottomCenter, new Vector2(0, 200), new Vector2(500, 160)), "play");
        Tap(CentreOf(play));
        Assert.Equal(["play:pressed", "play:released", "play:clicked"], events);

        events.Clear();
        Tap(new Vector2(5, 5)); // empty canvas
        Assert.Empty(events);
    }

    [Fact]
    public void Hold_button_reports_press_then_release_and_is_held_in_between()
    {
        var canvas = UiBuilder.Canvas(host: host);
        var race = Watched(UiBuilder.Button(canvas.Transform, "RACE", UiBuilder.BottomRight, new Vector2(-40, 40), new Vector2(300, 300)), "race");
        var at = CentreOf(race);
        host.Input.SetPointer(at, true);
        host.RunFrame(1f / 60f);
        Assert.Equal(["race:pressed"], events);
        // Thirty frames of holding must not repeat the press event.
        host.RunFrames(30);
        Assert.True(race.IsHeld);
        Assert.Equal(["race:pressed"], events);

        // Sliding off the button keeps the hold; letting go ends it without a click.
        host.Input.SetPointer(new Vector2(10, 10), true);
        host.RunFrames(3);
        Assert.True(race.IsHeld);
        host.Input.SetPointer(new Vector2(10, 10), false);
        // The release goes to the button that was pressed, not to whatever lies under the pointer
        // now. The click is withheld because the pointer is no longer over the button.
        host.RunFrame(1f / 60f);
        Assert.False(race.IsHeld);
        Assert.Equal(["race:pressed", "race:released"], events);
    }

    [Fact]
    public void The_topmost_widget_under_the_pointer_takes_the_input()
    {
        var canvas = UiBuilder.Canvas(host: host);
        var below = Watched(UiBuilder.Button(canvas.Transform, "below", UiBuilder.Center, Vector2.Zero, new Vector2(400, 400)), "below");
        // In canvas units the lower button spans x 340 to 740 and this one 540 to 740, so they
        // overlap; being created later puts this one on top.
        var above = Watched(UiBuilder.Button(canvas.Transform, "above", UiBuilder.Center, new Vector2(100, 0), new Vector2(200, 200)), "above");
        Tap(CentreOf(above));
        Assert.Equal(["above:pressed", "above:released", "above:clicked"], events);

        // Outside the upper button but inside the lower one.
        events.Clear();
        // Seventy window pixels are 140 canvas units, so the tap lands at x = 540 - 140 = 400,
        // left of the upper button's edge at 540.
        Tap(CentreOf(below) - new Vector2(70, 0));
        Assert.Equal(["below:pressed", "below:released", "below:clicked"], events);

        // A panel laid over everything blocks; its labels do not.
        var cover = UiBuilder.Panel(canvas.Transform, "cover", UiBuilder.Center, Vector2.Zero, new Vector2(1000, 1000));
        events.Clear();
        Tap(CentreOf(above));
        Assert.Empty(events);
        // The panel has no handlers, yet it becomes the pointer target; that is how it keeps the
        // tap from the buttons.
        Assert.Same(cover, UiSystem.Of(host).PointerTarget);
        cover.Object.SetActive(false);
        // The label covers the same 1000 x 1000 area the panel did, so a click getting through
        // shows that the text itself is skipped.
        UiBuilder.Label(canvas.Transform, "just text", 60, UiBuilder.Center, Vector2.Zero, new Vector2(1000, 1000));
        Tap(CentreOf(above));
        Assert.Equal(["above:pressed", "above:released", "above:clicked"], events);
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_on_top()
    {
        // The front canvas is created first on purpose: if creation order decided, the other one
        // would win.
        var front = UiBuilder.Canvas("front", sortOrder: 5, host: host);
        var back = UiBuilder.Canvas("back", sortOrder: 0, host: host);
        var a = Watched(UiBuilder.Button(front.Transform, "a", UiBuilder.Center, Vector2.Zero, new Vector2(300, 300)), "front");
        Watched(UiBuilder.Button(back.Transform, "b", UiBuilder.Center, Vector2.Zero, new Vector2(300, 300)), "back");
        Tap(CentreOf(a));
        Assert.Equal(["front:pressed", "front:released", "front:clicked"], events);
        // Dropping below 0 puts this canvas behind the other, and the next tap must already follow
        // the new order.
        front.SortOrder = -1;
        events.Clear();
        Tap(CentreOf(a));
        Assert.Equal(["back:pressed", "back:released", "back:clicked"], events);
    }

    [Fact]
    public void Pressing_then_releasing_elsewhere_is_not_a_click()
    {
        var canvas = UiBuilder.Canvas(host: host);
        var b = Watched(UiBuilder.Button(canvas.Transform, "b", UiBuilder.Center, Vector2.Zero, new Vector2(300, 300)), "b");
        host.Input.SetPointer(CentreOf(b), true);
        host.RunFrame(0.016f);
        // The move away and the release arrive in the same frame, so the position at release
        // decides, not the last position while down.
        host.Input.SetPointer(new Vector2(5, 5), false);
        host.RunFrame(0.016f);
        Assert.Equal(["b:pressed", "b:released"], events);
    }

    /// <summary>
    /// The ways of making a button unavailable that the theory below runs through: on the button
    /// itself, its group, its object or its canvas.
    /// </summary>
    public enum Blocker
    {
        ButtonNotInteractable,
        GroupNotInteractable,
        ButtonDisabled,
        ObjectHidden,
        CanvasDisabled,
    }

    [Theory]
    [InlineData(Blocker.ButtonNotInteractable)]
    [InlineData(Blocker.GroupNotInteractable)]
    [InlineData(Blocker.ButtonDisabled)]
    [InlineData(Blocker.ObjectHidden)]
    [InlineData(Blocker.CanvasDisabled)]
    public void Unavailable_buttons_ignore_pointer_and_keys(Blocker blocker)
    {
        var canvas = UiBuilder.Canvas(host: host);
        var group = UiBuilder.Group(canvas.Transform, "group");
        var b = Watched(UiBuilder.Button(group.Transform, "b", UiBuilder.Center, Vector2.Zero, new Vector2(300, 300), shortcuts: Key.Space), "b");
        // Measured while everything is still active, so the tap aims at the button's real place
        // whatever layout reports once it is hidden.
        var at = CentreOf(b);
        switch (blocker)
        {
            case Blocker.ButtonNotInteractable: b.Interactable = false; break;
            case Blocker.GroupNotInteractable: group.Interactable = false; break;
            case Blocker.ButtonDisabled: b.Enabled = false; break;
            case Blocker.ObjectHidden: b.Object.SetActive(false); break;
            case Blocker.CanvasDisabled: canvas.Enabled = false; break;
        }
        Tap(at);
        // The same button also listens for Space, so both input routes are tried against one
        // blocker. An empty list means that not even a press was raised.
        host.Input.SetKey(Key.Space, true);
        host.RunFrame(0.016f);
        host.Input.SetKey(Key.Space, false);
        host.RunFrame(0.016f);
        Assert.Empty(events);
    }

    [Fact]
    public void A_non_interactable_button_shows_the_disabled_tint()
    {
        var canvas = UiBuilder.Canvas(host: host);
        var b = UiBuilder.Button(canvas.Transform, "b", UiBuilder.Center, Vector2.Zero, new Vector2(300, 300));
        // Taken before any tint applies, to compare with at the end.
        var colour = b.TargetGraphic!.Color;
        b.Interactable = false;
        // The tint fades over time, so several frames must pass before it equals its target
        // exactly.
        host.RunFrames(10);
        Assert.Equal(b.DisabledTint, b.TargetGraphic!.Tint);
        b.Interactable = true;
        host.Input.SetPointer(CentreOf(b), true);
        host.RunFrames(10);
        Assert.Equal(b.PressedTint, b.TargetGraphic.Tint);
        Assert.Equal(colour, b.TargetGraphic.Color); // the tint never overwrites the colour the game set
    }

    [Fact]
    public void A_held_button_squashes_in_and_springs_back_over_the_tint_time()
    {
        var canvas = UiBuilder.Canvas(host: host);
        var b = UiBuilder.Button(canvas.Transform, "b", UiBuilder.Center, Vector2.Zero, new Vector2(300, 300));
        // Fixes the duration so the halfway point is known: 0.04 / 0.08 = 0.5, checked with some
        // slack.
        b.TintFade = 0.08f;
        host.Input.SetPointer(CentreOf(b), true);
        host.RunFrame(0.04f);
        Assert.InRange(b.PressAmount, 0.4f, 0.6f); // half way after half the time
        host.RunFrames(5);
        // Exact equality needs the amount to stop at 1 rather than overshoot, and likewise at 0 on
        // the way back.
        Assert.Equal(1f, b.PressAmount);
        host.Input.SetPointer(CentreOf(b), false);
        host.RunFrames(10);
        Assert.Equal(0f, b.PressAmount);
    }

    [Fact]
    public void Hiding_a_held_button_releases_it_without_a_click()
    {
        var canvas = UiBuilder.Canvas(host: host);
        var b = Watched(UiBuilder.Button(canvas.Transform, "race", UiBuilder.Center, Vector2.Zero, new Vector2(300, 300), shortcuts: Key.Up), "race");
        host.Input.SetKey(Key.Up, true);
        host.RunFrame(0.016f);
        Assert.True(b.IsHeld);
        // The release is raised inside this call, as the check that follows runs before another
        // frame. A game that starts something on press can therefore rely on being told to stop.
        b.Object.SetActive(false);
        Assert.Equal(["race:pressed", "race:released"], events);
        // The key is still down while the button is hidden, and letting it go later must add
        // neither a second release nor a click.
        host.RunFrames(3);
        host.Input.SetKey(Key.Up, false);
        host.RunFrames(3);
        Assert.Equal(["race:pressed", "race:released"], events);
        Assert.False(b.IsHeld);
    }

    [Fact]
    public void Keys_reach_the_same_handlers_and_the_topmost_button_with_the_shortcut()
    {
        var canvas = UiBuilder.Canvas(host: host);
        var race = Watched(UiBuilder.Button(canvas.Transform, "race", UiBuilder.BottomRight, Vector2.Zero, new Vector2(300, 300), shortcuts: [Key.Space, Key.Up, Key.PadRace]), "race");
        Watched(UiBuilder.Button(canvas.Transform, "back1", UiBuilder.TopLeft, Vector2.Zero, new Vector2(200, 200), shortcuts: Key.Escape), "menuBack");
        // The popup covers canvas x 140 to 940 and y 560 to 1360, so it does not hide the corner
        // button behind it. Both listen for Escape, and the one higher in the stacking order gets
        // it.
        var popup = UiBuilder.Panel(canvas.Transform, "popup", UiBuilder.Center, Vector2.Zero, new Vector2(800, 800));
        Watched(UiBuilder.Button(popup.Transform, "back2", UiBuilder.TopRight, Vector2.Zero, new Vector2(120, 120), shortcuts: Key.Escape), "popupBack");

        host.Input.SetKey(Key.Space, true);
        host.RunFrame(0.016f);
        host.Input.SetKey(Key.Up, true);   // a second key on the same held button is not a second press
        host.RunFrame(0.016f);
        // Up still holds the button, so letting Space go counts as a click but raises no release.
        // The release comes when the last key goes up, followed by that key's own click, which
        // gives pressed, clicked, released, clicked.
        host.Input.SetKey(Key.Space, false);
        host.RunFrame(0.016f);
        Assert.True(race.IsHeld);
        host.Input.SetKey(Key.Up, false);
        host.RunFrame(0.016f);
        Assert.Equal(["race:pressed", "race:clicked", "race:released", "race:clicked"], events);

        events.Clear();
        host.Input.SetKey(Key.Escape, true);
        host.RunFrame(0.016f);
        host.Input.SetKey(Key.Escape, false);
        host.RunFrame(0.016f);
        Assert.Equal(["popupBack:pressed", "popupBack:released", "popupBack:clicked"], events);

        events.Clear();
        // With the popup hidden, its button no longer claims Escape and the key falls to the menu
        // button.
        popup.Object.SetActive(false);
        host.Input.SetKey(Key.Escape, true);
        host.RunFrame(0.016f);
        host.Input.SetKey(Key.Escape, false);
        host.RunFrame(0.016f);
        Assert.Equal(["menuBack:pressed", "menuBack:released", "menuBack:clicked"], events);
    }

    [Fact]
    public void Keys_do_not_reach_a_button_under_a_panel_drawn_over_it()
    {
        var hud = UiBuilder.Canvas("hud", 0, host);
        Watched(UiBuilder.Button(hud.Transform, "race", UiBuilder.BottomRight, Vector2.Zero, new Vector2(300, 300), shortcuts: Key.Space), "race");
        var menu = UiBuilder.Canvas("menu", 1, host);
        var modal = UiBuilder.Group(menu.Transform, "modal");
        // The backdrop is made before the close button, so it covers the race button on the canvas
        // below while the close button stays above it.
        UiBuilder.Backdrop(modal.Transform);
        Watched(UiBuilder.Button(modal.Transform, "close", UiBuilder.Center, Vector2.Zero, new Vector2(300, 150), shortcuts: Key.Escape), "close");

        // The keyboard counterpart of Tap: one frame down, one frame up.
        void Press(Key key)
        {
            host.Input.SetKey(key, true);
            host.RunFrame(0.016f);
            host.Input.SetKey(key, false);
            host.RunFrame(0.016f);
        }

        // Space must vanish without an event, because its button lies under the backdrop, while
        // Escape reaches the button on top.
        Press(Key.Space);
        Press(Key.Escape);
        Assert.Equal(["close:pressed", "close:released", "close:clicked"], events);

        // A modal that lets taps through lets keys through too; gone, it blocks nothing.
        events.Clear();
        modal.BlocksPointer = false;
        Press(Key.Space);
        modal.Object.SetActive(false);
        Press(Key.Space);
        // The first triple comes from the visible modal that lets input through, the second from
        // the hidden one.
        Assert.Equal(["race:pressed", "race:released", "race:clicked", "race:pressed", "race:released", "race:clicked"], events);
    }

    [Fact]
    public void A_group_that_lets_the_pointer_through_passes_taps_beneath()
    {
        var canvas = UiBuilder.Canvas(host: host);
        var b = Watched(UiBuilder.Button(canvas.Transform, "b", UiBuilder.Center, Vector2.Zero, new Vector2(300, 300)), "b");
        var overlay = UiBuilder.Group(canvas.Transform, "overlay");
        UiBuilder.Backdrop(overlay.Transform);
        Tap(CentreOf(b));
        Assert.Empty(events);
        // The flag sits on the group but frees the backdrop inside it, so it applies to the
        // group's children.
        overlay.BlocksPointer = false;
        Tap(CentreOf(b));
        Assert.Equal(["b:pressed", "b:released", "b:clicked"], events);
    }

    [Fact]
    public void Dragging_an_interactive_slider_follows_the_pointer()
    {
        var canvas = UiBuilder.Canvas(host: host);
        var slider = UiBuilder.Slider(canvas.Transform, "volume", UiBuilder.Center, Vector2.Zero, new Vector2(800, 60), value: 0.5f);
        var r = slider.GetComponent<RectTransform>()!.ScreenRect;
        // Pressing on the slider begins the drag; later moves count even when the pointer is
        // outside its rectangle.
        host.Input.SetPointer(new Vector2(r.X + r.Width * 0.5f, r.Center.Y), true);
        host.RunFrame(0.016f);
        // The value follows the area the handle slides over (inset like the fill).
        var area = slider.Handle!.Transform.Parent!.Object.GetComponent<RectTransform>()!.ScreenRect;
        host.Input.SetPointer(new Vector2(area.X + area.Width * 0.8f, r.Center.Y + 200), true); // vertical drift is ignored
        host.RunFrame(0.016f);
        Assert.Equal(0.8f, slider.Value, 3);
        // Left of the track the value stops at the minimum instead of going negative.
        host.Input.SetPointer(new Vector2(r.X - 100, r.Center.Y), true);
        host.RunFrame(0.016f);
        Assert.Equal(0f, slider.Value);
        // The button goes up at the right end. The value must stay 0, so the position in the
        // release frame is not taken as a drag.
        host.Input.SetPointer(new Vector2(r.XMax, r.Center.Y), false);
        host.RunFrame(0.016f);
        host.Input.SetPointer(new Vector2(r.X + r.Width * 0.3f, r.Center.Y), false);
        host.RunFrame(0.016f);
        Assert.Equal(0f, slider.Value); // released: no more dragging

        var bar = UiBuilder.Bar(canvas.Transform, "health", UiBuilder.TopCenter, Vector2.Zero, new Vector2(800, 60), value: 0.7f);
        var br = bar.GetComponent<RectTransform>()!.ScreenRect;
        // This point is at 0.5 + 0.3 = 80 % of the width, so a draggable bar would jump to about
        // 0.8 instead of keeping 0.7.
        Tap(br.Center + new Vector2(br.Width * 0.3f, 0));
        Assert.Equal(0.7f, bar.Value); // display bars are not draggable
    }

    [Fact]
    public void A_throwing_handler_is_contained_when_the_host_contains_errors()
    {
        // Overrides the fixture's setting, so the host catches the exception and adds to
        // CaughtErrors.
        host.RethrowErrors = false;
        var canvas = UiBuilder.Canvas(host: host);
        var b = UiBuilder.Button(canvas.Transform, "b", UiBuilder.Center, Vector2.Zero, new Vector2(300, 300));
        b.Clicked += () => throw new InvalidOperationException("boom");
        // The console switch is static, so its old value is kept and restored in the finally block
        // even if the tap throws.
        var log = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Tap(CentreOf(b));
        }
        finally
        {
            Log.ConsoleEnabled = log;
        }
        Assert.Equal(1, host.CaughtErrors);
        Tap(CentreOf(b)); // and the UI keeps working
        Assert.Equal(2, host.CaughtErrors);
    }
}
