using System.Runtime.InteropServices;

namespace Wreckway.App.Window;

/// <summary>
/// Counts left-button presses as the X server reports them (XInput 2 raw events on a connection of
/// our own), so a click whose press and release arrive together, as a touchpad tap or an instant
/// click does, is still seen when raylib's button state never changed. Where there is no X server
/// or no XInput 2 it does nothing and the poller's own sampling is all there is.
/// </summary>
internal static unsafe class RawClicks
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiAllMasterDevices = 1;

    private static IntPtr display;
    private static int opcode;
    private static bool tried;

    /// <summary>Starts listening; false when this display cannot report raw presses.</summary>
    public static bool Start()
    {
        if (tried)
            return display != IntPtr.Zero;
        tried = true;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return false;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
                return false;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0)
            {
                XCloseDisplay(d);
                return false;
            }
            byte* mask = stackalloc byte[4];
            mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            var m = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = mask };
            if (XISelectEvents(d, XDefaultRootWindow(d), &m, 1) != 0)
            {
                XCloseDisplay(d);
                return false;
            }
            XFlush(d);
            display = d;
            opcode = op;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Left-button presses reported since the last call.</summary>
    public static int TakePresses()
    {
        if (display == IntPtr.Zero)
            return 0;
        int presses = 0;
        byte* ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode)
                continue;
            if (XGetEventData(display, ev) == 0)
                continue;
            var data = *(byte**)(ev + 48);
            if (*(int*)(ev + 36) == XiRawButtonPress && data != null && *(int*)(data + 56) == 1)
                presses++;
            XFreeEventData(display, ev);
        }
        return presses;
    }

    public static void Stop()
    {
        if (display != IntPtr.Zero)
            XCloseDisplay(display);
        display = IntPtr.Zero;
        tried = false;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, byte* ev);

    [DllImport("libX11.so.6")]
    private static extern int XGetEventData(IntPtr display, byte* cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(IntPtr display, byte* cookie);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
