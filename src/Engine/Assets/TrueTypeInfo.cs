/*
 * Checks that a byte array is a font file, takes its vertical metrics and turns its character map
 * into a list of ranges. Read runs Parse, which finds the tables and passes the character map to
 * ReadCmap to fill the ranges. HasGlyph later searches those ranges and may go back to the file
 * bytes, so the array must stay unchanged while the object is in use.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>The few tables of a TrueType or OpenType file the font code needs: vertical metrics and the character map.</summary>
internal sealed class TrueTypeInfo
{
    private readonly byte[] _data;
    /// <summary>
    /// Start and End are inclusive. For kind 12, Offset is the glyph index of Start; for kind 4 it
    /// is the byte position in the file of Start's glyph entry, or 0 when Delta alone gives the
    /// glyph.
    /// </summary>
    private readonly List<(uint Start, uint End, int Kind, int Offset, int Delta)> _ranges = new();

    private TrueTypeInfo(byte[] data)
    {
        _data = data;
    }

    internal int UnitsPerEm { get; private set; }

    internal int Ascender { get; private set; }

    internal int Descender { get; private set; }

    internal int LineGap { get; private set; }

    /// <summary>Reads the tables; null when the data is not a font file this code understands.</summary>
    internal static TrueTypeInfo? Read(byte[] data)
    {
        try
        {
            var info = new TrueTypeInfo(data);
            return info.Parse() ? info : null;
        }
        catch (ArgumentOutOfRangeException)
        {
            // A truncated file or a wild table offset makes AsSpan throw in the readers below, and
            // that ends here as null.
            return null;
        }
    }

    /// <summary>Whether the character map gives <paramref name="codepoint"/> a glyph.</summary>
    internal bool HasGlyph(int codepoint)
    {
        // The first range holding the code point decides, even when its answer is no glyph.
        foreach (var (start, end, kind, offset, delta) in _ranges)
        {
            if (codepoint < start || codepoint > end)
            {
                continue;
            }

            if (kind == 12)
            {
                return offset + (codepoint - (int)start) != 0;
            }

            // Format 4: either delta alone, or an entry of the glyph index array found through idRangeOffset.
            if (offset == 0)
            {
                // The sum wraps at 16 bits: code point 65 with delta -29 gives glyph 36.
                return ((codepoint + delta) & 0xFFFF) != 0;
            }

            int glyph = U16(offset + (2 * (codepoint - (int)start)));
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }

        return false;
    }

    private bool Parse()
    {
        uint tag = U32(0);
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565)
        {
            return false;
        }

        int tables = U16(4);
        int head = -1, hhea = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // Table records of 16 bytes follow a 12-byte header.
            int record = 12 + (16 * i);
            int at = (int)U32(record + 8);
            switch (U32(record))
            {
                case 0x68656164:
                    head = at;
                    break;
                case 0x68686561:
                    hhea = at;
                    break;
                case 0x636D6170:
                    cmap = at;
                    break;
            }
        }

        // The character map is optional: without it the metrics still load and HasGlyph returns
        // false.
        if (head < 0 || hhea < 0)
        {
            return false;
        }

        UnitsPerEm = U16(head + 18);
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        if (cmap >= 0)
        {
            ReadCmap(cmap);
        }

        // GlyphAtlas divides by this height, so it must be positive.
        return Ascender - Descender > 0;
    }

    private void ReadCmap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap + 4 + (8 * i));
            int encoding = U16(cmap + 6 + (8 * i));
            int sub = cmap + (int)U32(cmap + 8 + (8 * i));
            int format = U16(sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            // Format 12 beats format 4 in either order; between equal formats the later subtable
            // wins.
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = sub;
                bestFormat = format;
            }
        }

        if (bestFormat == 4)
        {
            int segments = U16(best + 6) / 2;
            // Two bytes separate ends from starts. With 3 segments the arrays begin at 14, 22, 28
            // and 34 bytes from the subtable.
            int ends = best + 14, starts = ends + (2 * segments) + 2, deltas = starts + (2 * segments), offsets = deltas + (2 * segments);
            for (int s = 0; s < segments; s++)
            {
                int rangeOffset = U16(offsets + (2 * s));
                // A nonzero range offset counts from its own position, so that position is added.
                _ranges.Add(((uint)U16(starts + (2 * s)), (uint)U16(ends + (2 * s)), 4,
                    rangeOffset == 0 ? 0 : offsets + (2 * s) + rangeOffset, S16(deltas + (2 * s))));
            }
        }
        else if (bestFormat == 12)
        {
            uint groups = U32(best + 12);
            for (int g = 0; g < groups; g++)
            {
                int at = best + 16 + (12 * g);
                _ranges.Add((U32(at), U32(at + 4), 12, (int)U32(at + 8), 0));
            }
        }
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));

    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));
}
