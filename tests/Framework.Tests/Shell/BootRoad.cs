using System.Runtime.CompilerServices;
using ContentServer;
using Engine;
using Framework.Foundation;
using Framework.Resources;
using Framework.Shell;
using Platform.Host;

namespace Framework.Tests.Shell;

/// <summary>The whole start-up on the real managers: the packed sample content served over loopback, its package
/// installed as the app's streaming assets, the built-in settings pointing at the server, a desktop host and the start
/// scene. Each <see cref="Run"/> is one start of the app on the same data folder.</summary>
internal sealed class BootRoad : IAsyncDisposable
{
    private readonly string _oldResources = Engine.Resources.RootFolder;

    private BootRoad(TempFolder temp, ContentServerHost server)
    {
        Temp = temp;
        Server = server;
    }

    public TempFolder Temp { get; }

    public ContentServerHost Server { get; }

    public FrameHost? Host { get; private set; }

    public DesktopHost? Desktop { get; private set; }

    public static string SampleFolder =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ThisFile())!, "..", "..", "..", "content", "sample"));

    public static async Task<BootRoad> StartAsync()
    {
        var temp = new TempFolder("shell-road-");
        string served = temp.Combine("served");
        ContentPacker.Packer.Run(SampleFolder, served);
        CopyFolder(Path.Combine(served, "package"), temp.Combine("app", "StreamingAssets"));
        var server = await ContentServerHost.StartAsync(served, 0);
        string address = server.BaseAddress.ToString().TrimEnd('/');
        Directory.CreateDirectory(temp.Combine("resources"));
        File.WriteAllText(temp.Combine("resources", "BuildSettingsAsset.json"),
            $$"""{"IsPublishApk": false, "accessInterfaceIp": "{{address}}", "serverResIp": "{{address}}", "hopUpdateIp": "{{address}}"}""");
        return new BootRoad(temp, server);
    }

    /// <summary>Starts the app: a new engine world on the same folders, the host, then the start scene, whose root boots.</summary>
    public FrameHost Run(string env = "")
    {
        Host = FrameHost.Start();
        EngineFolders.Configure(Temp.Combine("data"), Temp.Combine("app"));
        Engine.Resources.RootFolder = Temp.Combine("resources");
        AppConst.Refill();
        AppConfig.Reset();
        FileStreamNI.Restart();
        Logger.Reinitialize();
        ShellManagers.Current = null;
        Desktop = new DesktopHost(new DesktopHostOptions { Env = env });
        Desktop.Attach();
        new GameObject("MaskCamera", typeof(Camera));
        var root = new GameObject("Root");
        new GameObject("Hidden");
        new GameObject(HostNames.BridgeObject).AddComponent<PlatformManager>();
        new GameObject(HostNames.RootObject).AddComponent<Boot>().Root = root.transform;
        return Host;
    }

    /// <summary>A global of the running scripts, or null while none run.</summary>
    public object? Lua(string expression) =>
        LuaEngine.HasInstance() && LuaEngine.Instance.GetEnv() is { IsDisposed: false } env
            ? env.DoString("return " + expression)[0]
            : null;

    public long Frames => Lua("Sample and Sample.frames") is long n ? n : 0;

    /// <summary>Steps frames, letting the network and the job workers run, until <paramref name="done"/> holds.</summary>
    public bool Pump(Func<bool> done, double seconds = 30) => Host!.PumpUntil(done, seconds);

    /// <summary>Quits the app as the engine does: the quit hooks, then the world goes.</summary>
    public void Quit()
    {
        Host?.Quit();
        Desktop?.Dispose();
        Host?.Dispose();
        Host = null;
    }

    public IReadOnlyList<RequestRecord> Requests() => Server.RequestLog.Snapshot();

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (Host != null && !Host.HasQuit)
            {
                Quit();
            }
        }
        finally
        {
            GamePrecedure.IsDisposing = false;
            LuaEngine.DestroyInstance();
            JobManager.DestroyInstance();
            ResourceManager.DestroyInstance();
            VersionManager.DestroyInstance();
            GamePrecedure.DestroyInstance();
            Engine.Resources.RootFolder = _oldResources;
            AppConfig.Reset();
            ErrorSystem.Reset();
            EngineLog.Enabled = true;
            await Server.DisposeAsync();
            AppConst.Refill();
            ShellWorld.Release(Temp);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static string ThisFile([CallerFilePath] string path = "") => path;
}
