using Wreckway.Engine.Core;

namespace Wreckway.App;

/// <summary>Opens the native window and runs the host in it until the window closes.</summary>
public static class GameWindow
{
    /// <summary>Returns the process exit code.</summary>
    public static int Run(GameHost host, WindowOptions options)
    {
        Console.Error.WriteLine("The window is not built yet; run with --headless.");
        return 2;
    }
}
