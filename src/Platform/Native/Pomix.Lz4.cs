using K4os.Compression.LZ4;

namespace Platform.Native;

public static partial class Pomix
{
    /// <summary>The largest block size the format accepts.</summary>
    public const int LZ4_MAX_INPUT_SIZE = 0x7E000000;

    /// <summary>The worst-case compressed size of <paramref name="inputSize"/> bytes; 0 when the size is out of range.</summary>
    public static int LZ4_compressBound(int inputSize) =>
        inputSize is < 0 or > LZ4_MAX_INPUT_SIZE ? 0 : LZ4Codec.MaximumOutputSize(inputSize);

    /// <summary>Compresses one block; returns the compressed size, 0 when it does not fit.</summary>
    public static int LZ4_compress_default(ReadOnlySpan<byte> src, Span<byte> dst, int srcSize, int dstCapacity)
    {
        if (srcSize < 0 || srcSize > src.Length || dstCapacity < 0 || srcSize > LZ4_MAX_INPUT_SIZE)
        {
            return 0;
        }

        int n = LZ4Codec.Encode(src[..srcSize], dst[..Math.Min(dstCapacity, dst.Length)]);
        return n > 0 || srcSize == 0 ? Math.Max(n, 0) : 0;
    }

    /// <summary>Decompresses one block; returns the decompressed size, or a negative value for malformed input or too small a buffer.</summary>
    public static int LZ4_decompress_safe(ReadOnlySpan<byte> src, Span<byte> dst, int compressedSize, int dstCapacity)
    {
        if (compressedSize < 0 || compressedSize > src.Length || dstCapacity < 0)
        {
            return -1;
        }

        int n = LZ4Codec.Decode(src[..compressedSize], dst[..Math.Min(dstCapacity, dst.Length)]);
        return n < 0 ? -1 : n;
    }

    public static int LZ4_compress_default(byte[] src, byte[] dst, int srcSize, int dstCapacity)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        return LZ4_compress_default(src.AsSpan(), dst.AsSpan(), srcSize, dstCapacity);
    }

    public static int LZ4_decompress_safe(byte[] src, byte[] dst, int compressedSize, int dstCapacity)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        return LZ4_decompress_safe(src.AsSpan(), dst.AsSpan(), compressedSize, dstCapacity);
    }
}
