using System.Runtime.CompilerServices;
using ContentServer;

namespace Viewer.Tests;

/// <summary>The sample content packed into a temporary folder and served over loopback by the test, which sees every
/// request; the Viewer reaches it with <c>--server</c>.</summary>
internal sealed class ServedSample : IAsyncDisposable
{
    private ServedSample(TempFolder folder, ContentServerHost server)
    {
        Folder = folder;
        Server = server;
    }

    public TempFolder Folder { get; }

    public ContentServerHost Server { get; }

    public string Root => Folder.Combine("served");

    public string Url => Server.BaseAddress.ToString();

    public static async Task<ServedSample> StartAsync()
    {
        var folder = new TempFolder("viewer-served-");
        // The packer reads the framework's constants, whose paths lie under a data root: a scope's own, not the user's.
        using (new WorldScope())
        {
            ContentPacker.Packer.Run(SampleSource, folder.Combine("served"));
        }

        var server = await ContentServerHost.StartAsync(folder.Combine("served"), 0);
        return new ServedSample(folder, server);
    }

    public static string SampleSource =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ThisFile())!, "..", "..", "content", "sample"));

    /// <summary>Publishes an environment's config.txt whose three addresses point back at this server.</summary>
    public void PublishConfig(string version, string environment, string? body = null)
    {
        string file = Path.Combine(Root, ServedPaths.ConfigFile(version, environment));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        string address = Url.TrimEnd('/');
        File.WriteAllText(file, body ?? $$"""{"accessinterface": "{{address}}", "serverres": "{{address}}", "hotupdate": "{{address}}"}""");
    }

    public IReadOnlyList<string> RequestedPaths() => Server.RequestLog.Snapshot().Select(r => r.Path).ToArray();

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Folder.Dispose();
    }

    private static string ThisFile([CallerFilePath] string path = "") => path;
}
