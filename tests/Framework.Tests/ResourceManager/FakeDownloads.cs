using Framework.Foundation;
using Framework.Resources;

namespace Framework.Tests.ResourceManagement;

/// <summary>A download manager without a server: it records what is asked of it, and the test decides when the
/// server manifest arrives and when a file has finished.</summary>
internal sealed class FakeDownloads : IDownloads
{
    public FakeDownloads(Dictionary<string, bool> streamAssets)
    {
        StreamAssets = streamAssets;
    }

    public event Action<string>? Finished;

    public event Action<FileMeta>? FileFinished;

    public event Action<ResourceManifest>? Ready;

    public Dictionary<string, bool> StreamAssets { get; }

    public bool ReadyFlag { get; set; }

    /// <summary>When set, <see cref="DownLoad"/> fails like a file that is not registered as pending.</summary>
    public bool RefuseDownLoads { get; set; }

    public List<string> DownLoads { get; } = [];

    public List<string> ReDownLoads { get; } = [];

    public List<string> Remotes { get; } = [];

    public List<FileMeta> Backs { get; } = [];

    public bool Disposed { get; private set; }

    public bool IsReady() => ReadyFlag;

    public void DownBack(List<FileMeta> files) => Backs.AddRange(files);

    public void DownLoad(FileMeta meta)
    {
        if (RefuseDownLoads)
        {
            throw new InvalidOperationException(meta.GetLongName() + " loaded");
        }

        DownLoads.Add(meta.name);
    }

    public void ReDownLoad(FileMeta meta) => ReDownLoads.Add(meta.name);

    public void DownRemote(RemoteMeta meta) => Remotes.Add(meta.url);

    public void Dispose() => Disposed = true;

    /// <summary>The server manifest arrives: ready, then the event, as the download manager does.</summary>
    public void Arrive(ResourceManifest server)
    {
        ReadyFlag = true;
        Ready?.Invoke(server);
    }

    /// <summary>A file has finished downloading: a content file of the manager's manifest (the first slot that
    /// lists the name) is reported with its record first, as the download manager does.</summary>
    public void Finish(string name)
    {
        var manifest = ResourceManager.HasInstance() ? ResourceManager.Instance.manifest : null;
        if (!Utility.IsRemote(name) && manifest != null && manifest.ContainsABName(name))
        {
            FileFinished?.Invoke(manifest.GetFileMeta(name));
        }

        Finished?.Invoke(name);
    }

    /// <summary>The content file of <paramref name="meta"/> has finished downloading.</summary>
    public void Finish(FileMeta meta)
    {
        FileFinished?.Invoke(meta);
        Finished?.Invoke(meta.name);
    }
}
