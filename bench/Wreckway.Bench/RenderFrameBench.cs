using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime;
using Raylib_cs;
using Wreckway.Content;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.UI;

#pragma warning disable RS0030 // benchmarks own the wall clock

namespace Wreckway.Bench;

/// <summary>
/// Frame time of a registered scene in a real window (default: the game at 1280 x 720 with its
/// race started and the race button held). Figures: ms per frame with update and drawing, drawing
/// alone, the share of a 60 Hz frame that takes, bytes allocated per frame, and the frame times'
/// percentiles beside the machine's own spread (the same frame drawn again, in blocks between the
/// played frames) and what the slowest frames spent their time on.
/// Arguments: [scene] [width] [height] [frames] [msaa|nomsaa] [shadow map size].
/// </summary>
public static class RenderFrameBench
{
    public const string Name = "render-frame";

    public static int Run(string[] args)
    {
        string scene = args.Length > 0 ? args[0] : "Gameplay";
        int width = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1280;
        int height = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 720;
        int frames = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 120;
        bool msaa = args.Length > 4 && args[4] == "msaa";
        int? shadowMap = args.Length > 5 ? int.Parse(args[5], CultureInfo.InvariantCulture) : null;
        if (!BenchWindow.HasDisplay(Name))
            return 2;
        Log.ConsoleEnabled = false;
        using var host = new GameHost(seed: 1);
        // The frame's parts come from a wrapper around the renderer and from the first and last overlay
        // handlers (the first subscribed before the UI's), so the frame itself runs as in the game.
        var timed = new TimedRenderer();
        host.DrawOverlay += timed.BeforeOverlay;
        ContentRegistry.RegisterAll(host);
        if (!host.Scenes.Has(scene))
        {
            Console.Error.WriteLine($"{Name}: unknown scene '{scene}'; known: {string.Join(", ", host.Scenes.Names)}");
            return 1;
        }

        if (!BenchWindow.Open(Name, width, height, msaa ? ConfigFlags.Msaa4xHint : 0))
            return 2;
        try
        {
            Screen.SetSize(width, height);
            host.Scenes.LoadNow(scene);
            using var renderer = new SceneRenderer(shadowMap ?? Lighting.Of(host).ShadowMapSize);
            // Tap to start, then hold the race button; 4 s of play run undrawn so the cars are moving.
            var centre = new Vector2(width / 2f, height / 2f);
            host.Input.SetPointer(centre, true);
            host.RunFrame(1f / 60f);
            host.Input.SetPointer(centre, false);
            host.RunFrame(1f / 60f);
            host.Input.SetKey(Key.Space, true);
            host.RunFrames(240, 1f / 60f);

            timed.Inner = renderer;
            host.DrawOverlay += timed.AfterOverlay;
            host.Renderer = timed;
            // Everything on the GPU first, as the game's loading screen leaves it: the steady state is measured.
            renderer.UploadAll(host);
            host.RunFrames(20, 1f / 60f);
            int uploads0 = GpuMesh.Uploads, partial0 = GpuMesh.PartialUpdates;
            var frameMs = new double[frames];
            var parts = new FrameParts[frames];
            // The machine's own noise: after every block of play, the frame it ended on is drawn again
            // as often, nothing else changing; each redraw is taken against its block's median.
            var redrawRatio = new double[frames];
            var block = new double[RedrawBlock];
            var scratch = new double[RedrawBlock];
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            double playedMs = 0;
            for (int i = 0; i < frames; i++)
            {
                long jit0 = JitInfo.GetCompiledMethodCount(currentThread: true);
                var jitTime0 = JitInfo.GetCompilationTime(currentThread: true);
                long steps0 = host.Clock.PhysicsStepCount;
                long f0 = Stopwatch.GetTimestamp();
                host.RunFrame(1f / 60f);
                long f1 = Stopwatch.GetTimestamp();
                frameMs[i] = Stopwatch.GetElapsedTime(f0, f1).TotalMilliseconds;
                playedMs += frameMs[i];
                parts[i] = new FrameParts(
                    Ms(f0, timed.RenderStart), Ms(timed.RenderStart, timed.OverlayStart), Ms(timed.OverlayStart, timed.OverlayEnd),
                    Ms(timed.OverlayEnd, timed.RenderEnd), (int)(host.Clock.PhysicsStepCount - steps0),
                    (int)(JitInfo.GetCompiledMethodCount(currentThread: true) - jit0), (JitInfo.GetCompilationTime(currentThread: true) - jitTime0).TotalMilliseconds);
                if ((i + 1) % RedrawBlock == 0 || i == frames - 1)
                {
                    int n = (i % RedrawBlock) + 1;
                    host.Renderer = null;
                    for (int k = 0; k < n; k++)
                    {
                        long r0 = Stopwatch.GetTimestamp();
                        renderer.Render(host);
                        block[k] = Stopwatch.GetElapsedTime(r0).TotalMilliseconds;
                    }
                    double median = Median(block.AsSpan(0, n), scratch);
                    for (int k = 0; k < n; k++)
                        redrawRatio[i - n + 1 + k] = block[k] / median;
                    host.Renderer = timed;
                }
            }
            // Played frames only: the redraws between blocks neither allocate (see "bytes per drawn
            // frame") nor count here.
            double fullMs = playedMs / frames;
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)frames;
            var order = Enumerable.Range(0, frames).OrderBy(i => frameMs[i]).ToArray();
            Array.Sort(frameMs);
            Array.Sort(redrawRatio);
            double p50 = Percentile(frameMs, 0.50), p95 = Percentile(frameMs, 0.95), p99 = Percentile(frameMs, 0.99);
            double floor = Percentile(redrawRatio, 0.99) / Percentile(redrawRatio, 0.50);
            double uploads = (GpuMesh.Uploads - uploads0) / (double)frames, partial = (GpuMesh.PartialUpdates - partial0) / (double)frames;
            int slowFrom = (int)Math.Ceiling(0.99 * frames) - 1;
            var slow = FrameParts.Mean(order.AsSpan(Math.Min(slowFrom, frames - 1)), parts);
            var middle = FrameParts.Mean(order.AsSpan(frames * 45 / 100, Math.Max(1, frames / 10)), parts);

            host.Renderer = null;
            int passFrames = Math.Clamp(frames / 2, 1, 150);
            double Draw(Action<bool> pass)
            {
                pass(false);
                long s = Stopwatch.GetTimestamp();
                for (int i = 0; i < passFrames; i++)
                    renderer.Render(host);
                double ms = Stopwatch.GetElapsedTime(s).TotalMilliseconds / passFrames;
                pass(true);
                return ms;
            }
            // Drawing without updates shows the same frame each time: warm its lists up first.
            for (int i = 0; i < 10; i++)
                renderer.Render(host);
            long d0 = GC.GetAllocatedBytesForCurrentThread();
            double drawMs = Draw(_ => { });
            double drawBytes = (GC.GetAllocatedBytesForCurrentThread() - d0) / (double)passFrames;
            // What each pass costs: the same frame drawn without it.
            double noShadows = Draw(on => renderer.AllowShadows = on);
            double noSky = Draw(on => renderer.DrawSky = on);
            double noEffects = Draw(on => renderer.DrawEffects = on);
            double noOverlay = Draw(on => renderer.DrawOverlay = on);
            double whole = Draw(on => renderer.CullInCells = on);
            double cells = Draw(_ => { });

            Console.WriteLine($"{Name} setup: scene {scene}, {width}x{height}, {(msaa ? "4x MSAA" : "no MSAA")}, {renderer.DrawCalls} draws, {renderer.Culled} culled, {renderer.ShadowCasters} shadow casters, shadow map {shadowMap ?? Lighting.Of(host).ShadowMapSize}");
            Console.WriteLine($"{Name} mesh traffic per frame: {uploads:0.##} full uploads, {partial:0.##} partial updates; {CountVertices(host):N0} vertices in view-eligible meshes");
            Console.WriteLine($"{Name} frame: {fullMs:0.00} ms ({1000.0 / fullMs:0.0} fps), drawing alone {drawMs:0.00} ms");
            Console.WriteLine($"{Name} budget: {fullMs / (1000.0 / 60.0):0.00} x a 60 Hz frame");
            Console.WriteLine($"{Name} frame time p50: {p50:0.00} ms");
            Console.WriteLine($"{Name} frame time p95: {p95:0.00} ms");
            Console.WriteLine($"{Name} frame time p99: {p99:0.00} ms");
            Console.WriteLine($"{Name} frame time p99 vs median: {p99 / p50:0.00} x over {frames} frames (goal at most 1.5); the same frame drawn again, the machine's floor: {floor:0.00} x");
            Console.WriteLine($"{Name} slowest 1 % vs the median tenth, ms: update and steps {slow.Update:0.00} / {middle.Update:0.00}, scene {slow.Scene:0.00} / {middle.Scene:0.00}, UI {slow.Ui:0.00} / {middle.Ui:0.00}, end of drawing {slow.End:0.00} / {middle.End:0.00}; physics steps a frame {slow.Steps:0.00} / {middle.Steps:0.00}; game-thread JIT {slow.JitMethods:0.0} methods {slow.JitMs:0.00} ms / {middle.JitMethods:0.0} methods {middle.JitMs:0.00} ms");
            Console.WriteLine($"{Name} drawing without: shadows {noShadows:0.00} ms, sky {noSky:0.00} ms, effects {noEffects:0.00} ms, UI {noOverlay:0.00} ms");
            Console.WriteLine($"{Name} large static meshes culled in cells: {cells:0.00} ms, drawn whole: {whole:0.00} ms ({whole / cells:0.00} x)");
            Console.WriteLine($"{Name} bytes per frame: {bytes:0.##} B");
            Console.WriteLine($"{Name} bytes per drawn frame: {drawBytes:0.##} B");
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    private const int RedrawBlock = 30;

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    private static double Median(ReadOnlySpan<double> values, double[] scratch)
    {
        values.CopyTo(scratch);
        Array.Sort(scratch, 0, values.Length);
        return scratch[(values.Length - 1) / 2];
    }

    /// <summary>One played frame's parts, in ms: everything before drawing, the 3D scene, the UI, and the end of drawing (the swap).</summary>
    private readonly record struct FrameParts(double Update, double Scene, double Ui, double End, double Steps, double JitMethods, double JitMs)
    {
        public static FrameParts Mean(ReadOnlySpan<int> frames, FrameParts[] parts)
        {
            double u = 0, sc = 0, ui = 0, e = 0, st = 0, jm = 0, jt = 0;
            foreach (int i in frames)
            {
                var p = parts[i];
                u += p.Update;
                sc += p.Scene;
                ui += p.Ui;
                e += p.End;
                st += p.Steps;
                jm += p.JitMethods;
                jt += p.JitMs;
            }
            double n = Math.Max(1, frames.Length);
            return new FrameParts(u / n, sc / n, ui / n, e / n, st / n, jm / n, jt / n);
        }
    }

    /// <summary>Times the renderer's frame and, through the first overlay handler, where the UI starts and ends.</summary>
    private sealed class TimedRenderer : IFrameRenderer
    {
        public long RenderStart, OverlayStart, OverlayEnd, RenderEnd;

        public SceneRenderer? Inner { get; set; }

        public void Render(GameHost host)
        {
            RenderStart = OverlayStart = OverlayEnd = Stopwatch.GetTimestamp();
            Inner?.Render(host);
            RenderEnd = Stopwatch.GetTimestamp();
        }

        /// <summary>Subscribed before the UI's handler: the overlay starts here.</summary>
        public void BeforeOverlay(GameHost host) => OverlayStart = Stopwatch.GetTimestamp();

        /// <summary>Subscribed after every other handler: the overlay ends here.</summary>
        public void AfterOverlay(GameHost host) => OverlayEnd = Stopwatch.GetTimestamp();
    }

    /// <summary>The value at rank <paramref name="q"/> of sorted <paramref name="sorted"/> (nearest rank).</summary>
    internal static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static long CountVertices(GameHost host)
    {
        var world = RenderWorld.Of(host);
        long n = 0;
        for (int i = 0; i < world.Meshes.Count; i++)
        {
            var v = world.Meshes[i];
            if (v.Visible && v.Mesh != null)
                n += v.Mesh.VertexCount;
        }
        return n;
    }
}
