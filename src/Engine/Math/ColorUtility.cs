/*
 * Writes colours as hex digits and reads them back from hex text or a fixed table of names. Both
 * directions pass through Color32, so a channel has 256 levels and finer float detail is lost on a
 * round trip. The written text has no leading '#', which TryParseHtmlString needs to recognise
 * hex, so callers must add it before parsing.
 */
using System.Globalization;

namespace Engine;

/// <summary>Conversions between <see cref="Color"/> and HTML colour text.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Names match in any letter case but must otherwise be exact, since the text is not trimmed.
    /// Several names share a value, such as cyan and aqua, so a colour does not map back to one
    /// name.
    /// </summary>
    private static readonly Dictionary<string, Color32> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color32(255, 0, 0, 255),
        ["cyan"] = new Color32(0, 255, 255, 255),
        ["blue"] = new Color32(0, 0, 255, 255),
        ["darkblue"] = new Color32(0, 0, 160, 255),
        ["lightblue"] = new Color32(173, 216, 230, 255),
        ["purple"] = new Color32(128, 0, 128, 255),
        ["yellow"] = new Color32(255, 255, 0, 255),
        ["lime"] = new Color32(0, 255, 0, 255),
        ["fuchsia"] = new Color32(255, 0, 255, 255),
        ["white"] = new Color32(255, 255, 255, 255),
        ["silver"] = new Color32(192, 192, 192, 255),
        ["grey"] = new Color32(128, 128, 128, 255),
        ["gray"] = new Color32(128, 128, 128, 255),
        ["black"] = new Color32(0, 0, 0, 255),
        ["orange"] = new Color32(255, 165, 0, 255),
        ["brown"] = new Color32(165, 42, 42, 255),
        ["maroon"] = new Color32(128, 0, 0, 255),
        ["green"] = new Color32(0, 128, 0, 255),
        ["olive"] = new Color32(128, 128, 0, 255),
        ["navy"] = new Color32(0, 0, 128, 255),
        ["teal"] = new Color32(0, 128, 128, 255),
        ["aqua"] = new Color32(0, 255, 255, 255),
        ["magenta"] = new Color32(255, 0, 255, 255),
    };

    /// <summary>"RRGGBB": each channel is round-half-away(clamp01(c)·255) as two upper-case hex digits.</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        // The implicit conversion clamps and rounds. A channel of 0.5 becomes 127.5, then 128, and
        // prints as 80.
        Color32 c = color;
        return c.r.ToString("X2", CultureInfo.InvariantCulture) + c.g.ToString("X2", CultureInfo.InvariantCulture)
            + c.b.ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>"RRGGBBAA": each channel is round-half-away(clamp01(c)·255) as two upper-case hex digits.</summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        Color32 c = color;
        // Reuses the RGB text, so the first six digits of both formats agree for a given colour.
        return ToHtmlStringRGB(color) + c.a.ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name ("red", "lightblue", ...).
    /// </summary>
    /// <returns>False, with <paramref name="color"/> left clear, when the text is none of these.</returns>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        // Assigned before any check, so each early return below leaves the result clear.
        color = Color.clear;
        if (string.IsNullOrEmpty(htmlString))
        {
            return false;
        }

        // Without '#' the text can only be a name; bare hex digits such as FF0000 are rejected.
        if (htmlString[0] != '#')
        {
            if (!s_named.TryGetValue(htmlString, out var named))
            {
                return false;
            }

            color = named;
            return true;
        }

        var hex = htmlString.AsSpan(1);
        Span<byte> channels = stackalloc byte[4];
        // The three- and six-digit forms carry no alpha and keep this opaque default; the longer
        // forms overwrite it.
        channels[3] = 255;
        switch (hex.Length)
        {
            case 3:
            case 4:
                for (var i = 0; i < hex.Length; i++)
                {
                    if (!TryHexDigit(hex[i], out var d))
                    {
                        return false;
                    }

                    // Short forms repeat each digit, and d * 17 equals d * 16 + d: A is 10, giving
                    // 170, the same as AA.
                    channels[i] = (byte)(d * 17);
                }

                break;
            case 6:
            case 8:
                // Two digits make one channel, so the loop fills three channels for six digits and
                // four for eight.
                for (var i = 0; i < hex.Length / 2; i++)
                {
                    if (!TryHexDigit(hex[2 * i], out var hi) || !TryHexDigit(hex[2 * i + 1], out var lo))
                    {
                        return false;
                    }

                    // The first digit of a pair is the high one: 80 gives 8 * 16 + 0 = 128.
                    channels[i] = (byte)(hi * 16 + lo);
                }

                break;
            // Other lengths end here, including a lone '#', which leaves no digits.
            default:
                return false;
        }

        // Reached only when every digit was valid, so a half-read colour is never returned. The
        // assignment converts bytes to floats by dividing by 255.
        color = new Color32(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    private static bool TryHexDigit(char c, out int value)
    {
        // Accepts only the ASCII digits and letters; -1 marks everything else, and since valid
        // digits are 0 to 15 the sign alone tells success.
        value = c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };
        return value >= 0;
    }
}
