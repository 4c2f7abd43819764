using System.Security.Cryptography;
using System.Text;
using Engine;
using Framework.Foundation;

namespace Framework.Tests.Foundation;

public sealed class ReplyDecryptorTests : IDisposable
{
    private const string Secret = "{\"token\":\"s3cr3t-文本\"}";
    private readonly FrameHost _host = LoggedHost.Start();
    private readonly ReplyCrypto _server = ReplyCrypto.Shared;

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdef01234567")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    public void An_Encrypted_Reply_Decrypts_With_Each_Aes_Key_Size(string aesKey)
    {
        string reply = _server.Encrypt(Secret, aesKey);
        Assert.Equal(Secret, ReplyDecryptor.Decrypt(reply, _server.ClientPrivateKey, ReplyCrypto.Iv));
    }

    [Fact]
    public void Pkcs1_And_Pem_Forms_Of_The_Private_Key_Parse()
    {
        string reply = _server.Encrypt(Secret);
        string pem = "-----BEGIN PRIVATE KEY-----\n"
            + string.Join("\n", _server.ClientPrivateKey.Chunk(64).Select(c => new string(c)))
            + "\n-----END PRIVATE KEY-----\n";

        Assert.Equal(Secret, ReplyDecryptor.Decrypt(reply, _server.ClientPrivateKeyPkcs1, ReplyCrypto.Iv));
        Assert.Equal(Secret, ReplyDecryptor.Decrypt(reply, pem, ReplyCrypto.Iv));
        Assert.Null(ReplyDecryptor.ParsePrivateKey("not a key"));
        Assert.Null(ReplyDecryptor.ParsePrivateKey(Convert.ToBase64String(new byte[40])));
        Assert.Null(ReplyDecryptor.ParsePrivateKey(""));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain text reply")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"code\":0,\"data\":{}}")]
    [InlineData("{\"ak\":\"\",\"ct\":\"abc\"}")]
    [InlineData("{\"ak\":\"abc\"}")]
    [InlineData("{\"ak\":1,\"ct\":2}")]
    public void Replies_That_Are_Not_Encrypted_Pass_Unchanged(string reply)
    {
        Assert.Equal(reply, ReplyDecryptor.Decrypt(reply, _server.ClientPrivateKey, ReplyCrypto.Iv));
        // Only this thread's lines: the collector may report an earlier test's leak at any moment.
        Assert.DoesNotContain(_host.Log.Entries, e => e.ThreadId == Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void An_Encrypted_Reply_That_Cannot_Be_Decrypted_Gives_Null_And_Logs_Without_Secrets()
    {
        using var other = new ReplyCrypto();
        string reply = _server.Encrypt(Secret);

        Assert.Null(ReplyDecryptor.Decrypt(reply, other.ClientPrivateKey, ReplyCrypto.Iv));
        Assert.Null(ReplyDecryptor.Decrypt(reply, "", ReplyCrypto.Iv));
        Assert.Null(ReplyDecryptor.Decrypt(_server.Encrypt(Secret, announcedKey: "twenty-byte-key-text"), _server.ClientPrivateKey, ReplyCrypto.Iv));
        Assert.Null(ReplyDecryptor.Decrypt(reply, _server.ClientPrivateKey, "short iv"));
        string badContent = reply.Replace("\"ct\":\"", "\"ct\":\"!!", StringComparison.Ordinal);
        Assert.Null(ReplyDecryptor.Decrypt(badContent, _server.ClientPrivateKey, ReplyCrypto.Iv));

        Assert.Equal(5, _host.Log.Count(LogLevel.Error));
        Assert.All(_host.Log.Entries, e =>
        {
            Assert.DoesNotContain("s3cr3t", e.Text, StringComparison.Ordinal);
            Assert.DoesNotContain("0123456789abcdef", e.Text, StringComparison.Ordinal);
            Assert.DoesNotContain(_server.ClientPrivateKey[..40], e.Text, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void Rsa_Text_Longer_Than_One_Block_Is_Decrypted_Block_By_Block()
    {
        byte[] first = Encoding.UTF8.GetBytes("first half|");
        byte[] second = Encoding.UTF8.GetBytes("second half");
        byte[] cipher = [.. _server.Rsa.Encrypt(first, RSAEncryptionPadding.Pkcs1), .. _server.Rsa.Encrypt(second, RSAEncryptionPadding.Pkcs1)];

        using RSA key = ReplyDecryptor.ParsePrivateKey(_server.ClientPrivateKey)!;
        Assert.Equal("first half|second half", Encoding.UTF8.GetString(ReplyDecryptor.RsaDecrypt(Convert.ToBase64String(cipher), key)!));
        Assert.Null(ReplyDecryptor.RsaDecrypt("", key));
        Assert.Null(ReplyDecryptor.RsaDecrypt("@@", key));
        Assert.Null(ReplyDecryptor.RsaDecrypt(Convert.ToBase64String(new byte[256]), key));
    }

    [Fact]
    public void Deployment_Settings_Come_From_Their_File_And_Never_Show_Their_Values()
    {
        string path = Path.Combine(Path.GetTempPath(), $"deploy-{Guid.NewGuid():N}.json");
        try
        {
            File.WriteAllText(path, "{\"clientPrivateKey\":\"" + _server.ClientPrivateKey + "\",\"serverPublicKey\":\""
                + _server.ServerPublicKey + "\",\"aesIv\":\"" + ReplyCrypto.Iv + "\"}");
            DeploymentSettings settings = DeploymentSettings.Load(path);

            Assert.Equal(_server.ClientPrivateKey, settings.ClientPrivateKey);
            Assert.Equal(392, settings.ServerPublicKey.Length);
            Assert.Equal(ReplyCrypto.Iv, settings.AesIv);
            Assert.Equal("", settings.Rc4Key);
            Assert.DoesNotContain(ReplyCrypto.Iv, settings.ToString(), StringComparison.Ordinal);

            File.WriteAllText(path, "{\"clientPrivateKey\": \"MIIE" + "\n");
            Assert.Equal("", DeploymentSettings.Load(path).ClientPrivateKey);
            Assert.True(_host.Log.Contains("malformed", LogLevel.Error));
            Assert.DoesNotContain(_host.Log.Entries, e => e.Text.Contains("MIIE", StringComparison.Ordinal));

            Assert.Equal("", DeploymentSettings.Load(path + ".absent").AesIv);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
