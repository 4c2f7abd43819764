/*
 * Turns number fields into integers by culture-independent TryParse, and any failure, overflow
 * included, becomes a ManifestFormatException that ParseString rethrows as is.
 */
using System.Globalization;

namespace Framework.Resources;

/// <summary>Strict invariant parsing of the decimal numbers of the manifest text.</summary>
internal static class ManifestNumbers
{
    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", " 5", "" and "4294967296" all throw.
    /// </summary>
    internal static uint ParseUInt(ReadOnlySpan<char> text) =>
        uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : throw Bad(text.ToString());

    internal static ulong ParseULong(ReadOnlySpan<char> text) =>
        ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : throw Bad(text.ToString());

    /// <summary>
    /// A sign passes here: "-1" parses, and CheckCount or NameAt then refuses it.
    /// </summary>
    internal static int ParseInt(ReadOnlySpan<char> text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw Bad(text.ToString());

    internal static long ParseLong(string text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw Bad(text);

    /// <summary>
    /// Returned, not thrown, so callers can use it in a throw expression.
    /// </summary>
    private static ManifestFormatException Bad(string text) => new("not a number of the expected width: '" + text + "'");
}
