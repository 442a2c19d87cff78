using System.Runtime.InteropServices;

namespace Wreckway.App.Window;

/// <summary>
/// Whether the window can be opened, and the one line to print when it cannot. The graphics library
/// talks to X11 only (XWayland on a Wayland desktop) and crashes the process when its display cannot
/// be opened, so the display is tried here first.
/// </summary>
public static partial class DisplayCheck
{
    public const string NoDisplayMessage =
        "No display found: set DISPLAY or WAYLAND_DISPLAY, or run with --headless (or under xvfb-run -a for a virtual screen).";

    /// <summary>Null when a window can be opened, else the line to print.</summary>
    public static string? Problem(Func<string, string?>? getEnvironment = null, Func<string, bool>? canOpen = null)
    {
        getEnvironment ??= Environment.GetEnvironmentVariable;
        canOpen ??= CanOpenX11;
        var display = getEnvironment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            if (string.IsNullOrWhiteSpace(getEnvironment("WAYLAND_DISPLAY")))
                return NoDisplayMessage;
            return "This Wayland session offers no X display (DISPLAY is unset): enable XWayland, or run with --headless (or under xvfb-run -a).";
        }
        if (!canOpen(display))
            return $"Cannot open the display '{display}': check DISPLAY (and xauth), or run with --headless (or under xvfb-run -a for a virtual screen).";
        return null;
    }

    public static bool HasDisplay(Func<string, string?>? getEnvironment = null) => Problem(getEnvironment) == null;

    private static bool CanOpenX11(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
                return false;
            _ = XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X client library to ask: let the window try.
            return true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
