namespace Engine;

/// <summary>Latency and injected failures for asynchronous content work, for tests and demos.</summary>
/// <remarks>Reset whenever a new world starts. Main thread only.</remarks>
public static class ContentLoadHooks
{
    private static int s_latencyFrames = 1;

    static ContentLoadHooks() => FrameHost.WorldReset += Reset;

    /// <summary>Frames an asynchronous bundle open, asset load or scene load takes; at least 1 (the next frame).</summary>
    public static int LatencyFrames
    {
        get => s_latencyFrames;
        set => s_latencyFrames = Math.Max(1, value);
    }

    /// <summary>When set and true for a bundle's source (its file path, or "memory"), opening it fails.</summary>
    public static Func<string, bool>? FailBundleOpen { get; set; }

    /// <summary>When set and true for (bundle name, asset name), loading that asset yields nothing.</summary>
    public static Func<string, string, bool>? FailAssetLoad { get; set; }

    /// <summary>Back to no latency beyond the next frame and no failures.</summary>
    public static void Reset()
    {
        s_latencyFrames = 1;
        FailBundleOpen = null;
        FailAssetLoad = null;
    }
}
