using System.Globalization;
using System.Text.RegularExpressions;

namespace Framework.Foundation;

/// <summary>Tests and transformations of texts.</summary>
/// <remarks>Only <see cref="EqualsIgnoreCase"/> and <see cref="ToTimeString"/> follow the process culture; everything
/// else is exact or invariant.</remarks>
public static class StringExtension
{
    /// <summary>True for null or "".</summary>
    public static bool IsNullOrEmpty(this string? text) => string.IsNullOrEmpty(text);

    /// <summary>True for a text that is empty or white space only; null gives false.</summary>
    public static bool IsEmpty(this string? text) => text != null && string.IsNullOrWhiteSpace(text);

    /// <summary>Case-insensitive comparison under the current culture; two nulls are equal.</summary>
    public static bool EqualsIgnoreCase(this string? a, string? b)
    {
        return string.Compare(a, b, StringComparison.CurrentCultureIgnoreCase) == 0;
    }

    /// <summary>The text without a trailing "(Clone)" (a blank before it stays).</summary>
    public static string TrimClone(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        const string Clone = "(Clone)";
        return text.EndsWith(Clone, StringComparison.Ordinal) ? text[..^Clone.Length] : text;
    }

    /// <summary>All matches of <paramref name="pattern"/>; null for a null or empty text.</summary>
    public static MatchCollection? RegMatches(this string? text, string pattern, RegexOptions options = RegexOptions.None)
    {
        return string.IsNullOrEmpty(text) ? null : Regex.Matches(text, pattern, options);
    }

    /// <summary>The first match of <paramref name="pattern"/>; null for a null or empty text.</summary>
    public static Match? RegMatch(this string? text, string pattern, RegexOptions options = RegexOptions.None)
    {
        return string.IsNullOrEmpty(text) ? null : Regex.Match(text, pattern, options);
    }

    /// <summary>Replaces every occurrence of the pattern's first matched text by <paramref name="replacement"/>,
    /// taken literally.</summary>
    public static string? RegReplace(this string? text, string pattern, string replacement, RegexOptions options = RegexOptions.None)
    {
        return string.IsNullOrEmpty(text) ? text : RegReplace(text, new Regex(pattern, options), replacement);
    }

    /// <summary>Replaces every occurrence of the expression's first matched text by <paramref name="replacement"/>,
    /// taken literally.</summary>
    public static string? RegReplace(this string? text, Regex? regex, string replacement)
    {
        return Replace(text, regex, _ => replacement);
    }

    /// <summary>Replaces every occurrence of the pattern's first matched text by <paramref name="function"/> of it.</summary>
    public static string? RegReplace(this string? text, string pattern, Func<string, string>? function, RegexOptions options = RegexOptions.None)
    {
        return string.IsNullOrEmpty(text) ? text : RegReplace(text, new Regex(pattern, options), function);
    }

    /// <summary>Replaces every occurrence of the expression's first matched text by <paramref name="function"/> of it.</summary>
    public static string? RegReplace(this string? text, Regex? regex, Func<string, string>? function)
    {
        return Replace(text, regex, function);
    }

    /// <summary>Whether some character lies in U+4E00 to U+9FA5; false for null or "".</summary>
    public static bool HasChinese(this string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        foreach (char c in text)
        {
            if (c >= '\u4E00' && c <= '\u9FA5')
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The format filled with the arguments (composite format, invariant); a malformed format is logged and
    /// comes back unfilled, a null or empty one comes back as it is.</summary>
    public static string? Fill(this string? format, params object?[] args)
    {
        if (string.IsNullOrEmpty(format))
        {
            return format;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException e)
        {
            Logger.LogError("Fail to Fill: {0}  Exception: {1}", format, e.Message);
            return format;
        }
    }

    /// <summary>The trimmed text as a decimal integer with an optional sign; 0 for null or anything that does not parse.</summary>
    public static int ToInt(this string? text)
    {
        if (text == null)
        {
            return 0;
        }

        return int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
            ? value
            : 0;
    }

    /// <summary>The pieces between separators, empty pieces left out; null for a null or empty text.</summary>
    public static string[]? SplitWithoutEmpty(this string? text, params char[] separators)
    {
        return string.IsNullOrEmpty(text) ? null : text.Split(separators, StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The date text, read by the current culture's rules, written with <paramref name="format"/> under the
    /// culture <paramref name="cultureName"/>; "" when it is no date.</summary>
    public static string ToTimeString(this string? dateText, string format = "yyyy-MM-dd HH:mm:ss", string cultureName = "zh-CN")
    {
        if (string.IsNullOrEmpty(dateText)
            || !DateTime.TryParse(dateText, CultureInfo.CurrentCulture, DateTimeStyles.None, out DateTime date))
        {
            return "";
        }

        return date.ToString(format, CultureInfo.GetCultureInfo(cultureName));
    }

    /// <summary>The part before the first <paramref name="marker"/>; the whole text when there is none.</summary>
    public static string? Before(this string? text, string? marker)
    {
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(marker))
        {
            return text;
        }

        int index = text.IndexOf(marker, StringComparison.Ordinal);
        return index < 0 ? text : text[..index];
    }

    /// <summary>The part after the last <paramref name="marker"/>; the whole text when there is none.</summary>
    public static string? After(this string? text, string? marker)
    {
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(marker))
        {
            return text;
        }

        int index = text.LastIndexOf(marker, StringComparison.Ordinal);
        return index < 0 ? text : text[(index + marker.Length)..];
    }

    /// <summary>The lower-cased extension of the last path element, dot included; "" when there is none.</summary>
    public static string GetExt(this string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return "";
        }

        int nameStart = fileName.LastIndexOfAny(['/', '\\']) + 1;
        int dot = fileName.LastIndexOf('.');
        return dot < nameStart ? "" : fileName[dot..].ToLowerInvariant();
    }

    /// <summary>Every "\" replaced by "/".</summary>
    public static string? Slash(this string? text)
    {
        return string.IsNullOrEmpty(text) ? text : text.Replace('\\', '/');
    }

    // The expression only finds the text to replace: every occurrence of its first match is then replaced by a
    // plain search, and group references are not expanded.
    private static string? Replace(string? text, Regex? regex, Func<string, string>? function)
    {
        if (string.IsNullOrEmpty(text) || regex == null || function == null)
        {
            return text;
        }

        Match match = regex.Match(text);
        if (!match.Success || match.Length == 0)
        {
            return text;
        }

        return text.Replace(match.Value, function(match.Value), StringComparison.Ordinal);
    }
}
