namespace Engine;

/// <summary>Low-level drawing state that cameras and their handlers may change between draws.</summary>
/// <remarks>Returns to the defaults when a world starts. Main thread only.</remarks>
public static class GL
{
    static GL() => FrameHost.WorldReset += () => invertCulling = false;

    /// <summary>Culls front faces instead of back faces, for a camera whose view is mirrored (a reflection).</summary>
    /// <remarks>Read as each camera begins drawing, so set it before rendering the mirrored camera and reset it after.</remarks>
    public static bool invertCulling { get; set; }
}
