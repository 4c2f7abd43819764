using System.Security.Cryptography;

namespace Framework.Foundation;

/// <summary>One AES request for <see cref="AESUtily.Encrypt(AesModel)"/> and <see cref="AESUtily.Decrypt(AesModel)"/>.</summary>
/// <remarks>The key text is padded with spaces to 32 characters and cut to 32 UTF-8 bytes (always AES-256); the IV
/// text likewise to 16 characters and 16 bytes.</remarks>
public sealed class AesModel
{
    /// <summary>Plaintext for encryption, ciphertext for decryption.</summary>
    public byte[] Data { get; set; } = [];

    public string Key { get; set; } = "";

    public string IV { get; set; } = "";

    public CipherMode Mode { get; set; } = CipherMode.CBC;

    public PaddingMode Padding { get; set; } = PaddingMode.PKCS7;
}
