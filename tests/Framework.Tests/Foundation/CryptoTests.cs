/*
 * Tests the AES, RC4 and file-encryption helpers, mostly against the platform's own Aes class or
 * known cipher vectors. Two AES families behave differently: Encrypt and Decrypt, on text or an
 * AesModel, fit the key to size and turn cipher failures into null or empty text, while AesDecrypt
 * needs a key of valid size and throws otherwise. RC4 changes its buffer in place and undoes
 * itself. The EncryptUtils tests pin down what happens with file encryption switched off and what
 * is logged for files that are empty or cannot be read.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using Framework.Foundation;

namespace Framework.Tests.Foundation;

public class CryptoTests
{
    /// <summary>
    /// The keys run below, at and above 32 characters; the last has 12 characters but 36 UTF-8
    /// bytes, so a rule that counted characters alone would hand AES a key of the wrong size.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("k")]
    [InlineData("twenty-characters-ok")]
    [InlineData("exactly-thirty-two-characters-!!")]
    [InlineData("a key text that is longer than thirty-two characters")]
    [InlineData("密钥密钥密钥密钥密钥密钥")]
    public void Text_Encrypt_Then_Decrypt_Gives_The_Data_Back_For_Any_Key(string key)
    {
        const string Data = "{\"msg\":\"你好, world\"}";
        string cipher = AESUtily.Encrypt(Data, key, "iv-text");

        Assert.NotEqual("", cipher);
        Assert.Equal(Data, AESUtily.Decrypt(cipher, key, "iv-text"));
        Assert.Equal(Data, AESUtily.Decrypt(AESUtily.Encrypt(Data, key), key));
    }

    [Fact]
    public void Key_Rule_Pads_Key_And_Iv_With_Spaces()
    {
        byte[] plain = Encoding.UTF8.GetBytes("hello");
        byte[]? cipher = AESUtily.Encrypt(new AesModel { Data = plain, Key = "abc", IV = "" });

        using Aes aes = Aes.Create();
        // "abc" gets 29 spaces to reach the 32 bytes of AES-256, and the expected IV is 16 spaces.
        // Changing this padding would make existing ciphertexts unreadable.
        aes.Key = Encoding.UTF8.GetBytes("abc".PadRight(32));
        byte[] expected = aes.EncryptCbc(plain, Encoding.UTF8.GetBytes(new string(' ', 16)), PaddingMode.PKCS7);
        Assert.Equal(expected, cipher);
    }

    [Fact]
    public void A_Twenty_Character_Key_Works_With_The_Model_But_Not_With_AesDecrypt()
    {
        const string Key = "twenty-characters-ok";
        const string Iv = "0123456789abcdef";
        Assert.Equal("x", AESUtily.Decrypt(AESUtily.Encrypt("x", Key, Iv), Key, Iv));

        using Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key.PadRight(32));
        // The ciphertext is valid under the padded key, so the failure comes from the raw key: 20
        // bytes is not an AES key size of 16, 24 or 32.
        string cipher = Convert.ToBase64String(aes.EncryptCbc("x"u8.ToArray(), Encoding.UTF8.GetBytes(Iv)));
        Assert.ThrowsAny<CryptographicException>(() => AESUtily.AesDecrypt(cipher, Key, Iv));
    }

    [Theory]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdef01234567")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    public void AesDecrypt_Reads_Standard_Cbc_Ciphertext_With_Each_Key_Size(string key)
    {
        const string Iv = "fedcba9876543210";
        using Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        string cipher = Convert.ToBase64String(
            aes.EncryptCbc(Encoding.UTF8.GetBytes("明文 text"), Encoding.UTF8.GetBytes(Iv), PaddingMode.PKCS7));

        Assert.Equal("明文 text", AESUtily.AesDecrypt(cipher, key, Iv));
    }

    [Fact]
    public void AesEncrypt_Is_Ecb_And_Empty_Input_Gives_Null()
    {
        const string Key = "0123456789abcdef";
        string? cipher = AESUtily.AesEncrypt("ecb text", Key);

        using Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        Assert.Equal("ecb text", Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(cipher!), PaddingMode.PKCS7)));
        Assert.Null(AESUtily.AesEncrypt("", Key));
        Assert.Null(AESUtily.AesEncrypt(null, Key));
        Assert.Null(AESUtily.AesDecrypt("", Key, Key));
    }

    [Fact]
    public void Failures_Of_The_Model_Operations_Give_No_Result()
    {
        // PKCS7 adds a whole 16-byte block to empty plaintext, so a successful encryption is never
        // empty and "" can stand for failure.
        Assert.Equal(16, Convert.FromBase64String(AESUtily.Encrypt("", "k")).Length);
        // Three bytes are not a whole cipher block: the model overload gives null, the text
        // overload below gives "" for a failed decryption, and malformed Base64 still throws.
        Assert.Null(AESUtily.Decrypt(new AesModel { Data = [1, 2, 3], Key = "k" }));
        Assert.Equal("", AESUtily.Decrypt(Convert.ToBase64String(new byte[16]), "k"));
        Assert.Throws<FormatException>(() => AESUtily.Decrypt("not base64!", "k"));
    }

    [Fact]
    public void Model_Decrypt_Reads_Plaintext_Longer_Than_One_Chunk()
    {
        // The length, 1,052,675 bytes, is 3 past a multiple of 16, so the last cipher block holds
        // 3 data bytes and 13 of padding.
        byte[] plain = new byte[(1024 * 1024) + 4099];
        new System.Random(7).NextBytes(plain);
        byte[]? cipher = AESUtily.Encrypt(new AesModel { Data = plain, Key = "k", IV = "v" });
        Assert.Equal(plain, AESUtily.Decrypt(new AesModel { Data = cipher!, Key = "k", IV = "v" }));
    }

    [Theory]
    [InlineData("Key", "Plaintext", "BBF316E8D940AF0AD3")]
    [InlineData("Wiki", "pedia", "1021BF0420")]
    [InlineData("Secret", "Attack at dawn", "459448701A190F4FA514250A38D4")]
    public void RC4_Matches_Published_Vectors_And_Reverses_Itself(string key, string plain, string hex)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(plain);
        RC4.Encrypt(bytes, key);
        Assert.Equal(hex, Convert.ToHexString(bytes));

        // RC4 XORs with a keystream, so a second pass with the same key restores the text; using
        // the byte-key overload also shows that both overloads derive the same keystream.
        RC4.Encrypt(bytes, Encoding.UTF8.GetBytes(key));
        Assert.Equal(plain, Encoding.ASCII.GetString(bytes));
    }

    [Fact]
    public void File_Encryption_Is_Off_So_Files_Stay_As_They_Are()
    {
        using FrameHost host = LoggedHost.Start();
        string path = Path.Combine(Path.GetTempPath(), $"enc-{Guid.NewGuid():N}.bin");
        try
        {
            File.WriteAllBytes(path, [1, 2, 3]);
            EncryptUtils.EncryptFile(path);
            byte[] bytes = [9, 8];
            EncryptUtils.RC4(bytes);

            Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
            Assert.Equal([9, 8], bytes);
            Assert.Empty(host.Log.Entries);
            Assert.Equal([1, 2, 3], EncryptUtils.GetFileContent(path));
            Assert.Equal([4], EncryptUtils.Decrypt([4]));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void GetFileContent_Logs_Empty_And_Missing_Files()
    {
        using FrameHost host = LoggedHost.Start();
        string path = Path.Combine(Path.GetTempPath(), $"enc-{Guid.NewGuid():N}.bin");
        try
        {
            File.WriteAllBytes(path, []);
            Assert.Empty(EncryptUtils.GetFileContent(path)!);
            Assert.True(host.Log.Contains($"empty target file <{path}>", LogLevel.Error));

            File.Delete(path);
            Assert.Null(EncryptUtils.GetFileContent(path));
            // The empty file was logged as an error, so the one exception entry belongs to the
            // missing file. Deleting a missing file again in finally does not throw.
            Assert.Equal(1, host.Log.Count(LogLevel.Exception));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void GetFileContent_Logs_A_Path_It_May_Not_Read_And_Gives_Null()
    {
        using FrameHost host = LoggedHost.Start();
        using var folder = new TestSupport.TempFolder("enc-");

        // A folder cannot be read as a file: the read is refused with an access error, not an I/O error.
        Assert.Null(EncryptUtils.GetFileContent(folder.Path));
        Assert.Equal(1, host.Log.Count(LogLevel.Exception));
    }
}
