using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Native;

public static partial class Pomix
{
    /// <summary>Allocates native memory that stays valid until <see cref="fsni_free"/>; 0 for a negative size or on failure.</summary>
    public static unsafe IntPtr fsni_alloc(int size)
    {
        if (size < 0)
        {
            return IntPtr.Zero;
        }

        try
        {
            return (IntPtr)NativeMemory.Alloc((nuint)Math.Max(size, 1));
        }
        catch (OutOfMemoryException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>Frees memory from <see cref="fsni_alloc"/> or the duplicating functions; 0 is ignored.</summary>
    public static unsafe void fsni_free(IntPtr buf)
    {
        if (buf != IntPtr.Zero)
        {
            NativeMemory.Free((void*)buf);
        }
    }

    /// <summary>A NUL-terminated UTF-8 copy of <paramref name="s"/> in native memory, with its byte length.</summary>
    public static IntPtr fsni_strdup(string s, out int len)
    {
        ArgumentNullException.ThrowIfNull(s);
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        len = bytes.Length;
        return CopyToNative(bytes, bytes.Length);
    }

    /// <summary>The UTF-8 byte length of <paramref name="s"/>.</summary>
    public static int fsni_strlen(string s) => s is null ? 0 : Encoding.UTF8.GetByteCount(s);

    /// <summary>The first <paramref name="len"/> UTF-8 bytes of <paramref name="s"/> as a NUL-terminated native copy.</summary>
    public static IntPtr fsni_strndup(string s, int len)
    {
        ArgumentNullException.ThrowIfNull(s);
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        return CopyToNative(bytes, Math.Clamp(len, 0, bytes.Length));
    }

    /// <summary>A native copy of <paramref name="len"/> bytes at <paramref name="s"/>.</summary>
    public static unsafe IntPtr fsni_memdup(IntPtr s, int len)
    {
        if (s == IntPtr.Zero || len < 0)
        {
            return IntPtr.Zero;
        }

        IntPtr copy = fsni_alloc(len);
        if (copy != IntPtr.Zero)
        {
            Buffer.MemoryCopy((void*)s, (void*)copy, len, len);
        }

        return copy;
    }

    private static unsafe IntPtr CopyToNative(byte[] bytes, int count)
    {
        IntPtr p = fsni_alloc(count + 1);
        if (p == IntPtr.Zero)
        {
            return p;
        }

        var dest = new Span<byte>((void*)p, count + 1);
        bytes.AsSpan(0, count).CopyTo(dest);
        dest[count] = 0;
        return p;
    }
}
