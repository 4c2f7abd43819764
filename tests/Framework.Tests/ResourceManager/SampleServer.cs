using System.Runtime.CompilerServices;
using ContentServer;
using Engine;
using Framework.Foundation;
using Framework.Resources;
using Framework.Shell;
using Framework.Tests.Resources;

namespace Framework.Tests.ResourceManagement;

/// <summary>The packed sample content served by a loopback content server, its package installed as the app's
/// streaming assets, and a root object that steps the job manager and the resource manager every frame as the shell
/// does. Downloads run on the real job workers.</summary>
internal sealed class SampleServer : IRoad
{
    private SampleServer(ResourceWorld world, ContentServerHost server, string served)
    {
        World = world;
        Server = server;
        Served = served;
    }

    public ResourceWorld World { get; }

    public ContentServerHost Server { get; }

    public string Served { get; }

    public static string SampleFolder => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ThisFile())!, "..", "..", "..", "content", "sample"));

    public static async Task<SampleServer> StartAsync(ResourceWorld world)
    {
        string served = world.Temp.Combine("served");
        ContentPacker.Packer.Run(SampleFolder, served);
        CopyFolder(Path.Combine(served, "package"), Application.streamingAssetsPath);
        var server = await ContentServerHost.StartAsync(served, 0);
        AppConfig.hotUpdateResIP = server.BaseAddress.ToString().TrimEnd('/');
        AppConst._FtpPath = null;
        var root = new GameObject("Root");
        root.AddComponent<CoroutineManager>();
        root.AddComponent<ShellSteps>();
        return new SampleServer(world, server, served);
    }

    /// <summary>Steps frames, letting the workers run, until <paramref name="done"/> holds; false after the time limit.</summary>
    public bool Pump(Func<bool> done, double seconds = 20) => World.Host.PumpUntil(done, seconds);

    /// <summary>Requests for a served file, by its path under the server root.</summary>
    public int RequestsFor(string path) => Server.RequestLog.ForPath(path).Count;

    /// <summary>The served path of a content file of the "common" slot.</summary>
    public string ContentPath(ResourceManifest manifest, string abName) => "/Android/common/" + manifest.GetLongName(abName);

    public async ValueTask DisposeAsync()
    {
        ResourceManager.DestroyInstance();
        JobManager.DestroyInstance();
        await Server.DisposeAsync();
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static string ThisFile([CallerFilePath] string path = "") => path;
}

/// <summary>The shell's per-frame order: finished jobs back on the main thread, then the resource manager's step.</summary>
internal sealed class ShellSteps : Behaviour
{
    protected override void Update()
    {
        if (JobManager.HasInstance())
        {
            JobManager.Instance.Update();
        }

        if (ResourceManager.HasInstance())
        {
            ResourceManager.Instance.Update(Time.deltaTime * 1000f);
        }
    }
}
