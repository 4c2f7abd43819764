using System.Globalization;

namespace Framework.Resources;

/// <summary>Strict invariant parsing of the decimal numbers of the manifest text.</summary>
internal static class ManifestNumbers
{
    internal static uint ParseUInt(string text) =>
        uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : throw Bad(text);

    internal static ulong ParseULong(string text) =>
        ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : throw Bad(text);

    internal static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw Bad(text);

    internal static long ParseLong(string text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw Bad(text);

    private static ManifestFormatException Bad(string text) => new("not a number of the expected width: '" + text + "'");
}
