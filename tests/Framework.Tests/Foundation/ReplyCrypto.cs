using System.Security.Cryptography;
using System.Text;

namespace Framework.Tests.Foundation;

/// <summary>The server's half of the encrypted reply protocol, with a key pair made for the test run.</summary>
internal sealed class ReplyCrypto : IDisposable
{
    public const string Iv = "0102030405060708";

    private static readonly Lazy<ReplyCrypto> s_shared = new(() => new ReplyCrypto());
    private readonly RSA _rsa = RSA.Create(2048);

    /// <summary>One key pair for the whole run: making 2048-bit keys is slow.</summary>
    public static ReplyCrypto Shared => s_shared.Value;

    /// <summary>The client's private key as the deployment file holds it: base64 of PKCS#8 DER, no marker lines.</summary>
    public string ClientPrivateKey => Convert.ToBase64String(_rsa.ExportPkcs8PrivateKey());

    public string ClientPrivateKeyPkcs1 => Convert.ToBase64String(_rsa.ExportRSAPrivateKey());

    public string ServerPublicKey => Convert.ToBase64String(_rsa.ExportSubjectPublicKeyInfo());

    public RSA Rsa => _rsa;

    /// <summary>The reply {"ak", "ct"} that carries <paramref name="text"/> under the AES key text <paramref name="aesKey"/>.</summary>
    /// <remarks><paramref name="announcedKey"/>, when given, is the key text sent in "ak" instead of the one used.</remarks>
    public string Encrypt(string text, string aesKey = "0123456789abcdef0123456789abcdef", string iv = Iv, string? announcedKey = null)
    {
        string ak = Convert.ToBase64String(
            _rsa.Encrypt(Encoding.UTF8.GetBytes(announcedKey ?? aesKey), RSAEncryptionPadding.Pkcs1));
        using Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(aesKey);
        string ct = Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(iv)));
        return "{\"code\":0,\"ak\":\"" + ak + "\",\"ct\":\"" + ct + "\"}";
    }

    public void Dispose() => _rsa.Dispose();
}
