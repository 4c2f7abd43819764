using System.Globalization;

namespace ContentServer;

/// <summary>The part of a file one Range header asks for.</summary>
internal readonly record struct ByteRange(RangeKind Kind, long Start, long Length)
{
    /// <summary>
    /// Reads a single "bytes=" range against a file of <paramref name="fileLength"/> bytes. A header that is
    /// malformed or asks for several ranges is ignored (the whole file is sent), as HTTP allows; a well-formed
    /// range that starts past the end, or an empty suffix, cannot be satisfied.
    /// </summary>
    public static ByteRange Parse(string? header, long fileLength)
    {
        var whole = new ByteRange(RangeKind.Whole, 0, fileLength);
        if (string.IsNullOrWhiteSpace(header))
        {
            return whole;
        }

        string text = header.Trim();
        const string Unit = "bytes=";
        if (!text.StartsWith(Unit, StringComparison.OrdinalIgnoreCase) || text.Contains(','))
        {
            return whole;
        }

        string rangeText = text[Unit.Length..].Trim();
        int dash = rangeText.IndexOf('-');
        if (dash < 0)
        {
            return whole;
        }

        string first = rangeText[..dash].Trim();
        string last = rangeText[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (!TryNumber(last, out long suffix))
            {
                return whole;
            }

            if (suffix == 0 || fileLength == 0)
            {
                return new ByteRange(RangeKind.Unsatisfiable, 0, 0);
            }

            long size = Math.Min(suffix, fileLength);
            return new ByteRange(RangeKind.Partial, fileLength - size, size);
        }

        if (!TryNumber(first, out long start))
        {
            return whole;
        }

        long end = fileLength - 1;
        if (last.Length > 0)
        {
            if (!TryNumber(last, out long requestedEnd) || requestedEnd < start)
            {
                return whole;
            }

            end = Math.Min(requestedEnd, fileLength - 1);
        }

        if (start >= fileLength)
        {
            return new ByteRange(RangeKind.Unsatisfiable, 0, 0);
        }

        return new ByteRange(RangeKind.Partial, start, end - start + 1);
    }

    private static bool TryNumber(string text, out long value)
    {
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}

/// <summary>What a Range header comes to.</summary>
internal enum RangeKind
{
    /// <summary>No usable range: 200 with the whole file.</summary>
    Whole,

    /// <summary>206 with these bytes.</summary>
    Partial,

    /// <summary>416.</summary>
    Unsatisfiable,
}
