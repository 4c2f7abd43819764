using System.IO.Compression;

namespace Framework.Foundation;

/// <summary>Gzip and zlib streams.</summary>
public static class ZipUtils
{
    /// <summary>The read size, and the first room of the output, of the stream inflaters.</summary>
    public const int INFLATE_INITIAL_BUF_SIZE = 512;

    /// <summary>The gzip stream (default level) of <paramref name="length"/> bytes from <paramref name="offset"/>.</summary>
    public static byte[] DeflateGZ(byte[] bytes, int offset, int length)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(bytes, offset, length);
        }

        return output.ToArray();
    }

    /// <summary>The content of the gzip stream held in <paramref name="length"/> bytes from <paramref name="offset"/>.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a gzip stream.</exception>
    public static byte[] InflateGZ(byte[] bytes, int offset, int length)
    {
        using MemoryStream inflated = InflateGZ(new MemoryStream(bytes, offset, length, writable: false));
        return inflated.ToArray();
    }

    /// <summary>Inflates the gzip stream read from <paramref name="inputStream"/>, which is closed afterwards.</summary>
    /// <returns>A new stream positioned after its last byte: rewind it before reading.</returns>
    public static MemoryStream InflateGZ(Stream inputStream)
    {
        ArgumentNullException.ThrowIfNull(inputStream);
        using var gzip = new GZipStream(inputStream, CompressionMode.Decompress);
        return Drain(gzip);
    }

    /// <summary>Inflates a zlib or gzip stream (the header decides, as zlib's window bits 47 do) read from
    /// <paramref name="inputStream"/>, which is closed afterwards.</summary>
    /// <returns>A new stream positioned after its last byte: rewind it before reading.</returns>
    public static MemoryStream zlib_gzuncompr(Stream inputStream)
    {
        ArgumentNullException.ThrowIfNull(inputStream);
        Stream source = inputStream;
        if (!source.CanSeek)
        {
            var copy = new MemoryStream();
            using (inputStream)
            {
                inputStream.CopyTo(copy);
            }

            copy.Position = 0;
            source = copy;
        }

        long start = source.Position;
        bool gzip = source.ReadByte() == 0x1F && source.ReadByte() == 0x8B;
        source.Position = start;
        using Stream inflater = gzip
            ? new GZipStream(source, CompressionMode.Decompress)
            : new ZLibStream(source, CompressionMode.Decompress);
        return Drain(inflater);
    }

    private static MemoryStream Drain(Stream inflater)
    {
        var output = new MemoryStream(INFLATE_INITIAL_BUF_SIZE);
        byte[] buffer = new byte[INFLATE_INITIAL_BUF_SIZE];
        int read;
        while ((read = inflater.Read(buffer, 0, buffer.Length)) > 0)
        {
            output.Write(buffer, 0, read);
        }

        return output;
    }
}
