namespace Framework.Resources;

/// <summary>The resource manager's view of the download manager, and the hand-over of the download byte counts
/// the job workers report.</summary>
internal sealed class DownloadManagerLink : IDownloads
{
    private readonly JobManager _jobs;
    private readonly Action<long> _onChunk;

    /// <summary>Makes the download manager, which starts the request for the server manifest.</summary>
    /// <param name="streamAssets">The long names of the packaged files, owned by the resource manager.</param>
    /// <param name="onChunk">Called on the worker threads with the size of every downloaded chunk.</param>
    internal DownloadManagerLink(Dictionary<string, bool> streamAssets, Action<long> onChunk)
    {
        Manager = new DLoadingManager(streamAssets);
        Manager.onfinish += name => Finished?.Invoke(name);
        Manager.onfilefinish += meta => FileFinished?.Invoke(meta);
        Manager.onready += manifest => Ready?.Invoke(manifest);
        _jobs = JobManager.Instance;
        _onChunk = onChunk;
        _jobs.onDownSize += _onChunk;
    }

    public event Action<string>? Finished;

    public event Action<FileMeta>? FileFinished;

    public event Action<ResourceManifest>? Ready;

    internal DLoadingManager Manager { get; }

    public bool IsReady() => Manager.IsReady();

    public void DownBack(List<FileMeta> files) => Manager.DownBack(files);

    public void DownLoad(FileMeta meta) => Manager.DownLoad(meta);

    public void ReDownLoad(FileMeta meta) => Manager.ReDownLoad(meta);

    public void DownRemote(RemoteMeta meta) => Manager.DownRemote(meta);

    public void Dispose()
    {
        _jobs.onDownSize -= _onChunk;
        Manager.Dispose();
    }
}
