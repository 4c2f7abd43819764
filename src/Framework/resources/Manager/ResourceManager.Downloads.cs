namespace Framework.Resources;

public sealed partial class ResourceManager
{
    /// <summary>The download manager; null when the manager runs on a substitute (tests).</summary>
    public DLoadingManager? dmanager => (_downloads as DownloadManagerLink)?.Manager;

    private IDownloads CreateDownloads() =>
        DownloadsFactory?.Invoke(streamAssets) ?? new DownloadManagerLink(streamAssets, SetDownSize);
}
