/*
 * Measures the UI in two stages on one scene made by Build. Step first feeds scripted pointer, key
 * and bar changes through whole headless frames, and the thread's allocation counter gives bytes
 * per frame. With a display, a raylib window then opens, one overlay pass is recorded as
 * primitives, and rounds of Measure time the live overlay against the replay of that recording.
 * Step is not called once the recording is made, so the scene is not advanced while the two sides
 * are compared.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Color = Wreckway.Engine.Core.Color;

#pragma warning disable RS0030 // benchmarks own the wall clock

namespace Wreckway.Bench;

/// <summary>
/// The UI's cost per frame on a busy screen (a garage of twelve cards over a race HUD):
/// bytes allocated per frame by input routing (pointer and shortcut keys) and tweened widgets (goal 0) and, with a display,
/// drawing time against replaying the very same raylib primitives directly (our overhead), and bytes
/// allocated per drawn frame.
/// </summary>
public static class UiFrameBenchmark
{
    public const string Name = "ui-frame";

    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        // The same size as the window opened later, so the layout built here also fits the drawing
        // stage.
        Screen.SetSize(540, 960);
        using var host = new GameHost();
        var (bars, buttons) = Build(host);
        int frame = 0;
        void Step()
        {
            frame++;
            // The pointer wanders over the buttons and taps every tenth frame; the bars move like a damage bar.
            var target = buttons[frame % buttons.Count].GetComponent<RectTransform>()!.ScreenRect.Center;
            // Held down on two frames of every ten, those with remainder 0 and 1, so presses and
            // releases are both part of the measured work.
            host.Input.SetPointer(target, frame % 10 < 2);
            // Space works the race button under the shop panel (a covered shortcut) and Escape finds nothing.
            host.Input.SetKey(Key.Space, frame % 30 < 5);
            host.Input.SetKey(Key.Escape, frame % 45 < 3);
            // The sine is shifted into 0 to 1 and takes about 126 frames per cycle (2π / 0.05), so
            // the bars get a new value from frame to frame.
            foreach (var bar in bars)
                bar.Value = 0.5f + 0.5f * MathF.Sin(frame * 0.05f);
            host.RunFrame(1f / 60f);
        }

        // Unmeasured frames first, so JIT compilation and buffers that grow on first use stay out
        // of the count.
        for (int i = 0; i < 300; i++)
            Step();
        const int Frames = 3000;
        // The counter covers the current thread only; work that a frame hands to another thread
        // would not show up here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
            Step();
        // The cast keeps fractions: 1500 bytes over 3000 frames is 0.5, where whole-number
        // division would print 0.
        double routed = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        Console.WriteLine($"{Name} widgets: {CountWidgets(host)} count");
        Console.WriteLine($"{Name} routing bytes per frame: {routed:0.##} B");

        // Either an X11 or a Wayland variable counts as a display. Without one the routing figure
        // still stands and the run ends with 0, so machines without a screen can use this
        // benchmark.
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!display)
        {
            Console.WriteLine($"{Name} draw: skipped, no display (run under xvfb-run for the drawing figures)");
            return 0;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "ui-frame");
        try
        {
            void Draw(Action pass)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(90, 140, 200, 255));
                pass();
                Raylib.EndDrawing();
            }

            // Brings the scene and the drawing code past their first-use costs before anything is
            // recorded or timed.
            for (int i = 0; i < 60; i++)
            {
                Step();
                Draw(host.RaiseDrawOverlay);
            }

            // Record one frame's primitives for the plain replay.
            var recording = new UiDrawRecording();
            // The hook is static and set for a single pass. It must be null again before Measure
            // runs, or the cost of recording would be charged to the UI side.
            UiDraw.Recording = recording;
            Draw(host.RaiseDrawOverlay);
            UiDraw.Recording = null;
            Console.WriteLine($"{Name} primitives per frame: {recording.Ops.Count} count");

            const int DrawFrames = 150;
            const int Rounds = 12;
            long drawAlloc = 0;
            (double Frame, double Pass) Measure(Action pass)
            {
                // Pass time covers issuing the primitives only. Frame time also includes clearing
                // and EndDrawing, where raylib flushes its batch and swaps buffers, so the frame
                // ratio is diluted by work both sides share.
                double passMs = 0;
                long f0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < DrawFrames; i++)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new Raylib_cs.Color(90, 140, 200, 255));
                    long p0 = Stopwatch.GetTimestamp();
                    pass();
                    passMs += Stopwatch.GetElapsedTime(p0).TotalMilliseconds;
                    Raylib.EndDrawing();
                }
                return (Stopwatch.GetElapsedTime(f0).TotalMilliseconds / DrawFrames, passMs / DrawFrames);
            }
            // Interleaved rounds, so both sides see the same machine state; the median ratio of the
            // rounds shrugs off a round that another process disturbed.
            Action uiPass = host.RaiseDrawOverlay, plainPass = recording.Replay;
            var frameRatios = new double[Rounds];
            var passRatios = new double[Rounds];
            double oursFrame = 0, plainFrame = 0, oursPass = 0, plainPassMs = 0;
            for (int round = 0; round < Rounds; round++)
            {
                // Only the UI side is counted. Both delegates were created before the loop, so
                // their allocation is not part of the figure.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                var ours = Measure(uiPass);
                drawAlloc += GC.GetAllocatedBytesForCurrentThread() - a0;
                var plain = Measure(plainPass);
                // Each ratio pairs two measurements taken right after each other: 1.2 ms against
                // 1.0 ms gives 1.2, whatever the other rounds measured.
                frameRatios[round] = ours.Frame / plain.Frame;
                passRatios[round] = ours.Pass / plain.Pass;
                oursFrame += ours.Frame / Rounds;
                plainFrame += plain.Frame / Rounds;
                oursPass += ours.Pass / Rounds;
                plainPassMs += plain.Pass / Rounds;
            }
            // Sorted so that index Rounds / 2, here 6 of 12, is the upper middle value. The
            // printed overheads are these medians, so they need not equal the quotient of the
            // printed mean times.
            Array.Sort(frameRatios);
            Array.Sort(passRatios);
            Console.WriteLine($"{Name} frame time: ui {oursFrame:0.###} ms, plain raylib {plainFrame:0.###} ms (whole frame, mean of {Rounds} rounds)");
            Console.WriteLine($"{Name} pass time: ui {oursPass:0.###} ms, plain raylib {plainPassMs:0.###} ms (issuing the primitives)");
            Console.WriteLine($"{Name} frame overhead: {frameRatios[Rounds / 2]:0.###} x plain raylib (median of {Rounds} rounds)");
            Console.WriteLine($"{Name} pass overhead: {passRatios[Rounds / 2]:0.###} x plain raylib (median of {Rounds} rounds)");
            Console.WriteLine($"{Name} drawing bytes per frame: {drawAlloc / (double)(Rounds * DrawFrames):0.##} B");
        }
        finally
        {
            // Has to come before CloseWindow, which destroys the graphics context that window
            // resources belong to.
            UiSystem.ReleaseWindowResources();
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>
    /// Lays out the HUD on canvas 0 and the garage on canvas 1, and returns the widgets Step
    /// drives: two bars and fourteen buttons, the two HUD buttons first and then one per card. Step
    /// picks its pointer target by index from that list, so adding a button changes the pointer's
    /// path.
    /// </summary>
    private static (List<Slider> Bars, List<Button> Buttons) Build(GameHost host)
    {
        var bars = new List<Slider>();
        var buttons = new List<Button>();
        var hud = UiBuilder.Canvas("hud", 0, host);
        bars.Add(UiBuilder.Bar(hud.Transform, "damage", UiBuilder.TopCenter, new Vector2(0, -60), new Vector2(700, 60), UiBuilder.DangerColor));
        UiBuilder.Label(hud.Transform, "LEVEL 7", 90, UiBuilder.TopCenter, new Vector2(0, -140), new Vector2(800, 120));
        buttons.Add(UiBuilder.Button(hud.Transform, "RACE", UiBuilder.BottomRight, new Vector2(-60, 60), new Vector2(380, 200), UiBuilder.GoColor, null, ButtonKeys.Race));
        buttons.Add(UiBuilder.Button(hud.Transform, "REVERSE", UiBuilder.BottomLeft, new Vector2(60, 60), new Vector2(380, 200), UiBuilder.ButtonColor, null, ButtonKeys.Reverse));

        var garage = UiBuilder.Canvas("garage", 1, host);
        var group = UiBuilder.Group(garage.Transform, "shop");
        var panel = UiBuilder.Panel(group.Transform, "panel", UiBuilder.Center, Vector2.Zero, new Vector2(1000, 1500));
        UiBuilder.Label(panel.Transform, "GARAGE", 96, UiBuilder.TopCenter, new Vector2(0, -40), new Vector2(800, 130));
        for (int i = 0; i < 12; i++)
        {
            // Three columns by four rows: card 7 is column 1, row 2, placed at x = 40 + 320 = 360
            // and y = -200 - 600 = -800.
            int col = i % 3, row = i / 3;
            var card = UiBuilder.Panel(panel.Transform, $"card{i}", UiBuilder.TopLeft, new Vector2(40 + col * 320, -200 - row * 300), new Vector2(290, 270), UiBuilder.PanelLight, 28f);
            var pic = UiBuilder.Image(card.Transform, "pic", UiBuilder.TopCenter, new Vector2(0, -20), new Vector2(200, 120), Color.FromHex("#8FD3FF"));
            pic.FillMethod = FillMethod.Radial;
            // Runs from 0.25 for the first card to 0.9375 for the last (0.25 + 11 / 16), so each
            // picture is a partial radial fill and none is full.
            pic.FillAmount = 0.25f + i / 16f;
            UiBuilder.Label(card.Transform, $"CAR {i + 1}", 36, UiBuilder.TopCenter, new Vector2(0, -150), new Vector2(260, 50));
            buttons.Add(UiBuilder.Button(card.Transform, $"{(i + 1) * 1250:N0}", UiBuilder.BottomCenter, new Vector2(0, 14), new Vector2(240, 70)));
        }
        bars.Add(UiBuilder.Slider(panel.Transform, "nos", UiBuilder.BottomCenter, new Vector2(0, 60), new Vector2(800, 50)));
        // A looping fade on the whole shop group gives the measured frames tween work as well as
        // input routing.
        group.TweenAlpha(0.6f, 1f).SetLoops(-1, Wreckway.Engine.Tweening.LoopKind.Yoyo);
        return (bars, buttons);
    }

    /// <summary>
    /// Counts the Graphic components under the scene's roots, to show how large a screen the byte
    /// figures belong to.
    /// </summary>
    private static int CountWidgets(GameHost host)
    {
        int n = 0;
        foreach (var root in host.Scene.Roots)
        {
            foreach (var g in root.GetComponentsInChildren<Graphic>())
                n++;
        }
        return n;
    }
}
