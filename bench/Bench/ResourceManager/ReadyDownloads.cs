using Framework.Resources;

namespace Bench.ResourceManagement;

/// <summary>A download manager whose server manifest has arrived and which never has anything to fetch: every
/// content file of the benchmark is already on disk.</summary>
internal sealed class ReadyDownloads : IDownloads
{
    public event Action<string>? Finished
    {
        add { }
        remove { }
    }

    public event Action<FileMeta>? FileFinished
    {
        add { }
        remove { }
    }

    public event Action<ResourceManifest>? Ready
    {
        add { }
        remove { }
    }

    public bool IsReady() => true;

    public void DownBack(List<FileMeta> files)
    {
    }

    public void DownLoad(FileMeta meta) => throw new InvalidOperationException(meta.name + " should be on disk");

    public void ReDownLoad(FileMeta meta) => throw new InvalidOperationException(meta.name + " failed to open");

    public void DownRemote(RemoteMeta meta) => throw new InvalidOperationException(meta.url + " is not part of the set");

    public void Dispose()
    {
    }
}
