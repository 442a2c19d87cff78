using Raylib_cs;

namespace Wreckway.Engine.UI;

/// <summary>Distance-field glyphs in raylib's memory, made but not yet uploaded; taken once, or freed.</summary>
internal sealed unsafe class PreparedGlyphs
{
    private nint glyphs;

    public PreparedGlyphs(nint glyphs, int count, Dictionary<int, float> advances, string file)
    {
        this.glyphs = glyphs;
        Count = count;
        Advances = advances;
        File = file;
    }

    public int Count { get; }

    public Dictionary<int, float> Advances { get; }

    public string File { get; }

    /// <summary>Hands the glyphs over (to a font that will free them); null when already taken or freed.</summary>
    public GlyphInfo* Take()
    {
        var g = (GlyphInfo*)Interlocked.Exchange(ref glyphs, 0);
        return g;
    }

    /// <summary>Frees the glyphs if nobody took them.</summary>
    public void Free()
    {
        var g = Take();
        if (g != null)
            Raylib.UnloadFontData(g, Count);
    }
}
