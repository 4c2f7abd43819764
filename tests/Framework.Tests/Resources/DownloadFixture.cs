using System.Security.Cryptography;
using ContentServer;
using Framework.Foundation;
using Framework.Resources;
using Framework.Shell;

namespace Framework.Tests.Resources;

/// <summary>A loopback content server serving content files under Android/&lt;slot&gt;/&lt;md5+name&gt;, with the
/// download address of the job workers pointed at it.</summary>
internal sealed class DownloadFixture : IAsyncDisposable
{
    private DownloadFixture(ResourceWorld world, ContentServerHost server, string root)
    {
        World = world;
        Server = server;
        Root = root;
    }

    public ResourceWorld World { get; }

    public ContentServerHost Server { get; }

    public string Root { get; }

    public static async Task<DownloadFixture> StartAsync(ResourceWorld world)
    {
        string root = world.Temp.Combine("server");
        Directory.CreateDirectory(root);
        var server = await ContentServerHost.StartAsync(root, 0);
        AppConfig.hotUpdateResIP = server.BaseAddress.ToString().TrimEnd('/');
        AppConst._FtpPath = null;
        return new DownloadFixture(world, server, root);
    }

    /// <summary>Publishes <paramref name="bytes"/> as the file <paramref name="name"/> of slot <paramref name="lang"/>
    /// and returns its manifest record (digest = the file's MD5).</summary>
    public FileMeta Publish(string name, byte[] bytes, string lang = "common")
    {
        var meta = new FileMeta { name = name, md5 = Convert.ToHexStringLower(MD5.HashData(bytes)), len = (uint)bytes.Length, slotKey = lang };
        string folder = Path.Combine(Root, "Android", lang);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, meta.GetLongName()), bytes);
        return meta;
    }

    /// <summary>The request path of a published file.</summary>
    public static string PathOf(FileMeta meta, string lang = "common") => "/Android/" + lang + "/" + meta.GetLongName();

    public static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public async ValueTask DisposeAsync()
    {
        JobManager.DestroyInstance();
        await Server.DisposeAsync();
    }
}
