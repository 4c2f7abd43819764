using Engine;
using Framework.Foundation;
using Framework.Resources;
using Framework.Tests.Resources;

namespace Framework.Tests.ResourceManagement;

/// <summary>A fresh engine world with a task scheduler, a resource manager over a content kit and a fake download
/// manager, stepped one frame at a time; the manager's step runs in the Update pass as the shell runs it.</summary>
internal sealed class ManagerWorld : IDisposable
{
    private readonly GameObject _root;

    public ManagerWorld()
    {
        Res = new ResourceWorld();
        AppConst.ManifestNoSave = true;
        AppConst.RemoteManifestNoSave = true;
        _root = new GameObject("Root");
        _root.AddComponent<CoroutineManager>();
        ResourceManager.DownloadsFactory = streamAssets => Downloads = new FakeDownloads(streamAssets);
    }

    public ResourceWorld Res { get; }

    public FakeDownloads Downloads { get; private set; } = null!;

    public ResourceManager Manager => ResourceManager.Instance;

    public FrameHost Host => Res.Host;

    /// <summary>Writes the kit, makes the manager and, unless <paramref name="ready"/> is false, marks the server
    /// manifest as arrived without replacing the local one. Without <paramref name="drive"/> the manager's step runs
    /// only when the test calls it.</summary>
    public ResourceManager Start(ContentKit kit, bool ready = true, bool drive = true)
    {
        kit.Write();
        var manager = ResourceManager.Instance;
        Downloads.ReadyFlag = ready;
        if (drive)
        {
            _root.AddComponent<ManagerDriver>();
        }

        return manager;
    }

    public AssetBundleLoader Bundles => Manager.assetBundleLoader!;

    public AssetLoader Assets => (AssetLoader)Manager.AssetLoaders[1];

    /// <summary>Steps <paramref name="frames"/> frames.</summary>
    public void Frames(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Steps frames until <paramref name="done"/> holds; false after <paramref name="max"/> frames.</summary>
    public bool Until(Func<bool> done, int max = 30) => Host.RunUntil(done, max);

    public bool Logged(string text) => Res.Logged(text);

    public int Count(string text) => Res.Log.Entries.Count(e => e.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        try
        {
            ResourceManager.DestroyInstance();
        }
        finally
        {
            ResourceManager.DownloadsFactory = null;
            Res.Dispose();
        }
    }
}

/// <summary>Runs the resource manager's step with the frame time in milliseconds, as the root object does.</summary>
internal sealed class ManagerDriver : Behaviour
{
    protected override void Update()
    {
        if (ResourceManager.HasInstance())
        {
            ResourceManager.Instance.Update(Time.deltaTime * 1000f);
        }
    }
}
