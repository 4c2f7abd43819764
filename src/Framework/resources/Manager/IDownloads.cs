namespace Framework.Resources;

/// <summary>The download manager as the resource manager and the load groups use it.</summary>
/// <remarks>A seam over the download manager, so that loading can be exercised without a server. Main thread only.</remarks>
internal interface IDownloads
{
    /// <summary>A content file (by bundle name) or a URL file (by URL) finished; raised on the main thread.</summary>
    event Action<string>? Finished;

    /// <summary>A content file finished, with the record it was downloaded for; raised just before
    /// <see cref="Finished"/> of the same file.</summary>
    event Action<FileMeta>? FileFinished;

    /// <summary>The server manifest arrived and parsed.</summary>
    event Action<ResourceManifest>? Ready;

    /// <summary>True once the server manifest has been parsed.</summary>
    bool IsReady();

    /// <summary>Registers changed files for background download.</summary>
    void DownBack(List<FileMeta> files);

    /// <summary>Fetches a registered file now.</summary>
    void DownLoad(FileMeta meta);

    /// <summary>Fetches again a file whose bundle failed to open.</summary>
    void ReDownLoad(FileMeta meta);

    void DownRemote(RemoteMeta meta);

    void Dispose();
}
