/*
 * Checks line breaking, alignment, rich-text colours, best fit and truncation in
 * `TextLayout.Generate`. The tests replace a real font with `Mono`, whose metrics follow from the
 * size alone, so every expected position and width can be worked out by hand. Most go through
 * `Layout`, which fixes size 10, rich text and a base colour; the best-fit case builds its own
 * settings because it needs the size to vary.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TextLayoutTests
{
    // Every glyph advances 10 pixels at size 10 (scaled with the size); lines are 12 apart per 10 of size.
    [Theory]
    [InlineData("aaa bbb ccc", 65, new[] { "aaa", "bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 80, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa\u00A0bbb ccc", 65, new[] { "aaa\u00A0bb", "b ccc" })]
    [InlineData("中文字符测试", 35, new[] { "中文字", "符测试" })]
    [InlineData("ab中文cd", 45, new[] { "ab中文", "cd" })]
    [InlineData("abcdefgh", 35, new[] { "abc", "def", "gh" })]
    [InlineData("one\ntwo  three", 200, new[] { "one", "two  three" })]
    public void Lines_Break_At_Spaces_Between_CJK_Characters_And_Inside_Long_Words_Never_At_No_Break_Spaces(string text, float width, string[] lines)
    {
        var result = Layout(text, new Rect(0, 0, width, 500), TextAnchor.UpperLeft);
        var chars = RichText.Parse(text, true);
        // A line's start and length index the parsed characters, not the source string, so the
        // text is parsed again to read them. Trailing spaces are trimmed, as a break may leave
        // them on the line. At width 65 six glyphs fit: "aaa bbb" needs 70 and breaks at its
        // space, while the no-break version counts as one long word and is cut after its sixth
        // glyph.
        var got = result.Lines.Select(l => string.Concat(chars.Skip(l.Start).Take(l.Length).Select(c => char.ConvertFromUtf32(c.Codepoint))).TrimEnd()).ToArray();
        Assert.Equal(lines, got);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 88)]
    [InlineData(TextAnchor.MiddleCenter, 35, 44)]
    [InlineData(TextAnchor.LowerRight, 70, 0)]
    public void Alignment_Places_The_Block_In_The_Rectangle(TextAnchor anchor, float firstX, float firstLineBottom)
    {
        // One line "abc" (30 wide, 12 high) in a 100 × 100 rectangle; glyph ink spans the whole line box.
        var result = Layout("abc", new Rect(0, 0, 100, 100), anchor);
        // Y grows upwards, so the upper line's bottom is 100 − 12 = 88 and the middle one's (100 −
        // 12) / 2 = 44. The centred x is (100 − 30) / 2 = 35.
        Assert.Equal(firstX, result.Quads[0].Min.x, 3);
        Assert.Equal(firstLineBottom, result.Quads[0].Min.y, 3);
    }

    [Fact]
    public void Colour_Tags_Colour_Their_Characters_And_Are_Not_Drawn()
    {
        var result = Layout("a<color=#ff0000>b</color>c<b>d</b>", new Rect(0, 0, 200, 50), TextAnchor.UpperLeft);
        // Four quads for a, b, c and d show that tags yield none. The third is back to the base
        // colour after the closing tag, and the last starting at 30 shows that tags take no width.
        Assert.Equal(4, result.Quads.Count);
        Assert.Equal(new Color32(255, 0, 0, 255), result.Quads[1].Color);
        Assert.Equal(new Color32(1, 2, 3, 255), result.Quads[2].Color);
        Assert.Equal(30f, result.Quads[3].Min.x, 3);
    }

    [Fact]
    public void Best_Fit_Takes_The_Largest_Size_That_Fits_And_Truncation_Drops_Lines_Below()
    {
        var fit = TextLayout.Generate(new TextLayoutSettings
        {
            text = "abcd efgh",
            fontSize = 40,
            lineSpacing = 1f,
            resizeTextForBestFit = true,
            resizeTextMinSize = 5,
            resizeTextMaxSize = 40,
            rect = new Rect(0, 0, 100, 60),
            color = new Color32(1, 2, 3, 255),
        }, s => new Mono(s));
        // At 25 each word is 100 wide and the two lines 60 high, exactly the rectangle; at 26 a word would break.
        Assert.Equal(25, fit.FontSizeUsed);

        // Width 10 holds one letter, so the text wants five lines of 12. Two fill 24 of the 30; a
        // third would reach 36 and is dropped.
        var cut = Layout("a b c d e", new Rect(0, 0, 10, 30), TextAnchor.UpperLeft);
        Assert.Equal(2, cut.LineCount);
    }

    private static TextLayoutResult Layout(string text, Rect rect, TextAnchor anchor) => TextLayout.Generate(new TextLayoutSettings
    {
        text = text,
        richText = true,
        fontSize = 10,
        lineSpacing = 1f,
        alignment = anchor,
        rect = rect,
        color = new Color32(1, 2, 3, 255),
    }, s => new Mono(s));

    /// <summary>A monospaced font: each glyph advances one em and its ink fills the line box.</summary>
    private sealed class Mono : IGlyphSource
    {
        private readonly float _size;

        public Mono(int size) => _size = size;

        public float LineHeight => _size * 1.2f;

        public float Ascent => _size;

        public Texture2D? Texture => null;

        public void Request(string text)
        {
        }

        public bool TryGet(int codepoint, out GlyphMetrics glyph)
        {
            // Both kinds of space advance like any glyph but have zero ink width. Ink elsewhere
            // runs from 0.2 of the size below the baseline to one size above it, which adds up to
            // `LineHeight`.
            bool ink = codepoint is not (' ' or '\u00A0');
            glyph = new GlyphMetrics(_size, 0f, ink ? _size : 0f, -_size * 0.2f, ink ? _size : 0f, Vector2.zero, Vector2.one);
            return true;
        }
    }
}
