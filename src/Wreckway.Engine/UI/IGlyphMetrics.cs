namespace Wreckway.Engine.UI;

/// <summary>Advance widths of a font, in pixels at a given size.</summary>
internal interface IGlyphMetrics
{
    float Advance(int codepoint, float size);
}
