namespace Platform.CameraRig;

/// <summary>The lens a virtual camera hands to the main camera: vertical field of view in degrees and the clip planes.</summary>
public struct LensSettings
{
    public float FieldOfView;
    public float NearClipPlane;
    public float FarClipPlane;

    public static LensSettings Default => new() { FieldOfView = 40f, NearClipPlane = 0.1f, FarClipPlane = 5000f };
}
