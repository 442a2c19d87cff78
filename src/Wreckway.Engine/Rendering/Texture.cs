using System.Runtime.InteropServices;
using Raylib_cs;
using Wreckway.Engine.Core;
using Color = Wreckway.Engine.Core.Color;
using Image = Raylib_cs.Image;

namespace Wreckway.Engine.Rendering;

/// <summary>
/// An RGBA image made by our own code. Pixels live on the CPU; the GPU copy is made on first use in a
/// window and refreshed after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Texture : IDisposable
{
    private Texture2D gpu;
    private bool uploaded;
    private bool changed = true;
    private int generation = -1;

    private Texture(string name, int width, int height, Color[] pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major, top row first.</summary>
    public Color[] Pixels { get; }

    /// <summary>Repeat (true) or clamp (false) outside 0..1.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Bilinear filtering (true) or nearest pixel.</summary>
    public bool Smooth { get; set; } = true;

    public static Texture FromPixels(int width, int height, Color[] pixels, string name = "texture")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (pixels.Length != width * height)
            throw new ArgumentException($"Expected {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        return new Texture(name, width, height, pixels);
    }

    public static Texture Solid(Color color, string name = "solid") => FromPixels(1, 1, [color], name);

    public Color GetPixel(int x, int y) => Pixels[y * Width + x];

    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = c;

    public void MarkChanged() => changed = true;

    /// <summary>The GPU texture; uploads on first use or after a change. Only valid with a window open.</summary>
    public unsafe Texture2D GetGpuTexture()
    {
        if (uploaded && generation != GpuContext.Generation)
            uploaded = false; // made under a window that has since closed
        if (uploaded && !changed)
            return gpu;
        // A new smooth texture takes its smaller levels along (see MipChain); a changed one has the driver remake them.
        bool withLevels = Smooth && !(uploaded && gpu.Width == Width && gpu.Height == Height);
        // The staging copy lives outside the managed heap: a picture first drawn mid-race (a material,
        // a result panel) would otherwise leave a large array behind for the collector.
        int length = withLevels ? MipChain.TotalBytes(Width, Height) : Width * Height * 4;
        byte* data = (byte*)NativeMemory.Alloc((nuint)length);
        try
        {
            var bytes = new Span<byte>(data, length);
            for (int i = 0; i < Pixels.Length; i++)
            {
                var p = Pixels[i];
                bytes[i * 4] = ToByte(p.R);
                bytes[i * 4 + 1] = ToByte(p.G);
                bytes[i * 4 + 2] = ToByte(p.B);
                bytes[i * 4 + 3] = ToByte(p.A);
            }
            if (uploaded && gpu.Width == Width && gpu.Height == Height)
            {
                Raylib.UpdateTexture(gpu, data);
            }
            else
            {
                if (withLevels)
                    MipChain.Fill(bytes, Width, Height);
                var image = new Image
                {
                    Data = data,
                    Width = Width,
                    Height = Height,
                    Mipmaps = withLevels ? MipChain.Levels(Width, Height) : 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = Raylib.LoadTextureFromImage(image);
                uploaded = true;
                generation = GpuContext.Generation;
            }
        }
        finally
        {
            NativeMemory.Free(data);
        }
        if (Smooth)
        {
            if (!withLevels)
                Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        }
        Raylib.SetTextureWrap(gpu, Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        changed = false;
        return gpu;
    }

    public void Dispose()
    {
        if (uploaded && generation == GpuContext.Generation)
        {
            Raylib.UnloadTexture(gpu);
            uploaded = false;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
