using System.Globalization;

namespace Framework.Foundation;

public static partial class VessaExtension
{
    /// <summary>Replaces every "#v1#" with the first argument's text, then every "#v2#" with the second's, and so on,
    /// each step on the result of the one before; markers without an argument stay.</summary>
    /// <exception cref="ArgumentNullException">Arguments are given and the value or one of them is null.</exception>
    public static string StringReplaceEx(string value, params object?[]? args)
    {
        if (args == null || args.Length == 0)
        {
            return value;
        }

        ArgumentNullException.ThrowIfNull(value);
        string result = value;
        for (int n = 1; n <= args.Length; n++)
        {
            object arg = args[n - 1] ?? throw new ArgumentNullException(nameof(args), "argument " + n + " is null");
            string marker = string.Format(CultureInfo.InvariantCulture, "#v{0}#", n);
            result = result.Replace(marker, Convert.ToString(arg, CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }

        return result;
    }

    /// <summary>The display width of a text: 2 for each 16-bit character in U+2E80..U+9FFF or U+FF00..U+FFFF, 1 for any other.</summary>
    public static int GetStringRealLength(string text)
    {
        int length = 0;
        foreach (char c in text)
        {
            length += c is >= '\u2E80' and <= '\u9FFF' or >= '\uFF00' ? 2 : 1;
        }

        return length;
    }

    /// <summary>The height of the on-screen keyboard in pixels; a desktop has none, so 0.</summary>
    public static int GetKeyboardHeight() => 0;

    /// <summary>A sample entry point for scripts: returns <paramref name="a"/> − <paramref name="b"/>.</summary>
    public static int HotfixSampleAdd(int a, int b) => a - b;
}
