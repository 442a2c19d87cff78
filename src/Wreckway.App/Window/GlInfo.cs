using System.Runtime.InteropServices;

namespace Wreckway.App.Window;

/// <summary>What the current OpenGL context says about itself.</summary>
internal static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The renderer's name (needs a current context), or null when it cannot be asked.</summary>
    public static string? Renderer()
    {
        try
        {
            var text = glGetString(GlRenderer);
            return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Mesa's CPU rasterisers, where every sample is paid for in CPU time.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
                             renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
                             renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
                             renderer.Contains("lavapipe", StringComparison.OrdinalIgnoreCase));

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(uint name);
}
