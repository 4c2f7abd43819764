using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Framework.Foundation;

/// <summary>Reads the decoded length of a raw LZ4 block from its sequence headers, without decoding it.</summary>
/// <remarks>A raw block carries no length of its own. Walking the tokens touches only the headers (literals are
/// skipped), so sizing the output exactly costs a small fraction of the decode and spares a retry per doubling.</remarks>
internal static class Lz4BlockSize
{
    /// <summary>The decoded length, or -1 when the headers are malformed or the length passes <paramref name="limit"/>.</summary>
    public static long Measure(ReadOnlySpan<byte> block, long limit)
    {
        // Every read below is checked against the block's end by hand, so the walk runs without bounds checks.
        ref byte start = ref MemoryMarshal.GetReference(block);
        long end = block.Length;
        long pos = 0;
        long total = 0;
        while (pos < end)
        {
            int token = Unsafe.Add(ref start, (nint)pos++);
            long literals = token >> 4;
            if (literals == 15 && !ReadLength(ref start, end, ref pos, ref literals))
            {
                return -1;
            }

            pos += literals;
            total += literals;
            if (pos >= end)
            {
                // The last sequence holds literals only, and they must end exactly at the block's end.
                return pos == end && total <= limit ? total : -1;
            }

            if (end - pos < 2)
            {
                return -1;
            }

            int offset = Unsafe.Add(ref start, (nint)pos) | (Unsafe.Add(ref start, (nint)(pos + 1)) << 8);
            pos += 2;
            if (offset == 0 || offset > total)
            {
                return -1;
            }

            long match = token & 15;
            if (match == 15 && !ReadLength(ref start, end, ref pos, ref match))
            {
                return -1;
            }

            total += match + 4;
            if (total > limit)
            {
                return -1;
            }
        }

        // An empty block, or one that ends after a match: neither is a valid end.
        return end == 0 ? 0 : -1;
    }

    /// <summary>A decoded length to size a buffer by: the exact length of a block of at most
    /// <paramref name="sampleLength"/> bytes, else the ratio of the sequences that start in its first
    /// <paramref name="sampleLength"/> bytes applied to the whole, with a quarter to spare (at most
    /// <paramref name="limit"/>); -1 when those headers are malformed.</summary>
    public static long Estimate(ReadOnlySpan<byte> block, int sampleLength, long limit)
    {
        if (block.Length <= sampleLength)
        {
            return Measure(block, limit);
        }

        ref byte start = ref MemoryMarshal.GetReference(block);
        long end = block.Length;
        long pos = 0;
        long total = 0;
        while (pos < sampleLength)
        {
            int token = Unsafe.Add(ref start, (nint)pos++);
            long literals = token >> 4;
            if (literals == 15 && !ReadLength(ref start, end, ref pos, ref literals))
            {
                return -1;
            }

            pos += literals;
            total += literals;
            if (end - pos < 2)
            {
                // Literals up to the end: the whole block was read after all.
                return pos == end && total <= limit ? total : -1;
            }

            int offset = Unsafe.Add(ref start, (nint)pos) | (Unsafe.Add(ref start, (nint)(pos + 1)) << 8);
            pos += 2;
            if (offset == 0 || offset > total)
            {
                return -1;
            }

            long match = token & 15;
            if (match == 15 && !ReadLength(ref start, end, ref pos, ref match))
            {
                return -1;
            }

            total += match + 4;
        }

        double perByte = (double)total / pos;
        return (long)Math.Min(limit, (perByte * end * 1.25) + 4096);
    }

    private static bool ReadLength(ref byte start, long end, ref long pos, ref long length)
    {
        int b;
        do
        {
            if (pos >= end)
            {
                return false;
            }

            b = Unsafe.Add(ref start, (nint)pos++);
            length += b;
        }
        while (b == 255);

        return true;
    }
}
