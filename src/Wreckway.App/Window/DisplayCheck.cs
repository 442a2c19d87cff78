namespace Wreckway.App.Window;

/// <summary>Whether a desktop display can be reached, and the one line to print when it cannot.</summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "No display found: set DISPLAY or WAYLAND_DISPLAY, or run with --headless (or under xvfb-run -a for a virtual screen).";

    public static bool HasDisplay(Func<string, string?>? getEnvironment = null)
    {
        getEnvironment ??= Environment.GetEnvironmentVariable;
        return !string.IsNullOrWhiteSpace(getEnvironment("DISPLAY")) || !string.IsNullOrWhiteSpace(getEnvironment("WAYLAND_DISPLAY"));
    }
}
