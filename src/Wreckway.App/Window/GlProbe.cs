using System.Runtime.InteropServices;

namespace Wreckway.App.Window;

/// <summary>
/// Asks the X display for an OpenGL 3.3 core context before the graphics library does: when the
/// library cannot get one it carries on with no context and the process dies in native code, so
/// the window would never get the chance to say why. The probe's context also tells which renderer
/// the display offers, so the window can open in the right form the first time.
/// </summary>
public static unsafe partial class GlProbe
{
    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaBit = 0x1;
    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 0x1;
    private const int GlxDoubleBuffer = 5;
    private const int GlxContextMajorVersion = 0x2091;
    private const int GlxContextMinorVersion = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 0x1;

    private static readonly object Gate = new();
    private static int xErrors;
    private static IntPtr held;

    /// <summary>The OpenGL renderer the last successful probe's context named, or null when it could not tell.</summary>
    public static string? Renderer { get; private set; }

    /// <summary>Null when a 3.3 core context can be made on <paramref name="display"/>, else the line to print.</summary>
    public static string? Problem(string? display = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null; // no X display to ask: the window tries by itself
        display ??= Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return null; // the display check reports this case
        try
        {
            lock (Gate)
                return Probe(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (!e.Message.Contains("libGL", StringComparison.Ordinal))
                return null; // no X client library to ask with: the window tries by itself
            return "OpenGL is not installed (libGL.so.1 is missing): install libgl1 and libgl1-mesa-dri, or run with --headless.";
        }
    }

    private static string? Probe(string display)
    {
        Renderer = null;
        var dpy = OpenDisplay(display);
        if (dpy == IntPtr.Zero)
            return null; // the display check reports this case
        var previous = XSetErrorHandler(&CountError);
        try
        {
            string advice = $"on the display '{display}': the game needs OpenGL 3.3. Update the graphics driver, or run with --headless.";
            if (!glXQueryExtension(dpy, out _, out _))
                return "No OpenGL (GLX) " + advice;
            int[] attributes = [GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, 0];
            IntPtr* configs;
            int count;
            fixed (int* a = attributes)
                configs = glXChooseFBConfig(dpy, XDefaultScreen(dpy), a, &count);
            if (configs == null || count == 0)
                return "No OpenGL window format " + advice;
            try
            {
                var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB("glXCreateContextAttribsARB");
                if (create == null)
                    return "No OpenGL 3 context creation " + advice;
                int[] context = [GlxContextMajorVersion, 3, GlxContextMinorVersion, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0];
                xErrors = 0;
                IntPtr ctx;
                fixed (int* c = context)
                    ctx = create(dpy, configs[0], IntPtr.Zero, 1, c);
                _ = XSync(dpy, 0);
                if (ctx == IntPtr.Zero || xErrors > 0)
                {
                    if (ctx != IntPtr.Zero)
                        glXDestroyContext(dpy, ctx);
                    return "No OpenGL 3.3 context " + advice;
                }
                Renderer = NameRenderer(dpy, ctx);
                glXDestroyContext(dpy, ctx);
                return null;
            }
            finally
            {
                _ = XFree((IntPtr)configs);
            }
        }
        finally
        {
            _ = XSync(dpy, 0);
            XSetErrorHandler(previous);
            if (held == IntPtr.Zero)
                held = dpy;
            else
                _ = XCloseDisplay(dpy);
        }
    }

    // A 3.x context may be made current without a drawable; a display that refuses raises an X
    // error the handler counts, and the renderer stays unknown.
    private static string? NameRenderer(IntPtr dpy, IntPtr ctx)
    {
        xErrors = 0;
        bool current = glXMakeContextCurrent(dpy, IntPtr.Zero, IntPtr.Zero, ctx);
        _ = XSync(dpy, 0);
        if (!current || xErrors > 0)
            return null;
        var name = GlInfo.Renderer();
        _ = glXMakeContextCurrent(dpy, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        _ = XSync(dpy, 0);
        return name;
    }

    /// <summary>Closes the connection kept open by <see cref="Problem"/>; call once the window is open (or failed).</summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (held != IntPtr.Zero)
                _ = XCloseDisplay(held);
            held = IntPtr.Zero;
        }
    }

    // A display server with no client left resets itself (a fresh virtual screen does after the
    // display check's connection closes), and refuses connections for a moment while it does: try
    // again for a short while. The connection is then kept until the window is open, so the
    // graphics library never meets a server in the middle of a reset.
    private static IntPtr OpenDisplay(string display)
    {
        for (int attempt = 0; ; attempt++)
        {
            var dpy = XOpenDisplay(display);
            if (dpy != IntPtr.Zero || attempt == 40)
                return dpy;
            Thread.Sleep(50);
        }
    }

    // Xlib's own handler ends the process on the error a refused context raises; count it instead.
    [UnmanagedCallersOnly]
    private static int CountError(IntPtr display, IntPtr error)
    {
        xErrors++;
        return 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr* glXChooseFBConfig(IntPtr display, int screen, int* attributes, int* count);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);
}
