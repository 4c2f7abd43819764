using System.Security.Cryptography;
using System.Text;

namespace Framework.Foundation;

/// <summary>AES over texts and bytes.</summary>
public static class AESUtily
{
    private const int ChunkSize = 1024 * 1024;

    /// <summary>AES-ECB with PKCS#7 over the UTF-8 bytes of <paramref name="str"/>, as base64; null for null or "".</summary>
    /// <remarks>ECB, so it is not the inverse of <see cref="AesDecrypt"/>.</remarks>
    /// <exception cref="CryptographicException">The key is not 16, 24 or 32 bytes.</exception>
    public static string? AesEncrypt(string? str, string key)
    {
        if (string.IsNullOrEmpty(str))
        {
            return null;
        }

        using Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        byte[] cipher = aes.EncryptEcb(Encoding.UTF8.GetBytes(str), PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>Base64-decodes <paramref name="str"/> and decrypts it with AES-CBC and PKCS#7; null for null or "".</summary>
    /// <exception cref="CryptographicException">A key of another length than 16, 24 or 32 bytes, an IV other than
    /// 16 bytes, or a padding error.</exception>
    /// <exception cref="FormatException">Bad base64.</exception>
    public static string? AesDecrypt(string? str, string key, string iv)
    {
        if (string.IsNullOrEmpty(str))
        {
            return null;
        }

        byte[] cipher = Convert.FromBase64String(str);
        using Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        byte[] plain = aes.DecryptCbc(cipher, Encoding.UTF8.GetBytes(iv), PaddingMode.PKCS7);
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>Encrypts <see cref="AesModel.Data"/> under the model's key rule, mode and padding; null on failure.</summary>
    public static byte[]? Encrypt(AesModel aesModel)
    {
        ArgumentNullException.ThrowIfNull(aesModel);
        try
        {
            using Aes aes = CreateCipher(aesModel);
            using ICryptoTransform transform = aes.CreateEncryptor();
            using var output = new MemoryStream();
            using (var crypto = new CryptoStream(output, transform, CryptoStreamMode.Write, leaveOpen: true))
            {
                crypto.Write(aesModel.Data, 0, aesModel.Data.Length);
                crypto.FlushFinalBlock();
            }

            return output.ToArray();
        }
        catch (Exception)
        {
            // Every failure of the cipher step (key size, mode, padding) is reported as no result.
            return null;
        }
    }

    /// <summary>Decrypts <see cref="AesModel.Data"/> under the model's key rule, mode and padding, reading the
    /// plaintext in 1 MiB chunks; null on failure.</summary>
    public static byte[]? Decrypt(AesModel aesModel)
    {
        ArgumentNullException.ThrowIfNull(aesModel);
        try
        {
            using Aes aes = CreateCipher(aesModel);
            using ICryptoTransform transform = aes.CreateDecryptor();
            using var input = new MemoryStream(aesModel.Data, writable: false);
            using var crypto = new CryptoStream(input, transform, CryptoStreamMode.Read);
            using var output = new MemoryStream();
            byte[] chunk = new byte[Math.Min(ChunkSize, Math.Max(aesModel.Data.Length, 16))];
            int read;
            while ((read = crypto.Read(chunk, 0, chunk.Length)) > 0)
            {
                output.Write(chunk, 0, read);
            }

            return output.ToArray();
        }
        catch (Exception)
        {
            // Every failure of the cipher step (key size, mode, padding) is reported as no result.
            return null;
        }
    }

    /// <summary>AES-256-CBC with PKCS#7 of the UTF-8 bytes of <paramref name="data"/> under the key rule, as base64;
    /// "" on failure.</summary>
    public static string Encrypt(string data, string key, string iv = "")
    {
        byte[]? cipher = Encrypt(new AesModel
        {
            Data = Encoding.UTF8.GetBytes(data),
            Key = key,
            IV = iv,
            Mode = CipherMode.CBC,
            Padding = PaddingMode.PKCS7,
        });
        return cipher == null ? "" : Convert.ToBase64String(cipher);
    }

    /// <summary>Reverses <see cref="Encrypt(string, string, string)"/>; "" on a cipher failure.</summary>
    /// <exception cref="FormatException">Bad base64.</exception>
    public static string Decrypt(string data, string key, string iv = "")
    {
        byte[]? plain = Decrypt(new AesModel
        {
            Data = Convert.FromBase64String(data),
            Key = key,
            IV = iv,
            Mode = CipherMode.CBC,
            Padding = PaddingMode.PKCS7,
        });
        return plain == null ? "" : Encoding.UTF8.GetString(plain);
    }

    private static Aes CreateCipher(AesModel model)
    {
        Aes aes = Aes.Create();
        try
        {
            aes.Key = RuleBytes(model.Key, 32);
            aes.IV = RuleBytes(model.IV, 16);
            aes.Mode = model.Mode;
            aes.Padding = model.Padding;
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }

    // The text is padded with spaces to `length` characters; its first `length` UTF-8 bytes are used, so a
    // longer text (or one with multi-byte characters) is cut.
    private static byte[] RuleBytes(string text, int length)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text.PadRight(length, ' '));
        return bytes.Length == length ? bytes : bytes.AsSpan(0, length).ToArray();
    }
}
