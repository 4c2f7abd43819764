namespace Framework.UI;

/// <summary>Tuning of the 3D-in-UI view control.</summary>
public static class UI3DParam
{
    /// <summary>Degrees of turn per unit of drag.</summary>
    public const float rotateSpeed = 0.7f;

    public const float modleRotateSpeed = -0.3f;

    /// <summary>Units of vertical movement per unit of up/down drag.</summary>
    public const float UpDownDragFactor = 1f;

    public const float minScale = 0.8f;

    public const float maxScale = 1.513f;

    /// <summary>Zoom change per unit of scale input; positive input zooms out.</summary>
    public const float scaleStep = -0.1f;
}

/// <summary>A module's rotation limits in degrees; -1 means no limit.</summary>
public class UI3DModuleParams
{
#pragma warning disable CA1051, SA1401 // Plain record read by the view control.
    public float m_LimitRotateAngle = -1f;

    public float m_VLimitRotateAngle = -1f;
#pragma warning restore CA1051, SA1401
}
