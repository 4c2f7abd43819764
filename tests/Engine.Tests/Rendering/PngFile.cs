/*
 * Builds a PNG in memory from rows of pixels. Write lays the rows out as scanlines, compresses
 * them and passes header, data and end marker to Chunk, which frames each with its length and
 * checksum. BigEndian supplies the byte order that PNG uses for integers.
 */
using System.IO.Compression;

namespace Engine.Tests.Rendering;

/// <summary>Writes minimal RGBA PNG files, top row first as the format stores them, independent of the engine's codec.</summary>
internal static class PngFile
{
    /// <summary>
    /// CRC-32 of each possible byte, worked out once so that Chunk needs one lookup per byte
    /// instead of eight shifts. For n = 128 the bit reaches the bottom after seven shifts, and the
    /// eighth step gives 0xEDB88320.
    /// </summary>
    private static readonly uint[] s_crcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++)
        {
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }

        return c;
    }).ToArray();

    /// <summary>A PNG whose rows are given top row first, as a picture is read.</summary>
    public static byte[] Write(Color32[][] rowsTopFirst)
    {
        // The first row sets the width, so there must be at least one row and all rows must be
        // equally long.
        int height = rowsTopFirst.Length, width = rowsTopFirst[0].Length;
        using var raw = new MemoryStream();
        foreach (var row in rowsTopFirst)
        {
            // Every scanline starts with its filter type; 0 means the bytes are stored unfiltered.
            raw.WriteByte(0);
            foreach (var p in row)
            {
                raw.Write([p.r, p.g, p.b, p.a]);
            }
        }

        using var packed = new MemoryStream();
        // The inner block ends before packed is read, because disposing the stream writes the last
        // compressed bytes and the checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }

        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, (uint)width);
        BigEndian(header, 4, (uint)height);
        // Eight bits per channel and colour type 6, RGBA. The last three bytes stay 0: standard
        // compression, standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        BigEndian(length, 0, (uint)data.Length);
        s.Write(length);
        // The checksum covers type and data, while the length above counts the data alone.
        var body = type.Select(c => (byte)c).Concat(data).ToArray();
        s.Write(body);
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in body)
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        var tail = new byte[4];
        BigEndian(tail, 0, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    private static void BigEndian(byte[] buffer, int offset, uint value)
    {
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }
}
