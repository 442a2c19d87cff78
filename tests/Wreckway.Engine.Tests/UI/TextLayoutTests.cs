/*
 * Checks how text is split into lines and how wide they come out. Layout fills a caller-supplied
 * list with start and end indices into the text, plus a width. A fake font with fixed advances
 * makes the expected breaks countable by hand, so no host is needed.
 */
using Wreckway.Engine.UI;

namespace Wreckway.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    /// <summary>Every character is half the size wide, so widths are easy to reason about.</summary>
    private readonly struct HalfWidth : IGlyphMetrics
    {
        public float Advance(int codepoint, float size) => size * 0.5f;
    }

    /// <summary>
    /// At size 20 a character is 10 wide, so maxWidth / 10 is the number that fits. End is
    /// exclusive.
    /// </summary>
    private static string[] Lines(string text, float maxWidth, bool wrap = true)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(text, new HalfWidth(), 20f, maxWidth, wrap, lines);
        return [.. lines.Select(l => text[l.Start..l.End])];
    }

    [Theory]
    [InlineData("LEVEL 12", 200f, new[] { "LEVEL 12" })]
    [InlineData("YOU LOSE!", 60f, new[] { "YOU", "LOSE!" })]            // 6 characters fit a line
    [InlineData("OUT OF BOUNDARY!", 80f, new[] { "OUT OF", "BOUNDARY" , "!" })] // a word longer than the line breaks inside
    [InlineData("A\nB C", 200f, new[] { "A", "B C" })]
    [InlineData("trailing   ", 200f, new[] { "trailing" })]
    [InlineData("", 100f, new[] { "" })]
    public void Lines_break_at_spaces_and_new_lines(string text, float maxWidth, string[] expected)
    {
        Assert.Equal(expected, Lines(text, maxWidth));
    }

    [Fact]
    public void Without_wrapping_only_new_lines_break()
    {
        Assert.Equal(["TOTALLED! AGAIN"], Lines("TOTALLED! AGAIN", 10f, wrap: false));
    }

    [Fact]
    public void Line_widths_are_measured_without_trailing_spaces()
    {
        var lines = new List<TextLine>();
        // Three characters fit into 35, so the first line could hold "AB " at 30, yet its width
        // must be 20.
        TextLayout.Layout("AB CD", new HalfWidth(), 20f, 35f, true, lines);
        Assert.Equal([20f, 20f], lines.Select(l => l.Width));
    }

    [Fact]
    public void Surrogate_pairs_count_as_one_character()
    {
        var lines = new List<TextLine>();
        // The escape takes two UTF-16 units but one advance: 3 x 10 = 30, not 40.
        TextLayout.Layout("a\U0001F697b", new HalfWidth(), 20f, 100f, true, lines);
        Assert.Equal(30f, lines[0].Width);
    }
}
