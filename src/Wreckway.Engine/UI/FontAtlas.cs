using Raylib_cs;

namespace Wreckway.Engine.UI;

/// <summary>One loaded form of the UI font (a bitmap at one size, or a distance field), with its glyph advances cached.</summary>
internal sealed class FontAtlas : IGlyphMetrics
{
    private const int CachedCodepoints = 512;
    private readonly float[] advances = new float[CachedCodepoints];
    private readonly Dictionary<int, float>? preciseAdvances;

    /// <param name="spread">For a distance field: how many atlas pixels the field reaches past the outline; 0 for a bitmap.</param>
    /// <param name="preciseAdvances">Advances in atlas pixels finer than the font's whole-pixel ones, by codepoint.</param>
    public FontAtlas(Font font, bool owned, int spread = 0, Dictionary<int, float>? preciseAdvances = null)
    {
        Font = font;
        Owned = owned;
        Spread = spread;
        this.preciseAdvances = preciseAdvances;
        BaseSize = Math.Max(1, font.BaseSize);
        for (int cp = 0; cp < CachedCodepoints; cp++)
            advances[cp] = MeasureGlyph(cp);
    }

    public Font Font { get; }

    public bool Owned { get; }

    public int BaseSize { get; }

    /// <summary>0 for a bitmap atlas.</summary>
    public int Spread { get; }

    public bool IsDistanceField => Spread > 0;

    public float Advance(int codepoint, float size)
    {
        float a = codepoint is >= 0 and < CachedCodepoints ? advances[codepoint] : MeasureGlyph(codepoint);
        return a * size / BaseSize;
    }

    private unsafe float MeasureGlyph(int codepoint)
    {
        int index = Raylib.GetGlyphIndex(Font, codepoint);
        if (preciseAdvances != null && preciseAdvances.TryGetValue(Font.Glyphs[index].Value, out float precise))
            return precise;
        var glyph = Font.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : Font.Recs[index].Width;
    }
}
