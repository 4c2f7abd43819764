using K4os.Compression.LZ4;

namespace Framework.Foundation;

/// <summary>Raw LZ4 blocks (no frame) over bytes and files, and gzip of whole files in place.</summary>
public static class CompressUtils
{
    /// <summary>Name of the native script library that exports the LZ4 entry points; this build links the codec.</summary>
    public const string LIBNAME = "pomix";

    // A raw LZ4 block cannot expand by more than this ratio.
    private const long MaxRatio = 255;

    /// <summary>Compresses the first <paramref name="srcSize"/> bytes of <paramref name="src"/> into
    /// <paramref name="dst"/>; the compressed size, 0 or less on failure.</summary>
    public static int LZ4_compress_default(byte[] src, byte[] dst, int srcSize, int dstCapacity)
    {
        return LZ4Codec.Encode(src, 0, srcSize, dst, 0, dstCapacity);
    }

    /// <summary>Decompresses <paramref name="compressedSize"/> bytes of <paramref name="src"/> into
    /// <paramref name="dst"/> without writing past <paramref name="dstCapacity"/>; the decompressed size, negative for
    /// malformed input or too small a destination.</summary>
    public static int LZ4_decompress_safe(byte[] src, byte[] dst, int compressedSize, int dstCapacity)
    {
        return LZ4Codec.Decode(src, 0, compressedSize, dst, 0, dstCapacity);
    }

    /// <summary>The largest compressed size of <paramref name="inputSize"/> bytes.</summary>
    public static int LZ4_compressBound(int inputSize) => LZ4Codec.MaximumOutputSize(inputSize);

    /// <summary>Decompresses the whole of <paramref name="src"/> as one LZ4 block; null (and a logged error) when it
    /// is malformed.</summary>
    /// <remarks>The output may be up to 255 times the input, the format's largest ratio; the buffer is sized from
    /// the block's own headers rather than a fixed multiple of the input.</remarks>
    public static byte[]? LZ4_Decompress(byte[] src)
    {
        ArgumentNullException.ThrowIfNull(src);
        long size = Lz4BlockSize.Measure(src, Limit(src.Length));
        if (size > 0)
        {
            byte[] exact = GC.AllocateUninitializedArray<byte>((int)size);
            if (LZ4Codec.Decode(src, exact) == size)
            {
                return exact;
            }
        }

        return DecodeWithoutHeaders(src);
    }

    /// <summary>Decompresses the whole of <paramref name="src"/> as one LZ4 block into a pooled buffer, for a caller
    /// that reads the bytes and lets them go (the manifest reply); null (and a logged error) when it is malformed.
    /// The bytes are those <see cref="LZ4_Decompress"/> gives; disposing the result returns the buffer.</summary>
    /// <remarks>A raw block carries no length, and reading its headers through first costs up to a fifth of the
    /// decode. Instead the buffer is sized from the ratio of the block's first 16 KiB, with a quarter to spare, and
    /// the block decodes in one pass; only a block that expands more than its start promised is measured exactly
    /// and decoded again.</remarks>
    public static Lz4Decoded? LZ4_DecompressPooled(byte[] src)
    {
        ArgumentNullException.ThrowIfNull(src);
        long limit = Limit(src.Length);
        long guess = Lz4BlockSize.Estimate(src, SampleLength, limit);
        if (guess > 0)
        {
            var decoded = new Lz4Decoded((int)guess);
            int code = LZ4Codec.Decode(src, decoded.Buffer);
            if (code > 0)
            {
                return decoded.Filled(code);
            }

            decoded.Dispose();
            long size = Lz4BlockSize.Measure(src, limit);
            if (size > guess)
            {
                decoded = new Lz4Decoded((int)size);
                if (LZ4Codec.Decode(src, decoded.Buffer) == size)
                {
                    return decoded.Filled((int)size);
                }

                decoded.Dispose();
            }
        }

        byte[]? plain = DecodeWithoutHeaders(src);
        return plain == null ? null : Lz4Decoded.Of(plain);
    }

    /// <summary>The first part of a block whose ratio sizes the pooled decode: long enough to pass the block's
    /// start, short enough to cost little beside the decode of even a highly compressed block.</summary>
    internal const int SampleLength = 16 * 1024;

    private static long Limit(int compressedLength) => Math.Min(MaxRatio * compressedLength, Array.MaxLength);

    /// <summary>Malformed headers (or a decode that disagrees with them): the codec reports its own code on the
    /// customary 3x buffer.</summary>
    private static byte[]? DecodeWithoutHeaders(byte[] src)
    {
        byte[] buffer = new byte[(int)Math.Min(3L * src.Length, Array.MaxLength)];
        int code = LZ4Codec.Decode(src, 0, src.Length, buffer, 0, buffer.Length);
        if (code > 0)
        {
            return buffer.AsSpan(0, code).ToArray();
        }

        Logger.LogError("Failed in decompress, return code: {0}", code);
        return null;
    }

    /// <summary>Compresses the file in place as one LZ4 block; the result of the codec (0 or less leaves the file).</summary>
    public static int LZ4_CompressFile(string path)
    {
        byte[] content = File.ReadAllBytes(path);
        byte[] buffer = new byte[LZ4_compressBound(content.Length)];
        int result = LZ4_compress_default(content, buffer, content.Length, buffer.Length);
        if (result > 0)
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            file.Write(buffer, 0, result);
        }
        else
        {
            Logger.LogError("Failed in compress, return code: {0}", result);
        }

        return result;
    }

    /// <summary>Decompresses the file in place; a block that does not decompress leaves the file.</summary>
    public static void LZ4_DecompressFile(string path)
    {
        byte[]? result = LZ4_Decompress(File.ReadAllBytes(path));
        if (result != null)
        {
            File.WriteAllBytes(path, result);
        }
    }

    /// <summary>Gzip-compresses the file in place.</summary>
    public static void ZipFile(string path)
    {
        byte[] content = File.ReadAllBytes(path);
        File.WriteAllBytes(path, ZipUtils.DeflateGZ(content, 0, content.Length));
    }

    /// <summary>Gzip-decompresses the file in place.</summary>
    /// <exception cref="InvalidDataException">The file is not a gzip stream.</exception>
    public static void UnzipFile(string path)
    {
        byte[] content = File.ReadAllBytes(path);
        File.WriteAllBytes(path, ZipUtils.InflateGZ(content, 0, content.Length));
    }
}
