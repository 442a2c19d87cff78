using Raylib_cs;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.UI;

/// <summary>
/// Builds the distance-field form of a TTF font: glyphs rasterised large, turned into distance fields
/// at <see cref="BaseSize"/>, packed into one atlas. One atlas then serves every text size, and the
/// text shader draws the fill and the outline together.
/// </summary>
internal static class DistanceFieldFont
{
    public const int BaseSize = 64;

    /// <summary>Atlas pixels the field reaches beyond the outline: the thickest outline is this share of <see cref="BaseSize"/>.</summary>
    public const int Spread = 8;

    /// <summary>Glyphs are rasterised this many times larger than the atlas so the edges land between pixels.</summary>
    private const int Oversample = 3;

    private const int Padding = 2;

    /// <summary>
    /// The glyphs' distance fields, made on the CPU (any thread) and waiting to be packed and
    /// uploaded on the window's thread; null (with a log line) when the file cannot be read or rasterised.
    /// </summary>
    public static unsafe PreparedGlyphs? Prepare(string file, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"UI font '{file}' could not be read: {e.Message}");
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, BaseSize * Oversample, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            Log.Warning($"UI font '{file}' has no usable glyphs.");
            return null;
        }

        int count = codepoints.Length;
        var fields = new byte[count][];
        var sizes = new (int W, int H, int OffsetX, int OffsetY)[count];
        Parallel.For(0, count, i =>
        {
            ref var g = ref glyphs[i];
            var img = g.Image;
            if (img.Data == null || img.Width <= 0 || img.Height <= 0 || img.Format != PixelFormat.UncompressedGrayscale)
                return;
            var coverage = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height);
            if (!coverage.ContainsAnyExcept((byte)0))
                return;
            int ox = FloorDiv(g.OffsetX, Oversample), oy = FloorDiv(g.OffsetY, Oversample);
            fields[i] = DistanceField.Build(coverage, img.Width, img.Height, Oversample, Spread,
                g.OffsetX - ox * Oversample, g.OffsetY - oy * Oversample, out int w, out int h);
            sizes[i] = (w, h, ox - Spread, oy - Spread);
        });

        var advances = new Dictionary<int, float>(count);
        for (int i = 0; i < count; i++)
        {
            ref var g = ref glyphs[i];
            advances[g.Value] = g.AdvanceX / (float)Oversample;
            g.AdvanceX = (int)MathF.Round(g.AdvanceX / (float)Oversample);
            Raylib.UnloadImage(g.Image);
            var field = fields[i];
            int w = field != null ? sizes[i].W : 1, h = field != null ? sizes[i].H : 1;
            var pixels = (byte*)Raylib.MemAlloc((uint)(w * h));
            if (field != null)
                field.AsSpan().CopyTo(new Span<byte>(pixels, w * h));
            g.Image = new Raylib_cs.Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            if (field != null)
            {
                g.OffsetX = sizes[i].OffsetX;
                g.OffsetY = sizes[i].OffsetY;
            }
            else
            {
                g.OffsetX = FloorDiv(g.OffsetX, Oversample);
                g.OffsetY = FloorDiv(g.OffsetY, Oversample);
            }
        }
        return new PreparedGlyphs((nint)glyphs, count, advances, file);
    }

    /// <summary>Packs prepared glyphs into an atlas on the GPU (window thread). The glyphs then belong to the font.</summary>
    public static unsafe FontAtlas? Upload(PreparedGlyphs prepared)
    {
        var glyphs = prepared.Take();
        if (glyphs == null)
            return null;
        int count = prepared.Count;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, BaseSize, Padding, 1);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, count);
            Log.Warning($"UI font '{prepared.File}' did not fit an atlas.");
            return null;
        }
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        return new FontAtlas(font, owned: true, Spread, prepared.Advances);
    }

    private static int FloorDiv(int a, int b) => (int)MathF.Floor(a / (float)b);
}
