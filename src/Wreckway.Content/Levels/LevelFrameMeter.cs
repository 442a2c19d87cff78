using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Content.Levels;

/// <summary>
/// Measures a level preview once: after a warm-up it averages the frame time over three spans (the
/// full picture, shadows off, the level hidden so only the sky is drawn) and logs them with the
/// renderer's draw calls, so the level's cost reads as a ratio to a bare frame of the same run.
/// </summary>
public sealed class LevelFrameMeter : Component
{
    public string LevelName { get; set; } = "";

    /// <summary>Seconds of game time before measuring (meshes uploaded, caches warm).</summary>
    public float WarmUp { get; set; } = 1.5f;

    /// <summary>Seconds of game time each of the two spans lasts.</summary>
    public float Span { get; set; } = 3f;

    public bool Reported { get; private set; }

    /// <summary>Ends the program once the figures are logged (the measuring scenes).</summary>
    public bool QuitWhenDone { get; set; }

    /// <summary>Objects hidden for the bare-frame span: the level and its environment.</summary>
    public List<SceneObject> Scenery { get; } = [];

    private const int Phases = 3;

    private double started = -1;
    private int phase;
    private readonly double[] total = new double[Phases];
    private readonly int[] frames = new int[Phases];
    private readonly long[] drawCalls = new long[Phases];

    protected override void OnUpdate()
    {
        if (Reported || Clock.Time < WarmUp)
            return;
        var renderer = Host.Renderer as SceneRenderer;
        if (started < 0)
        {
            started = Clock.Time;
            return;
        }
        total[phase] += Clock.FrameDeltaTime;
        frames[phase]++;
        drawCalls[phase] += renderer?.DrawCalls ?? 0;
        if (Clock.Time - started < Span)
            return;
        if (phase < Phases - 1 && renderer != null)
        {
            // The frame just measured belongs to this span; the next one starts the next span.
            phase++;
            renderer.AllowShadows = phase == 0;
            if (phase == 2)
            {
                foreach (var o in Scenery)
                    o.SetActive(false);
            }
            started = Clock.Time;
            return;
        }
        Reported = true;
        if (renderer == null)
        {
            Log.Info($"Level frame '{LevelName}': {Describe(0)} (no renderer).");
            if (QuitWhenDone)
                Host.RequestQuit();
            return;
        }
        renderer.AllowShadows = true;
        foreach (var o in Scenery)
            o.SetActive(true);
        double bare = total[2] / frames[2];
        if (QuitWhenDone)
            Host.RequestQuit();
        Log.Info($"Level frame '{LevelName}': {Describe(0)}; without shadows {Describe(1)}; sky only {Describe(2)}; "
            + $"the level costs {total[0] / frames[0] / bare:0.0}x a bare frame ({total[1] / frames[1] / bare:0.0}x without shadows).");
    }

    private string Describe(int p)
    {
        double ms = total[p] / frames[p] * 1000.0;
        return $"{ms:0.0} ms per frame ({1000.0 / ms:0} fps, {frames[p]} frames), {drawCalls[p] / (double)frames[p]:0} draw calls";
    }
}
