namespace Platform.Native;

/// <summary>A view of native memory: an address and a 32-bit byte count.</summary>
/// <remarks>
/// The view does not own the memory. Whoever receives a view filled by <see cref="Pomix.fsni_alloc"/> frees it
/// with <see cref="Pomix.fsni_free"/> (the file layer's <c>FreeFileData</c>). A view reaches Lua as a string
/// holding a copy of its bytes, or nil when its address is 0.
/// </remarks>
public struct UnmanagedDataView
{
    /// <summary>The view with address 0 and length 0.</summary>
    public static readonly UnmanagedDataView NullValue = default;

    public IntPtr pointer;
    public int length;

    public UnmanagedDataView(IntPtr d, int l)
    {
        pointer = d;
        length = l;
    }

    /// <summary>True when the address or the length is 0.</summary>
    public readonly bool IsNull() => pointer == IntPtr.Zero || length == 0;

    public void SetPointer(IntPtr d, int l)
    {
        pointer = d;
        length = l;
    }

    /// <summary>The viewed bytes; empty for a null view.</summary>
    public readonly unsafe ReadOnlySpan<byte> AsSpan() =>
        IsNull() ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>((void*)pointer, length);
}
