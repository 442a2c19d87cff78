/*
 * Opens one 540 x 960 raylib window for a test class when a display exists, notes in IsOpen
 * whether it came up, and on disposal releases the UI's window resources before it closes the
 * window.
 */
using Raylib_cs;
using Wreckway.Engine.UI;

namespace Wreckway.Engine.Tests.UI;

/// <summary>One hidden raylib window shared by the window tests of a class.</summary>
public sealed class UiWindowFixture : IDisposable
{
    public UiWindowFixture()
    {
        if (!WindowFactAttribute.HasDisplay)
            return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "Wreckway UI tests");
        IsOpen = Raylib.IsWindowReady();
    }

    public bool IsOpen { get; }

    public void Dispose()
    {
        if (!IsOpen)
            return;
        UiSystem.ReleaseWindowResources();
        Raylib.CloseWindow();
    }
}
