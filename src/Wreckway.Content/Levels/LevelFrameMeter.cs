using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Content.Levels;

/// <summary>
/// Measures a level preview once: after a warm-up it averages the frame time over a span and logs it
/// with the renderer's draw calls, so a level's cost can be read off a plain run of the preview.
/// </summary>
public sealed class LevelFrameMeter : Component
{
    public string LevelName { get; set; } = "";

    /// <summary>Seconds of game time before measuring (meshes uploaded, caches warm).</summary>
    public float WarmUp { get; set; } = 1.5f;

    public float Span { get; set; } = 3f;

    public bool Reported { get; private set; }

    private double started = -1;
    private double total;
    private int frames;
    private int maxDrawCalls;
    private long drawCallSum;

    protected override void OnUpdate()
    {
        if (Reported || Clock.Time < WarmUp)
            return;
        if (started < 0)
        {
            started = Clock.Time;
            return;
        }
        total += Clock.FrameDeltaTime;
        frames++;
        if (Host.Renderer is SceneRenderer r)
        {
            drawCallSum += r.DrawCalls;
            maxDrawCalls = Math.Max(maxDrawCalls, r.DrawCalls);
        }
        if (Clock.Time - started < Span)
            return;
        Reported = true;
        double ms = total / frames * 1000.0;
        Log.Info(Host.Renderer is SceneRenderer
            ? $"Level frame '{LevelName}': {ms:0.00} ms per frame ({1000.0 / ms:0} fps) over {frames} frames, {drawCallSum / (double)frames:0} draw calls on average, {maxDrawCalls} at most."
            : $"Level frame '{LevelName}': {ms:0.00} ms per frame over {frames} frames (no renderer).");
    }
}
