using Raylib_cs;

namespace Wreckway.Engine.UI;

/// <summary>One rasterised size of the UI font, with its glyph advances cached.</summary>
internal sealed class FontAtlas : IGlyphMetrics
{
    private const int CachedCodepoints = 512;
    private readonly float[] advances = new float[CachedCodepoints];

    public unsafe FontAtlas(Font font, bool owned)
    {
        Font = font;
        Owned = owned;
        BaseSize = Math.Max(1, font.BaseSize);
        for (int cp = 0; cp < CachedCodepoints; cp++)
            advances[cp] = MeasureGlyph(cp);
    }

    public Font Font { get; }

    public bool Owned { get; }

    public int BaseSize { get; }

    public float Advance(int codepoint, float size)
    {
        float a = codepoint is >= 0 and < CachedCodepoints ? advances[codepoint] : MeasureGlyph(codepoint);
        return a * size / BaseSize;
    }

    private unsafe float MeasureGlyph(int codepoint)
    {
        int index = Raylib.GetGlyphIndex(Font, codepoint);
        var glyph = Font.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : Font.Recs[index].Width;
    }
}
