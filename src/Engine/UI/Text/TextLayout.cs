namespace Engine.UI;

/// <summary>What to lay out and where: the text, its font size and wrapping, and the rectangle in pixels.</summary>
public struct TextLayoutSettings
{
    public string text;
    public bool richText;
    public int fontSize;
    public float lineSpacing;
    public TextAnchor alignment;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public Color32 color;

    /// <summary>The rectangle in pixels (the graphic's rectangle times the canvas scale).</summary>
    public Rect rect;
}

/// <summary>One drawn glyph: its quad (pixels, same space as the settings' rectangle), texture rectangle and colour.</summary>
public readonly record struct GlyphQuad(Vector2 Min, Vector2 Max, Vector2 UvMin, Vector2 UvMax, Color32 Color, int CharIndex);

/// <summary>The result of laying out a text.</summary>
public sealed class TextLayoutResult
{
    public List<GlyphQuad> Quads { get; } = new();

    /// <summary>Each drawn line's first character index (into the parsed characters) and character count.</summary>
    public List<(int Start, int Length)> Lines { get; } = new();

    /// <summary>The width of the widest line and the height of all lines, in pixels.</summary>
    public Vector2 Size { get; set; }

    /// <summary>The font size used (best fit may shrink it).</summary>
    public int FontSizeUsed { get; set; }

    public int LineCount => Lines.Count;
}

/// <summary>Breaks text into lines and places its glyphs.</summary>
/// <remarks>
/// Lines break at line feeds; with wrapping also after a space (U+0020; a no-break space U+00A0 never breaks), on
/// either side of a CJK character, and inside a word that is wider than the whole line. Spaces at a wrap hang past
/// the edge and do not count for alignment.
/// </remarks>
public static class TextLayout
{
    public static TextLayoutResult Generate(TextLayoutSettings s, Func<int, IGlyphSource?> glyphsAtSize)
    {
        ArgumentNullException.ThrowIfNull(glyphsAtSize);
        var chars = RichText.Parse(s.text ?? string.Empty, s.richText);
        int size = Math.Max(1, s.fontSize);
        if (s.resizeTextForBestFit && s.rect.width > 0f && s.rect.height > 0f)
        {
            int lo = Math.Max(1, s.resizeTextMinSize), hi = Math.Max(lo, s.resizeTextMaxSize);
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                var g = glyphsAtSize(mid);
                if (g != null && Fits(chars, g, s))
                {
                    size = mid;
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }
        }

        var result = new TextLayoutResult { FontSizeUsed = size };
        var glyphs = glyphsAtSize(size);
        if (glyphs == null || chars.Count == 0)
        {
            return result;
        }

        Request(glyphs, chars);
        var lines = BreakLines(chars, glyphs, s.horizontalOverflow == HorizontalWrapMode.Wrap ? s.rect.width : float.PositiveInfinity);
        float lineStep = glyphs.LineHeight * s.lineSpacing;
        if (s.verticalOverflow == VerticalWrapMode.Truncate && lineStep > 0f)
        {
            int fit = (int)MathF.Floor((s.rect.height + 0.5f) / lineStep);
            if (fit < lines.Count)
            {
                lines.RemoveRange(Math.Max(0, fit), lines.Count - Math.Max(0, fit));
            }
        }

        float blockHeight = lines.Count * lineStep;
        float vAlign = ((int)s.alignment / 3) * 0.5f;
        float hAlign = ((int)s.alignment % 3) * 0.5f;
        float blockTop = s.rect.yMax - ((s.rect.height - blockHeight) * vAlign);
        float maxWidth = 0f;
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, length, width) = lines[li];
            maxWidth = Math.Max(maxWidth, width);
            result.Lines.Add((start, length));
            float baseline = blockTop - glyphs.Ascent - (li * lineStep);
            float pen = s.rect.xMin + ((s.rect.width - width) * hAlign);
            for (int i = start; i < start + length; i++)
            {
                var ch = chars[i];
                if (!glyphs.TryGet(ch.Codepoint, out var gm))
                {
                    continue;
                }

                if (gm.MaxX > gm.MinX && gm.MaxY > gm.MinY)
                {
                    result.Quads.Add(new GlyphQuad(new Vector2(pen + gm.MinX, baseline + gm.MinY),
                        new Vector2(pen + gm.MaxX, baseline + gm.MaxY), gm.UvMin, gm.UvMax, ch.Color ?? s.color, i));
                }

                pen += gm.Advance;
            }
        }

        result.Size = new Vector2(maxWidth, blockHeight);
        return result;
    }

    /// <summary>The width of the widest line without wrapping, and the height with wrapping at <paramref name="wrapWidth"/>.</summary>
    public static Vector2 Measure(string text, bool richText, IGlyphSource glyphs, float lineSpacing, float wrapWidth)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        var chars = RichText.Parse(text ?? string.Empty, richText);
        if (chars.Count == 0)
        {
            return Vector2.zero;
        }

        Request(glyphs, chars);
        float width = BreakLines(chars, glyphs, float.PositiveInfinity).Max(l => l.Width);
        int lineCount = BreakLines(chars, glyphs, wrapWidth).Count;
        return new Vector2(width, lineCount * glyphs.LineHeight * lineSpacing);
    }

    /// <summary>Whether <paramref name="cp"/> may start or end a line by itself when wrapping.</summary>
    public static bool IsCjk(int cp) =>
        cp is (>= 0x2E80 and <= 0x2FDF) or (>= 0x3000 and <= 0x30FF) or (>= 0x3100 and <= 0x31FF) or (>= 0x3400 and <= 0x4DBF)
            or (>= 0x4E00 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF)
            or (>= 0x20000 and <= 0x2FA1F);

    private static void Request(IGlyphSource glyphs, List<RichText.Character> chars)
    {
        var sb = new System.Text.StringBuilder(chars.Count);
        foreach (var c in chars)
        {
            sb.Append(char.ConvertFromUtf32(c.Codepoint));
        }

        glyphs.Request(sb.ToString());
    }

    private static bool Fits(List<RichText.Character> chars, IGlyphSource glyphs, TextLayoutSettings s)
    {
        Request(glyphs, chars);
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap;
        var lines = BreakLines(chars, glyphs, wrap ? s.rect.width : float.PositiveInfinity);
        float height = lines.Count * glyphs.LineHeight * s.lineSpacing;
        if (height > s.rect.height + 0.5f)
        {
            return false;
        }

        foreach (var (start, length, width) in lines)
        {
            if (width > s.rect.width + 0.5f)
            {
                return false;
            }

            // A word broken inside means the size is too large for the line.
            if (wrap && start + length < chars.Count && length > 0 && !IsBreakable(chars, start + length))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsBreakable(List<RichText.Character> chars, int next)
    {
        int cp = chars[next].Codepoint;
        int prev = chars[next - 1].Codepoint;
        return cp is ' ' or '\n' or '\t' || prev is ' ' or '\n' or '\t' || IsCjk(cp) || IsCjk(prev);
    }

    private static float Advance(IGlyphSource glyphs, int cp)
    {
        if (cp == '\r')
        {
            return 0f;
        }

        if (cp == '\t')
        {
            return glyphs.TryGet(' ', out var sp) ? sp.Advance * 4f : 0f;
        }

        return glyphs.TryGet(cp, out var g) ? g.Advance : 0f;
    }

    /// <summary>Lines as (first index, count, width without trailing spaces).</summary>
    private static List<(int Start, int Length, float Width)> BreakLines(List<RichText.Character> chars, IGlyphSource glyphs, float maxWidth)
    {
        var lines = new List<(int, int, float)>();
        bool wrap = maxWidth > 0f && float.IsFinite(maxWidth);
        int lineStart = 0;
        int breakStart = -1;
        int breakEnd = -1;
        float x = 0f;
        int i = 0;
        while (i < chars.Count)
        {
            int cp = chars[i].Codepoint;
            if (cp == '\n')
            {
                lines.Add(Line(chars, glyphs, lineStart, i));
                lineStart = i + 1;
                x = 0f;
                breakStart = breakEnd = -1;
                i++;
                continue;
            }

            bool isSpace = cp is ' ' or '\t';
            if (IsCjk(cp) && i > lineStart)
            {
                breakStart = breakEnd = i;
            }

            float adv = Advance(glyphs, cp);
            if (wrap && !isSpace && x + adv > maxWidth + 0.01f && i > lineStart)
            {
                if (breakStart > lineStart)
                {
                    lines.Add(Line(chars, glyphs, lineStart, breakEnd));
                    lineStart = i = breakStart;
                }
                else
                {
                    lines.Add(Line(chars, glyphs, lineStart, i));
                    lineStart = i;
                }

                x = 0f;
                breakStart = breakEnd = -1;
                continue;
            }

            x += adv;
            if (isSpace)
            {
                if (breakStart != i)
                {
                    breakEnd = i;
                }

                breakStart = i + 1;
            }
            else if (IsCjk(cp))
            {
                breakStart = breakEnd = i + 1;
            }

            i++;
        }

        lines.Add(Line(chars, glyphs, lineStart, chars.Count));
        return lines;
    }

    private static (int, int, float) Line(List<RichText.Character> chars, IGlyphSource glyphs, int start, int end)
    {
        int visibleEnd = end;
        while (visibleEnd > start && chars[visibleEnd - 1].Codepoint is ' ' or '\t' or '\r')
        {
            visibleEnd--;
        }

        float w = 0f;
        for (int i = start; i < visibleEnd; i++)
        {
            w += Advance(glyphs, chars[i].Codepoint);
        }

        return (start, end - start, w);
    }
}
