using System.Text;

namespace Framework.Foundation;

public static partial class GameTool
{
    /// <summary>A pattern for one character from U+4E00 to U+9FA5.</summary>
    public const string ZH_REGEX = "[\\u4e00-\\u9fa5]";

    /// <summary>A pattern for a text made only of characters 0 to 127.</summary>
    public const string ASC_REGEX = "^[\\x00-\\x7f]*$";

    /// <summary>A pattern for a text made only of decimal digits.</summary>
    public const string NUM_REGEX = "^\\d+$";

    public const int NUM_MIN = 48;
    public const int NUM_MAX = 57;
    public const int ZH_MIN = 0x4E00;
    public const int ZH_MAX = 0x9FA5;
    public const int ASC_MIN = 0;
    public const int ASC_MAX = 127;
    public const int CHAR_A_U = 65;
    public const int CHAR_Z_U = 90;
    public const int CHAR_A_L = 97;
    public const int CHAR_Z_L = 122;

    /// <summary>True below 128: such a character is one unit wide, every other one two.</summary>
    public static bool IsAsc(char c) => c < 128;

    /// <summary>True for the break-friendly punctuation: space, "!", the double quote, "'", "," and ".".</summary>
    public static bool IsBlankDot(char c) => c is ' ' or '!' or '"' or '\'' or ',' or '.';

    /// <summary>The longest start of the text that fits <paramref name="width"/> units; line feeds are kept and not
    /// counted; the text itself for a negative width or one of at least twice its length.</summary>
    public static string ValidLen(string text, int width)
    {
        if (width < 0 || width >= 2 * text.Length)
        {
            return text;
        }

        var result = new StringBuilder(text.Length);
        int sum = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                result.Append(c);
                continue;
            }

            sum += CharWidth(c);
            if (sum > width)
            {
                break;
            }

            result.Append(c);
        }

        return result.ToString();
    }

    /// <summary>The same as <see cref="BreakLineComm"/>.</summary>
    public static string BreakLine(string text, int width) => BreakLineComm(text, width);

    /// <summary>Wraps the text by characters into lines of at most <paramref name="width"/> units, joined by line feeds.</summary>
    /// <remarks>Break-friendly punctuation that overflows a line stays at its end (unless it follows such punctuation),
    /// and the next line then starts counting with its width. A negative width, or one of at least twice the length,
    /// returns the text; a width below 2 returns "".</remarks>
    public static string BreakLineComm(string text, int width)
    {
        if (width < 0 || width >= 2 * text.Length)
        {
            return text;
        }

        if (width < 2)
        {
            return string.Empty;
        }

        var result = new StringBuilder(text.Length + (text.Length / Math.Max(1, width)) + 1);
        char prev = ' ';
        int run = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                result.Append(c);
                run = 0;
            }
            else
            {
                run += CharWidth(c);
                if (run > width)
                {
                    if (!IsBlankDot(prev) && IsBlankDot(c))
                    {
                        result.Append(c).Append('\n');
                    }
                    else
                    {
                        result.Append('\n').Append(c);
                    }

                    run = CharWidth(c);
                }
                else
                {
                    result.Append(c);
                }
            }

            prev = c;
        }

        return result.ToString();
    }

    /// <summary>The wrapping of <see cref="BreakLineComm"/>, one element per line, without line feeds; one empty line
    /// for a width below 2. Line feeds in the text end a line.</summary>
    public static string[] BreakLines(string text, int width)
    {
        if (width < 2)
        {
            return [string.Empty];
        }

        var lines = new List<string>();
        var line = new StringBuilder();
        char prev = ' ';
        int run = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines.Add(line.ToString());
                line.Clear();
                run = 0;
                continue;
            }

            run += CharWidth(c);
            if (run > width)
            {
                if (!IsBlankDot(prev) && IsBlankDot(c))
                {
                    line.Append(c);
                    lines.Add(line.ToString());
                    line.Clear();
                }
                else
                {
                    lines.Add(line.ToString());
                    line.Clear();
                    line.Append(c);
                }

                run = CharWidth(c);
            }
            else
            {
                line.Append(c);
            }

            prev = c;
        }

        lines.Add(line.ToString());
        return lines.ToArray();
    }

    /// <summary>Wraps space-separated words into lines joined by line feeds, counting every character as 1; every word
    /// is followed by a space. A text of one word falls back to <see cref="BreakLineComm"/>.</summary>
    public static string BreakLineDe(string text, int width)
    {
        string words = SplitWordsText(text);
        string[] pieces = words.Split('\n');
        if (pieces.Length < 2)
        {
            return BreakLineComm(words, width);
        }

        var result = new StringBuilder(words.Length + pieces.Length);
        int count = 0;
        foreach (string piece in pieces)
        {
            if (count + piece.Length > width)
            {
                result.Append('\n');
                count = 0;
            }

            result.Append(piece).Append(' ');
            count += piece.Length + 1;
        }

        return result.ToString();
    }

    /// <summary>Wraps space-separated words into lines, counting every character as 1 and not counting the joining
    /// space, so a line can be one character longer than <paramref name="width"/>.</summary>
    public static string[] BreakLinesDe(string text, int width)
    {
        string[] pieces = SplitWordsText(text).Split('\n');
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (string piece in pieces)
        {
            if (line.Length + piece.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }

            if (line.Length > 0)
            {
                line.Append(' ');
            }

            line.Append(piece);
        }

        if (line.Length > 0)
        {
            lines.Add(line.ToString());
        }

        return lines.ToArray();
    }

    /// <summary>The text split at line feeds and joined again with line feeds (so equal to it); null for null.</summary>
    public static string? BreakLinesWithN(string? text) => text == null ? null : string.Join('\n', text.Split('\n'));

    /// <summary>The texts joined by line feeds, none at the ends.</summary>
    public static string Concat(string[] texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        return string.Join('\n', texts);
    }

    private static int CharWidth(char c) => IsAsc(c) ? 1 : 2;

    private static string SplitWordsText(string text) =>
        text.Replace(" \n", "\n", StringComparison.Ordinal)
            .Replace("\n ", "\n", StringComparison.Ordinal)
            .Replace(' ', '\n');
}
