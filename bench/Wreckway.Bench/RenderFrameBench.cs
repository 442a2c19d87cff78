using System.Diagnostics;
using System.Globalization;
using System.Numerics;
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
/// alone, the share of a 60 Hz frame that takes, and bytes allocated per frame.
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

            host.Renderer = renderer;
            // Everything on the GPU first, as the game's loading screen leaves it: the steady state is measured.
            renderer.UploadAll(host);
            host.RunFrames(20, 1f / 60f);
            int uploads0 = GpuMesh.Uploads, partial0 = GpuMesh.PartialUpdates;
            var frameMs = new double[frames];
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                long f0 = Stopwatch.GetTimestamp();
                host.RunFrame(1f / 60f);
                frameMs[i] = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
            }
            double fullMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)frames;
            Array.Sort(frameMs);
            double p50 = Percentile(frameMs, 0.50), p95 = Percentile(frameMs, 0.95), p99 = Percentile(frameMs, 0.99);
            double uploads = (GpuMesh.Uploads - uploads0) / (double)frames, partial = (GpuMesh.PartialUpdates - partial0) / (double)frames;

            host.Renderer = null;
            double Draw(Action<bool> pass)
            {
                pass(false);
                long s = Stopwatch.GetTimestamp();
                for (int i = 0; i < frames / 2; i++)
                    renderer.Render(host);
                double ms = Stopwatch.GetElapsedTime(s).TotalMilliseconds / (frames / 2);
                pass(true);
                return ms;
            }
            // Drawing without updates shows the same frame each time: warm its lists up first.
            for (int i = 0; i < 10; i++)
                renderer.Render(host);
            long d0 = GC.GetAllocatedBytesForCurrentThread();
            double drawMs = Draw(_ => { });
            double drawBytes = (GC.GetAllocatedBytesForCurrentThread() - d0) / (double)(frames / 2);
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
            Console.WriteLine($"{Name} frame time p99 vs median: {p99 / p50:0.00} x (goal at most 1.5)");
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
