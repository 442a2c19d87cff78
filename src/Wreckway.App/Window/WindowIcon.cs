using Raylib_cs;
using Wreckway.Content.Branding;

namespace Wreckway.App.Window;

/// <summary>Gives the open window the game's icon, drawn by the same code as the packaged icon files.</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    private static readonly Lazy<byte[]> Pixels = new(Render, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Starts drawing the icon on a worker thread, so the window has it without waiting when it opens.</summary>
    public static void Prepare()
    {
        if (!Pixels.IsValueCreated)
            Task.Run(() => _ = Pixels.Value);
    }

    public static unsafe void Apply()
    {
        fixed (byte* data = Pixels.Value)
        {
            // raylib copies the pixels into the window system's icon; the buffer may go after the call.
            Raylib.SetWindowIcon(new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private static byte[] Render()
    {
        var icon = GameIcon.Render(Size);
        var bytes = new byte[Size * Size * 4];
        for (int i = 0; i < icon.Pixels.Length; i++)
        {
            var p = icon.Pixels[i];
            bytes[i * 4] = ToByte(p.R);
            bytes[i * 4 + 1] = ToByte(p.G);
            bytes[i * 4 + 2] = ToByte(p.B);
            bytes[i * 4 + 3] = ToByte(p.A);
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
