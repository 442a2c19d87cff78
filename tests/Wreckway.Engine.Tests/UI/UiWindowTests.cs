/*
 * Draws UI widgets into a real raylib window and checks the pixels read back, the heap use of a
 * first draw, and clicks fed through the host's input. Each test builds its own canvas on a fresh
 * GameHost, while the window comes from the class fixture and keeps its size from one test to the
 * next. Frame runs the host and then draws, so layout and input have had their turn before the
 * picture is taken. Tests set the window size with Resize first, then draw a plain frame before
 * they capture or read a widget's ScreenRect.
 */
using System.Numerics;
using Raylib_cs;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Color = Wreckway.Engine.Core.Color;

namespace Wreckway.Engine.Tests.UI;

/// <summary>The UI drawn into a real window and worked through the same input routing the game uses.</summary>
[Collection(HostCollection.Name)]
public sealed class UiWindowTests : IClassFixture<UiWindowFixture>, IDisposable
{
    private static readonly Color Background = Color.FromBytes(20, 20, 20);
    private readonly UiWindowFixture window;
    private readonly GameHost host = new() { RethrowErrors = true };

    public UiWindowTests(UiWindowFixture window) => this.window = window;

    /// <summary>
    /// Screen is static, so a size left by a test would reach later tests; it goes back to the
    /// fixture's starting size.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Screen.SetSize(540, 960);
    }

    /// <summary>Runs a frame and draws it; returns the picture when asked.</summary>
    private Raylib_cs.Image Frame(bool capture)
    {
        host.RunFrame(1f / 60f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(UiDraw.ToRl(Background));
        host.RaiseDrawOverlay();
        // raylib gathers draw calls in a batch. Without this flush the screen read below would
        // miss shapes that are still waiting in it.
        Rlgl.DrawRenderBatchActive();
        // Read before EndDrawing swaps the buffers. The caller owns the image and must unload it;
        // without capture an empty value comes back that needs no unloading.
        var image = capture ? Raylib.LoadImageFromScreen() : default;
        Raylib.EndDrawing();
        return image;
    }

    private static Color Pixel(Raylib_cs.Image image, Vector2 at)
    {
        // Fractions are cut off, so (10.9, 4.2) reads pixel (10, 4).
        var c = Raylib.GetImageColor(image, (int)at.X, (int)at.Y);
        return Color.FromBytes(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// Compares red, green and blue one by one and leaves alpha out. The default tolerance of 0.06
    /// allows about 15 steps of 255.
    /// </summary>
    private static void AssertNear(Color expected, Color actual, float tolerance = 0.06f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance,
            $"expected about {expected}, got {actual}");
    }

    private void Resize(int w, int h)
    {
        // The window system may apply the size some frames later. Each drawn frame lets raylib
        // take in window events, and 30 frames bound the wait; a window that already has the size
        // draws none.
        Raylib.SetWindowSize(w, h);
        for (int i = 0; i < 30 && (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h); i++)
            Frame(false);
        Assert.Equal((w, h), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
    }

    /// <summary>
    /// Each widget is probed at points taken from its own ScreenRect, so the same checks hold in
    /// portrait and landscape, where the canvas scale and the anchors place things differently.
    /// </summary>
    [WindowFact]
    public void Widgets_are_drawn_where_the_layout_puts_them_at_two_window_sizes()
    {
        Assert.True(window.IsOpen);
        var red = Color.FromHex("#E03020");
        var green = Color.FromHex("#30C050");
        var canvas = UiBuilder.Canvas(host: host);
        var block = UiBuilder.Image(canvas.Transform, "block", UiBuilder.TopLeft, new Vector2(40, -40), new Vector2(300, 200), red);
        var pie = UiBuilder.Image(canvas.Transform, "pie", UiBuilder.TopRight, new Vector2(-40, -40), new Vector2(300, 300), green);
        pie.FillMethod = FillMethod.Radial;
        pie.FillAmount = 0.25f; // top right quarter only
        var half = UiBuilder.Image(canvas.Transform, "half", UiBuilder.BottomLeft, new Vector2(40, 40), new Vector2(400, 100), Color.White);
        half.FillAmount = 0.5f;
        var label = UiBuilder.Label(canvas.Transform, "WRECKWAY", 120, UiBuilder.Center, Vector2.Zero, new Vector2(1000, 200), Color.White, outline: false);
        var faded = UiBuilder.Group(canvas.Transform, "faded");
        UiBuilder.Image(faded.Transform, "ghost", UiBuilder.BottomRight, new Vector2(-40, 40), new Vector2(200, 200), Color.White);
        faded.Alpha = 0.5f;

        foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
        {
            Resize(w, h);
            // Resize draws nothing when the size already fits, so this guarantees one frame at the
            // new size before the captured one.
            Frame(false);
            var image = Frame(true);
            try
            {
                Assert.Equal((w, h), (Screen.Width, Screen.Height));
                var b = block.RectTransform!.ScreenRect;
                AssertNear(red, Pixel(image, b.Center));
                // Six pixels past the right edge must be background, which shows that the block is
                // not drawn wider than its rectangle.
                AssertNear(Background, Pixel(image, new Vector2(b.XMax + 6, b.Center.Y)));

                var p = pie.RectTransform!.ScreenRect;
                // Screen y grows downwards, so a negative y offset is up. A quarter of the width
                // and height from the centre lands inside one quadrant: top right is filled, while
                // top left and bottom right stay empty.
                AssertNear(green, Pixel(image, p.Center + new Vector2(p.Width * 0.25f, -p.Height * 0.25f)));
                AssertNear(Background, Pixel(image, p.Center + new Vector2(-p.Width * 0.25f, -p.Height * 0.25f)));
                AssertNear(Background, Pixel(image, p.Center + new Vector2(p.Width * 0.25f, p.Height * 0.25f)));

                var hr = half.RectTransform!.ScreenRect;
                // At a fill of 0.5 the edge lies in the middle, so the points at 25% and 75% of
                // the width fall on either side of it.
                AssertNear(Color.White, Pixel(image, new Vector2(hr.X + hr.Width * 0.25f, hr.Center.Y)));
                AssertNear(Background, Pixel(image, new Vector2(hr.X + hr.Width * 0.75f, hr.Center.Y)));

                // The ghost's place is worked out by hand in canvas units: 40 of margin plus 200
                // of width gives an x of 240 from the right edge. CanvasToScreen turns that into
                // pixels.
                var g = canvas.CanvasToScreen(new Rect(canvas.Size.X - 240, 40, 200, 200));
                // Background red is 20 / 255, about 0.08, so half way to white is about 0.54. This
                // shows that the group's alpha reaches its child.
                AssertNear(Color.Lerp(Background, Color.White, 0.5f), Pixel(image, g.Center), 0.08f);

                // The label leaves white strokes inside its box and nothing outside it.
                var l = label.RectTransform!.ScreenRect;
                int white = 0;
                // Steps of two in both directions look at a quarter of the pixels, so 50 hits
                // stand for roughly 200 white ones.
                for (int x = (int)l.X; x < (int)l.XMax; x += 2)
                {
                    for (int y = (int)l.Y; y < (int)l.YMax; y += 2)
                    {
                        if (Pixel(image, new Vector2(x, y)).R > 0.8f)
                            white++;
                    }
                }
                Assert.True(white > 50, $"only {white} text pixels at {w} x {h}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        // The fixture's window outlives this test, so it returns to its starting size.
        Resize(540, 960);
    }

    /// <summary>
    /// Reads one row of pixels across the letter's stem. A small bitmap stretched to this size
    /// would smear each edge over many pixels, which the count of half-bright pixels would show.
    /// </summary>
    [WindowFact]
    public void Large_text_keeps_sharp_edges()
    {
        Assert.True(window.IsOpen);
        Resize(540, 960);
        var canvas = UiBuilder.Canvas(host: host);
        // 1200 units on a half-scale canvas: a 600 pixel letter, three times the largest bitmap size.
        var label = UiBuilder.Label(canvas.Transform, "I", 1200, UiBuilder.Center, Vector2.Zero, new Vector2(1000, 1400), Color.White, outline: false);
        Frame(false);
        var image = Frame(true);
        try
        {
            var r = label.RectTransform!.ScreenRect;
            int y = (int)r.Center.Y, ink = 0, blurred = 0;
            for (int x = (int)r.X; x < (int)r.XMax; x++)
            {
                // Above 0.9 is solid letter; from about 0.18 (background 0.08 plus 0.1) up to 0.9
                // is a soft edge; anything darker counts as background.
                float v = Pixel(image, new Vector2(x, y)).R;
                if (v > 0.9f)
                    ink++;
                else if (v > Background.R + 0.1f)
                    blurred++;
            }
            Assert.True(ink > 40, $"the stem is only {ink} pixels wide");
            // Two edges, each at most a couple of pixels of anti-aliasing.
            Assert.True(blurred <= 4, $"{blurred} soft pixels across the stem's two edges");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Measures the label by its bright pixels after each change. A picture kept from before the
    /// change would give the same count again and fail the comparisons.
    /// </summary>
    [WindowFact]
    public void A_label_redraws_when_its_text_or_size_changes()
    {
        Assert.True(window.IsOpen);
        Resize(540, 960);
        var canvas = UiBuilder.Canvas(host: host);
        var label = UiBuilder.Label(canvas.Transform, "WWWWWW", 200, UiBuilder.Center, Vector2.Zero, new Vector2(1000, 400), Color.White, outline: false);
        // Draws a new frame on every call and counts bright pixels at every second position,
        // reading the label's rectangle afresh.
        int Ink()
        {
            var image = Frame(true);
            try
            {
                var r = label.RectTransform!.ScreenRect;
                int n = 0;
                for (int x = (int)r.X; x < (int)r.XMax; x += 2)
                {
                    for (int y = (int)r.Y; y < (int)r.YMax; y += 2)
                    {
                        if (Pixel(image, new Vector2(x, y)).R > 0.8f)
                            n++;
                    }
                }
                return n;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        int wide = Ink();
        label.Value = "I";
        int narrow = Ink();
        label.FontSize = 400;
        int tall = Ink();
        Assert.True(narrow * 3 < wide, $"ink {wide} for six letters, {narrow} for one");
        // Twice the font size covers about four times the area (2 x 2), so asking for more than
        // three times leaves room for rounding and edge pixels.
        Assert.True(tall > narrow * 3, $"ink {narrow} at 200, {tall} at 400");
    }

    [WindowFact]
    public void A_label_shown_for_the_first_time_draws_without_taking_from_the_heap()
    {
        Assert.True(window.IsOpen);
        Resize(540, 960);
        var canvas = UiBuilder.Canvas(host: host);
        // Drawn once first, so the font size's glyphs are made before the measured frames.
        UiBuilder.Label(canvas.Transform, "READY", 60, UiBuilder.TopCenter, new Vector2(0, -80), new Vector2(500, 100), Color.White);
        var one = UiBuilder.Label(canvas.Transform, "GREAT!", 60, UiBuilder.Center, new Vector2(0, 200), new Vector2(500, 100), Color.White);
        var four = UiBuilder.Label(canvas.Transform, "NO\nTHANKS\nCLAIM\nMORE", 60, UiBuilder.Center, new Vector2(0, -100), new Vector2(500, 400), Color.White);
        // Both labels stay hidden through the two warm-up frames, so their first draw falls inside
        // the measurement below.
        one.Object.SetActive(false);
        four.Object.SetActive(false);
        Frame(false);
        Frame(false);
        foreach (var label in new[] { one, four })
        {
            label.Object.SetActive(true);
            // The steps of Frame are written out here so that only RaiseDrawOverlay lies between
            // the two heap readings; the host's own frame and raylib's calls stay outside.
            host.RunFrame(1f / 60f);
            Raylib.BeginDrawing();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RaiseDrawOverlay();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Rlgl.DrawRenderBatchActive();
            Raylib.EndDrawing();
            Assert.True(bytes == 0, $"'{label.Value}' took {bytes} B at its first draw");
        }
    }

    /// <summary>
    /// Draws the same outlined letter twice, opaque at the top and in a half-transparent group at
    /// the bottom, and compares the middle of both strokes.
    /// </summary>
    [WindowFact]
    public void A_faded_outlined_label_fades_as_one_shape()
    {
        Assert.True(window.IsOpen);
        Resize(540, 960);
        var canvas = UiBuilder.Canvas(host: host);
        var backdrop = UiBuilder.Backdrop(canvas.Transform, opacity: 1f);
        var light = Color.FromBytes(200, 200, 200);
        backdrop.Color = light;
        var solid = UiBuilder.Label(canvas.Transform, "I", 400, UiBuilder.TopCenter, new Vector2(0, -100), new Vector2(600, 500), Color.White);
        var group = UiBuilder.Group(canvas.Transform, "fading");
        var faded = UiBuilder.Label(group.Transform, "I", 400, UiBuilder.BottomCenter, new Vector2(0, 100), new Vector2(600, 500), Color.White);
        group.Alpha = 0.5f;
        Frame(false);
        var image = Frame(true);
        try
        {
            // The stroke's middle: white when opaque, half way to the backdrop when faded, with no
            // dark outline showing through the fill.
            AssertNear(Color.White, Pixel(image, solid.RectTransform!.ScreenRect.Center));
            // The backdrop is 200 / 255, about 0.78, so the right result is about 0.89. If a black
            // outline and the white fill were each blended at half strength, it would be 0.39 and
            // then 0.70, well outside the tolerance.
            AssertNear(Color.Lerp(light, Color.White, 0.5f), Pixel(image, faded.RectTransform!.ScreenRect.Center), 0.05f);
            // Beside the stroke the outline is dark.
            var r = solid.RectTransform!.ScreenRect;
            bool darkRing = false;
            // Walks right from the stroke's centre and stops at the first dark pixel, so the exact
            // stroke width does not matter.
            for (int dx = 8; dx < 60 && !darkRing; dx++)
                darkRing = Pixel(image, r.Center + new Vector2(dx, 0)).R < 0.25f;
            Assert.True(darkRing, "no outline beside the stroke");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void A_click_and_a_hold_through_the_window_reach_the_buttons()
    {
        Assert.True(window.IsOpen);
        Resize(540, 960);
        var canvas = UiBuilder.Canvas(host: host);
        var events = new List<string>();
        var shop = UiBuilder.Button(canvas.Transform, "SHOP", UiBuilder.BottomLeft, new Vector2(60, 260), new Vector2(400, 160), onClick: () => events.Add("shop"));
        var race = UiBuilder.Button(canvas.Transform, "RACE", UiBuilder.BottomRight, new Vector2(-60, 260), new Vector2(400, 160), UiBuilder.GoColor);
        race.Pressed += () => events.Add("race down");
        race.Released += () => events.Add("race up");
        // Runs the layout once so that the buttons' screen rectangles are known before the pointer
        // is aimed at them.
        Frame(false);

        var s = shop.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Press and release each get a frame of their own, so the host sees the change between
        // them. The pointer is given in screen pixels.
        host.Input.SetPointer(s, true);
        Frame(false);
        host.Input.SetPointer(s, false);
        Frame(false);
        Assert.Equal(["shop"], events);

        var r = race.GetComponent<RectTransform>()!.ScreenRect.Center;
        host.Input.SetPointer(r, true);
        // Twenty frames are a third of a second. The final list shows that Pressed came once for
        // the whole hold and Released only after the pointer went up.
        for (int i = 0; i < 20; i++)
            Frame(false);
        Assert.True(race.IsHeld);
        host.Input.SetPointer(r, false);
        Frame(false);
        Assert.Equal(["shop", "race down", "race up"], events);
    }
}
