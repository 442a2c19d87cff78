/*
 * Layout walks the string once, adding up advances from the supplied metrics, and refills the
 * caller's list with index ranges into the text plus their widths. Text draws from those ranges by
 * stepping with the same CodepointAt, so measured and drawn positions agree. The ranges hold only
 * for the string that was laid out.
 */
namespace Wreckway.Engine.UI;

/// <summary>Breaks text into lines: at new lines, and (when wrapping) at spaces before a line overflows.</summary>
internal static class TextLayout
{
    public static void Layout<TMetrics>(string text, TMetrics metrics, float size, float maxWidth, bool wrap, List<TextLine> lines)
        where TMetrics : IGlyphMetrics
    {
        lines.Clear();
        int lineStart = 0;
        float width = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                // The running width may include trailing spaces or a '\r', so the trimmed range is
                // measured afresh.
                lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, i), MeasureRange(text, lineStart, TrimEnd(text, lineStart, i), metrics, size)));
                i++;
                lineStart = i;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            int cp = CodepointAt(text, i, out int len);
            float advance = metrics.Advance(cp, size);
            // Requiring i > lineStart gives each line at least one codepoint, so the loop advances
            // even when maxWidth is zero. Spaces never overflow; they hang past the edge.
            if (wrap && width + advance > maxWidth && i > lineStart && ch != ' ')
            {
                if (lastSpace > lineStart)
                {
                    // With advances of 10 and maxWidth 50, "abc def" overflows at 'e': the line is
                    // 0 to 3, width 30, and scanning resumes at 'd'.
                    lines.Add(new TextLine(lineStart, lastSpace, widthAtSpace));
                    i = lastSpace + 1;
                }
                else
                {
                    // One word wider than the box: break inside it.
                    lines.Add(new TextLine(lineStart, i, width));
                }
                lineStart = i;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            if (ch == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            width += advance;
            i += len;
        }
        int end = TrimEnd(text, lineStart, text.Length);
        // Runs even for empty text or after a final '\n', so the list has at least one line.
        lines.Add(new TextLine(lineStart, end, MeasureRange(text, lineStart, end, metrics, size)));
    }

    public static float MeasureRange<TMetrics>(string text, int start, int end, TMetrics metrics, float size)
        where TMetrics : IGlyphMetrics
    {
        float w = 0f;
        for (int i = start; i < end;)
        {
            w += metrics.Advance(CodepointAt(text, i, out int len), size);
            i += len;
        }
        return w;
    }

    public static int CodepointAt(string text, int i, out int length)
    {
        char c = text[i];
        // An unpaired surrogate falls through as a single unit, so callers still advance.
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, text[i + 1]);
        }
        length = 1;
        return c;
    }

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r'))
            end--;
        return end;
    }
}
