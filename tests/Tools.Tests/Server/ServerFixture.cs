using System.Net;
using System.Net.Sockets;
using System.Text;
using ContentServer;

namespace Tools.Tests.Server;

/// <summary>
/// A served tree in a temporary folder, a server on a free loopback port and a client for it. A secret file
/// sits beside the root (never inside it), so tests can prove requests cannot reach it.
/// </summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const string Manifest = "/Android/trunk/abfiles";
    public const string ContentFile = "/Android/en/0123456789abcdef0123456789abcdefui.bundle";
    public const string SecretName = "secret.txt";

    public ServerFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "content-server-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Folder, "root");
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(Folder, SecretName), "not for clients");

        Content = Pattern(100_000, seed: 7);
        ManifestBytes = Pattern(3_000, seed: 11);
        Write(ContentFile, Content);
        Write(Manifest, ManifestBytes);
        Write("/" + ServedPaths.ConfigFile("1.0.6", "release"), Encoding.UTF8.GetBytes("{\"hotupdate\":\"x\"}"));
        Write("/images/a.png", Pattern(500, seed: 3));
        Write("/empty.bin", []);
    }

    public string Folder { get; }

    public string Root { get; }

    public byte[] Content { get; }

    public byte[] ManifestBytes { get; }

    public ContentServerHost Server { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await ContentServerHost.StartAsync(Root);
        var handler = new SocketsHttpHandler { UseProxy = false, AutomaticDecompression = DecompressionMethods.None };
        Client = new HttpClient(handler) { BaseAddress = Server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>Clears the switches and the log so each test starts from a well-behaved server.</summary>
    public void Reset()
    {
        Server.Faults.Clear();
        Server.RequestLog.Clear();
    }

    public void Write(string servedPath, byte[] bytes)
    {
        string file = Path.Combine(Root, servedPath.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public Task<HttpResponseMessage> GetAsync(string path, string? range = null,
        HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path.TrimStart('/'));
        if (range != null)
        {
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        return Client.SendAsync(request, completion);
    }

    /// <summary>
    /// Sends a request line exactly as written (HttpClient would tidy "..", "%2e" and backslashes away) and
    /// returns the status code.
    /// </summary>
    public async Task<int> RawStatusAsync(string rawTarget)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, Server.BaseAddress.Port);
        var stream = tcp.GetStream();
        byte[] request = Encoding.ASCII.GetBytes(
            $"GET {rawTarget} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        string statusLine = await reader.ReadLineAsync() ?? "";
        string[] parts = statusLine.Split(' ');
        return parts.Length > 1 && int.TryParse(parts[1], out int status) ? status : -1;
    }

    private static byte[] Pattern(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
