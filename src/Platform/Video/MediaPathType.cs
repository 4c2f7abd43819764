namespace Platform.Video;

/// <summary>How a media path is read, in the player's own numbering.</summary>
public enum MediaPathType
{
    /// <summary>An absolute file path or an http(s) URL.</summary>
    AbsolutePathOrURL = 0,

    /// <summary>A path under the persistent-data folder; an absolute path given here still wins.</summary>
    RelativeToPersistentDataFolder = 4,
}
