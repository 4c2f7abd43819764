using System.Formats.Asn1;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Framework.Foundation;

/// <summary>Turns an encrypted API reply {"ak", "ct"} back into its text.</summary>
/// <remarks>Failures go to the engine's error log with their reason only: neither the key, nor the reply, nor any
/// part of the plaintext is written. Any thread.</remarks>
internal static class ReplyDecryptor
{
    /// <summary>The reply's text: a reply that is empty, not a JSON object, or without both "ak" and "ct" comes back
    /// unchanged; an encrypted reply that cannot be decrypted gives null after a logged error.</summary>
    public static string? Decrypt(string? reply, string clientPrivateKey, string iv)
    {
        if (string.IsNullOrEmpty(reply))
        {
            return reply;
        }

        ServerDataFormat? data = ServerDataFormat.FromJson(reply);
        if (data == null || data.ak.IsNullOrEmpty() || data.ct.IsNullOrEmpty())
        {
            return reply;
        }

        using RSA? rsa = ParsePrivateKey(clientPrivateKey);
        if (rsa == null)
        {
            Fail("the client private key does not parse");
            return null;
        }

        byte[]? keyBytes = RsaDecrypt(data.ak, rsa);
        if (keyBytes == null)
        {
            Fail("the reply key does not decrypt");
            return null;
        }

        try
        {
            return AESUtily.AesDecrypt(data.ct, Encoding.UTF8.GetString(keyBytes), iv);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            Fail("the reply content does not decrypt (" + e.GetType().Name + ")");
            return null;
        }
    }

    /// <summary>A private key from PEM or bare base64 text, in PKCS#8 or PKCS#1 form; null when it does not parse.</summary>
    public static RSA? ParsePrivateKey(string? pem)
    {
        if (string.IsNullOrWhiteSpace(pem))
        {
            return null;
        }

        var base64 = new StringBuilder(pem.Length);
        foreach (string line in pem.Split('\n'))
        {
            if (!line.TrimStart().StartsWith("-----", StringComparison.Ordinal))
            {
                base64.Append(line);
            }
        }

        byte[] der;
        try
        {
            der = Convert.FromBase64String(base64.ToString());
        }
        catch (FormatException)
        {
            return null;
        }

        var rsa = RSA.Create();
        try
        {
            if (IsPkcs8(der))
            {
                rsa.ImportPkcs8PrivateKey(der, out _);
            }
            else
            {
                rsa.ImportRSAPrivateKey(der, out _);
            }

            return rsa;
        }
        catch (CryptographicException)
        {
            rsa.Dispose();
            return null;
        }
    }

    /// <summary>Whether DER bytes have the PKCS#8 shape (version, then an algorithm sequence) rather than PKCS#1's
    /// (version, then the modulus).</summary>
    private static bool IsPkcs8(byte[] der)
    {
        try
        {
            var key = new AsnReader(der, AsnEncodingRules.DER).ReadSequence();
            key.ReadInteger();
            return key.HasData && key.PeekTag().HasSameClassAndValue(Asn1Tag.Sequence);
        }
        catch (AsnContentException)
        {
            // Not DER at all: neither import can take it, and the PKCS#1 one reports that.
            return false;
        }
    }

    /// <summary>RSA PKCS#1 v1.5 decryption of base64 text in key-size blocks; null for empty input, bad base64 or
    /// any decryption failure.</summary>
    public static byte[]? RsaDecrypt(string? base64, RSA rsa)
    {
        if (string.IsNullOrEmpty(base64))
        {
            return null;
        }

        try
        {
            byte[] cipher = Convert.FromBase64String(base64);
            int block = rsa.KeySize / 8;
            if (cipher.Length <= block)
            {
                return rsa.Decrypt(cipher, RSAEncryptionPadding.Pkcs1);
            }

            using var plain = new MemoryStream();
            for (int offset = 0; offset < cipher.Length; offset += block)
            {
                int length = Math.Min(block, cipher.Length - offset);
                plain.Write(rsa.Decrypt(cipher.AsSpan(offset, length).ToArray(), RSAEncryptionPadding.Pkcs1));
            }

            return plain.ToArray();
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            return null;
        }
    }

    private static void Fail(string reason)
    {
        EngineLog.Log(LogLevel.Error, "DecryptSeverData: encrypted reply dropped, " + reason);
    }
}
