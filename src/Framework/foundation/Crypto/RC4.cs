using System.Text;

namespace Framework.Foundation;

/// <summary>The RC4 stream cipher, in place; the same call encrypts and decrypts.</summary>
/// <remarks>The state is built anew for every call, and no keystream bytes are dropped.</remarks>
public static class RC4
{
    public static void Encrypt(byte[] bytes, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0)
        {
            throw new ArgumentException("An RC4 key needs at least one byte.", nameof(key));
        }

        Span<byte> s = stackalloc byte[256];
        for (int i = 0; i < 256; i++)
        {
            s[i] = (byte)i;
        }

        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
        }

        for (int n = 0, i = 0, j = 0; n < bytes.Length; n++)
        {
            i = (i + 1) & 0xFF;
            j = (j + s[i]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
            bytes[n] ^= s[(s[i] + s[j]) & 0xFF];
        }
    }

    public static void Encrypt(byte[] bytes, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Encrypt(bytes, Encoding.UTF8.GetBytes(key));
    }
}
