namespace Platform.AR;

/// <summary>How well a trackable, or the device itself, is tracked. Logs print the names.</summary>
#pragma warning disable CA1707 // The names are printed in logs and read by scripts as they are.
public enum TrackableStatus
{
    NO_POSE = 0,
    LIMITED = 1,
    DETECTED = 2,
    TRACKED = 3,
    EXTENDED_TRACKED = 4,
}

/// <summary>Why a status is what it is. Logs print the names.</summary>
public enum StatusInfo
{
    NORMAL = 0,
    UNKNOWN = 1,
    INITIALIZING = 2,
    RELOCALIZING = 3,
}

/// <summary>The camera's focus modes.</summary>
public enum FocusMode
{
    FOCUS_MODE_NORMAL = 0,
    FOCUS_MODE_CONTINUOUSAUTO = 1,
}

/// <summary>Pixel formats a camera frame can be read back in.</summary>
public enum PixelFormat
{
    UNKNOWN_FORMAT = 0,
    GRAYSCALE = 1,
    RGB888 = 2,
    RGBA8888 = 3,
}

/// <summary>What a dataset file names: the kind of each target.</summary>
public enum TargetKind
{
    ImageTarget = 0,
    ObjectTarget = 1,
    ModelTarget = 2,
}

/// <summary>Where a dataset is loaded from.</summary>
public enum StorageType
{
    /// <summary>The runtime's own dataset folder below the streaming assets.</summary>
    APP_RESOURCE = 0,

    /// <summary>An absolute path.</summary>
    ABSOLUTE = 1,
}
#pragma warning restore CA1707
