using Engine;
using Framework.Foundation;
using Framework.Resources;
using Framework.Shell;
using Framework.Tests.Resources;

namespace Framework.Tests.ResourceManagement;

/// <summary>The resource manager on its real road: a loopback content server that serves the manifest reply and
/// the content files, the real download manager and job workers, and a root object stepping them every frame as
/// the shell does.</summary>
internal sealed class ContentRoad : IRoad
{
    public const string ManifestRequest = "/Android/trunk/abfiles";

    private readonly bool _backDownLoad = AppConst.BackDownLoad;

    private ContentRoad(ResourceWorld world, DownloadFixture server)
    {
        World = world;
        Server = server;
        var root = new GameObject("Root");
        root.AddComponent<CoroutineManager>();
        root.AddComponent<ShellSteps>();
    }

    public ResourceWorld World { get; }

    public DownloadFixture Server { get; }

    public static async Task<ContentRoad> StartAsync(ResourceWorld world) => new(world, await DownloadFixture.StartAsync(world));

    /// <summary>Serves <paramref name="manifestText"/> as the server manifest, and the bytes of every file listed in
    /// <paramref name="slots"/> under its slot.</summary>
    public void Serve(string manifestText, params (string Key, ServerManifest.File[] Files)[] slots)
    {
        string reply = Path.Combine(Server.Root, "Android", "trunk", "abfiles");
        Directory.CreateDirectory(Path.GetDirectoryName(reply)!);
        File.WriteAllBytes(reply, ServerManifest.Reply(manifestText, "1.0.0.1.0"));
        foreach (var (key, files) in slots)
        {
            foreach (var file in files)
            {
                Server.Publish(file.Name, file.Bytes, key);
            }
        }
    }

    /// <summary>Steps frames, letting the workers run, until <paramref name="done"/> holds; false after the time limit.</summary>
    public bool Pump(Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }

            World.Clock.Advance(TimeSpan.FromMilliseconds(2));
            World.Host.Step();
            Thread.Sleep(2);
        }

        return true;
    }

    /// <summary>Requests the server received for <paramref name="file"/> of slot <paramref name="key"/>.</summary>
    public int RequestsFor(string key, ServerManifest.File file) =>
        Server.Server.RequestLog.ForPath("/Android/" + key + "/" + file.LongName).Count;

    public async ValueTask DisposeAsync()
    {
        ResourceManager.DestroyInstance();
        ErrorSystem.Reset();
        AppConst.BackDownLoad = _backDownLoad;
        await Server.DisposeAsync();
    }
}
