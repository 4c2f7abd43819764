namespace Framework.Resources;

public sealed partial class ResourceManager
{
    // Replaced by the adapter over the download manager as soon as it is part of the build.
    private static IDownloads DefaultDownloads(Dictionary<string, bool> streamAssets) =>
        throw new NotSupportedException("the download manager is not part of this build yet");
}
