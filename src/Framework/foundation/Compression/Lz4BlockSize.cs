namespace Framework.Foundation;

/// <summary>Reads the decoded length of a raw LZ4 block from its sequence headers, without decoding it.</summary>
/// <remarks>A raw block carries no length of its own. Walking the tokens touches only the headers (literals are
/// skipped), so sizing the output exactly costs a small fraction of the decode and spares a retry per doubling.</remarks>
internal static class Lz4BlockSize
{
    /// <summary>The decoded length, or -1 when the headers are malformed or the length passes <paramref name="limit"/>.</summary>
    public static long Measure(ReadOnlySpan<byte> block, long limit)
    {
        long total = 0;
        int pos = 0;
        int end = block.Length;
        while (pos < end)
        {
            int token = block[pos++];
            long literals = token >> 4;
            if (literals == 15 && !ReadLength(block, ref pos, ref literals))
            {
                return -1;
            }

            if (literals > end - pos)
            {
                return -1;
            }

            pos += (int)literals;
            total += literals;
            if (pos == end)
            {
                // The last sequence holds literals only.
                return total <= limit ? total : -1;
            }

            if (end - pos < 2)
            {
                return -1;
            }

            int offset = block[pos] | (block[pos + 1] << 8);
            pos += 2;
            if (offset == 0 || offset > total)
            {
                return -1;
            }

            long match = token & 15;
            if (match == 15 && !ReadLength(block, ref pos, ref match))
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

    private static bool ReadLength(ReadOnlySpan<byte> block, ref int pos, ref long length)
    {
        int b;
        do
        {
            if (pos >= block.Length)
            {
                return false;
            }

            b = block[pos++];
            length += b;
        }
        while (b == 255);

        return true;
    }
}
