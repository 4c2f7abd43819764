using System.Buffers;

namespace Framework.Foundation;

/// <summary>The bytes of a decompressed LZ4 block in a pooled buffer; valid until disposed, which returns the buffer.</summary>
public sealed class Lz4Decoded : IDisposable
{
    private readonly bool _pooled;
    private byte[]? _buffer;
    private int _length;

    internal Lz4Decoded(int capacity)
    {
        _buffer = ArrayPool<byte>.Shared.Rent(capacity);
        _pooled = true;
    }

    private Lz4Decoded(byte[] plain)
    {
        _buffer = plain;
        _length = plain.Length;
    }

    /// <summary>The decoded bytes.</summary>
    /// <exception cref="ObjectDisposedException">The buffer went back to the pool.</exception>
    public ReadOnlySpan<byte> Span => (_buffer ?? throw new ObjectDisposedException(nameof(Lz4Decoded))).AsSpan(0, _length);

    /// <summary>How many bytes were decoded.</summary>
    public int Length => _length;

    /// <summary>The whole buffer to decode into.</summary>
    internal byte[] Buffer => _buffer!;

    public void Dispose()
    {
        byte[]? buffer = Interlocked.Exchange(ref _buffer, null);
        if (buffer != null && _pooled)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    internal static Lz4Decoded Of(byte[] plain) => new(plain);

    internal Lz4Decoded Filled(int length)
    {
        _length = length;
        return this;
    }
}
