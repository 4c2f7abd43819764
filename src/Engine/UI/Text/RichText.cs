/*
 * Scans a string once and yields one entry per code point, each paired with the colour in force at
 * that spot. Parse offers each '<' to TryTag, which either consumes a whole tag or refuses it, so
 * that the bracket becomes ordinary text. Open colours sit on a stack that Parse creates and
 * TryTag pushes and pops, which makes nesting work. Strip runs the same parse and keeps only the
 * code points.
 */
using System.Globalization;

namespace Engine.UI;

/// <summary>Splits rich text into code points with their colours; the tags themselves are not drawn.</summary>
/// <remarks>
/// Understands &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;, &lt;color=name&gt; and &lt;/color&gt; (nested),
/// and drops &lt;b&gt;, &lt;i&gt;, &lt;size=n&gt; and their closing tags. Anything else between angle brackets is text.
/// </remarks>
public static class RichText
{
    /// <summary>
    /// Color is null outside colour tags, and TextLayout then uses the colour from its settings.
    /// </summary>
    public readonly record struct Character(int Codepoint, Color32? Color);

    public static List<Character> Parse(string text, bool richText)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new List<Character>(text.Length);
        var colors = new Stack<Color32>();
        int i = 0;
        while (i < text.Length)
        {
            // When the tag is refused, end is ignored and only '<' is added; scanning resumes at
            // the next character.
            if (richText && text[i] == '<' && TryTag(text, i, colors, out int end))
            {
                i = end;
                continue;
            }

            int cp;
            // A surrogate pair takes two chars but makes one entry, so indices into the result can
            // differ from indices into the string.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i += 2;
            }
            else
            {
                cp = text[i];
                i++;
            }

            result.Add(new Character(cp, colors.Count > 0 ? colors.Peek() : null));
        }

        return result;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var c in Parse(text, true))
        {
            sb.Append(char.ConvertFromUtf32(c.Codepoint));
        }

        return sb.ToString();
    }

    /// <summary>
    /// Changes the stack only when it returns true; end is meaningful only then.
    /// </summary>
    private static bool TryTag(string text, int start, Stack<Color32> colors, out int end)
    {
        end = start;
        int close = text.IndexOf('>', start + 1);
        if (close < 0)
        {
            return false;
        }

        var tag = text.AsSpan(start + 1, close - start - 1).Trim();
        end = close + 1;
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase) || tag.Equals("/b", StringComparison.OrdinalIgnoreCase)
            || tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase)
            || tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            // The number is checked but not used: "size=12" is dropped, while "size=big" stays
            // visible as text.
            return float.TryParse(tag[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out _);
        }

        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            // A closing tag with nothing open is still swallowed, so it does not show.
            if (colors.Count > 0)
            {
                colors.Pop();
            }

            return true;
        }

        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim().Trim('"').ToString();
            if (ColorUtility.TryParseHtmlString(value, out var c))
            {
                colors.Push(c);
                return true;
            }
        }

        return false;
    }
}
