using System.Net;
using System.Net.Sockets;

namespace Wreckway.App.Window;

/// <summary>
/// Whether the window can be opened, and the one line to print when it cannot. The graphics library
/// talks to X11 only (XWayland on a Wayland desktop) and crashes the process when its display cannot
/// be opened, so the display is tried here first.
/// </summary>
public static class DisplayCheck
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

    /// <summary>
    /// Connects to the X server's socket and hangs up. Xlib itself is not used: the window's own
    /// connection failed now and then after a probe through it in the same process.
    /// </summary>
    internal static bool CanOpenX11(string display)
    {
        if (!TryParse(display, out var host, out int number))
            return false;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                string path = $"/tmp/.X11-unix/X{number}";
                // The server listens on the socket file and, on Linux, in the abstract namespace too.
                foreach (var endPoint in new[] { path, "\0" + path })
                {
                    if (TryConnect(new UnixDomainSocketEndPoint(endPoint), AddressFamily.Unix, ProtocolType.Unspecified))
                        return true;
                }
                return false;
            }
            var addresses = Dns.GetHostAddresses(host);
            foreach (var address in addresses)
            {
                if (TryConnect(new IPEndPoint(address, 6000 + number), address.AddressFamily, ProtocolType.Tcp))
                    return true;
            }
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>"[host]:number[.screen]"; a leading "unix" or no host means the local socket.</summary>
    internal static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = -1;
        int colon = display.LastIndexOf(':');
        if (colon < 0)
            return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0)
            rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number) && number < 59_536;
    }

    private static bool TryConnect(EndPoint endPoint, AddressFamily family, ProtocolType protocol)
    {
        using var socket = new Socket(family, SocketType.Stream, protocol);
        try
        {
            var pending = socket.BeginConnect(endPoint, null, null);
            if (!pending.AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(3)))
                return false;
            socket.EndConnect(pending);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
