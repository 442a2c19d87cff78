using Raylib_cs;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Tests.UI;

namespace Wreckway.Engine.Tests.Rendering;

/// <summary>One window and one renderer shared by the renderer's window tests.</summary>
public sealed class RenderWindowFixture : IDisposable
{
    public const int Width = 480;
    public const int Height = 360;

    public RenderWindowFixture()
    {
        if (!WindowFactAttribute.HasDisplay)
            return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Wreckway renderer tests");
        if (!Raylib.IsWindowReady())
            return;
        Renderer = new SceneRenderer(1024);
    }

    public SceneRenderer? Renderer { get; }

    public void Dispose()
    {
        if (Renderer == null)
            return;
        Renderer.Dispose();
        // The UI's font atlases belong to this window's GPU context.
        Wreckway.Engine.UI.UiSystem.ReleaseWindowResources();
        Raylib.CloseWindow();
    }
}
