using Engine;
using Framework.Foundation;

namespace Framework.Cameras;

/// <summary>Camera state values, passed by the scripts as plain integers.</summary>
public enum CamState
{
    None = 0,
    Focus = 1,
    Free = 2,
    Follow = 3,
    Common = 4,
    Normal = 5,
}

/// <summary>The rig's shared numbers: the host, the orbit angles and pitch limits, the distance and its limits.</summary>
/// <remarks>
/// Process-wide: the values outlive the camera manager. Clamping takes the lower bound when the value is below it,
/// else the upper bound when it is above it, so with crossed bounds everything not below the lower bound gets the
/// upper one. While <see cref="IsCircle"/> is false, setting <see cref="Distance"/> zeroes <see cref="RealDistance"/>
/// until a state recomputes it. Main thread only.
/// </remarks>
public static class CameraCommData
{
    public const string NoHostMessage = "CameraCommData->Host has not init!";

    private static float s_minDis;
    private static float s_maxDis = 1000f;
    private static float s_distance;
    private static bool s_isCircle;
    private static float s_yCurrentAngle;

    public static float yMinLimit = -50f;

    public static float yMaxLimit = 90f;

    /// <summary>The object the camera looks at.</summary>
    public static Transform? Host { get; set; }

    /// <summary>Height of the look point above the host's position.</summary>
    public static float YOffset { get; set; }

    /// <summary>Squared ratio of the ellipse's vertical half-axis to <see cref="YOffset"/>.</summary>
    public static float OffsetT { get; set; } = 0.81f;

    public static float MinDis
    {
        get => s_minDis;
        set
        {
            s_minDis = value;
            Distance = s_distance;
        }
    }

    public static float MaxDis
    {
        get => s_maxDis;
        set
        {
            s_maxDis = value;
            Distance = s_distance;
        }
    }

    public static bool IsCircle
    {
        get => s_isCircle;
        set
        {
            s_isCircle = value;
            RecalculateRealDistance();
        }
    }

    /// <summary>The distance asked for, within [<see cref="MinDis"/>, <see cref="MaxDis"/>].</summary>
    public static float Distance
    {
        get => s_distance;
        set
        {
            s_distance = Clamp(value, s_minDis, s_maxDis);
            if (s_isCircle)
            {
                RecalculateRealDistance();
            }
            else
            {
                RealDistance = 0f;
            }
        }
    }

    /// <summary>The distance the rig is placed at.</summary>
    public static float RealDistance { get; set; }

    /// <summary>Yaw of the orbit in degrees, unwrapped.</summary>
    public static float XCurrentAngle { get; set; }

    /// <summary>Pitch of the orbit in degrees (positive looks down), kept within the pitch limits.</summary>
    public static float YCurrentAngle
    {
        get => s_yCurrentAngle;
        set => s_yCurrentAngle = ClampAngle(value, yMinLimit, yMaxLimit);
    }

    /// <summary>The look point: the host's position raised by <see cref="YOffset"/>; zero (and an error logged) without a host.</summary>
    public static Vector3 LootPos
    {
        get
        {
            if (Host == null)
            {
                Logger.LogError(NoHostMessage);
                return Vector3.zero;
            }

            return Host.position + new Vector3(0f, YOffset, 0f);
        }
    }

    /// <summary>Recomputes <see cref="RealDistance"/> from the rig root's pitch: the distance itself level or looking down,
    /// else the radius of the ellipse whose vertical half-axis is √<see cref="OffsetT"/> × <see cref="YOffset"/>.</summary>
    /// <exception cref="InvalidOperationException">The camera manager has no rig root yet.</exception>
    public static void RecalculateRealDistance()
    {
        var root = CCameraManager.Instance.CamRoot;
        if (root == null)
        {
            throw new InvalidOperationException("The camera rig has no root; call CCameraProxy.Init first.");
        }

        float theta = root.eulerAngles.x;
        if (theta <= 90f || s_isCircle)
        {
            RealDistance = s_distance;
            return;
        }

        float d2 = s_distance * s_distance;
        float b2 = YOffset * YOffset * OffsetT;
        float s = MathF.Sin(theta * Mathf.Deg2Rad);
        float denominator = d2 * s * s + b2 * (1f - s * s);
        RealDistance = denominator <= 0f ? 0f : MathF.Abs(MathF.Sqrt(d2 * b2 / denominator));
    }

    /// <summary>One turn added below -360, one taken off above 360, then clamped to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }

        if (angle > 360f)
        {
            angle -= 360f;
        }

        return Clamp(angle, min, max);
    }

    /// <summary>The lower bound when below it, else the upper bound when above it, else the value.</summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>Back to the values of first use.</summary>
    internal static void Reset()
    {
        Host = null;
        YOffset = 0f;
        OffsetT = 0.81f;
        s_minDis = 0f;
        s_maxDis = 1000f;
        s_distance = 0f;
        s_isCircle = false;
        RealDistance = 0f;
        XCurrentAngle = 0f;
        s_yCurrentAngle = 0f;
        yMinLimit = -50f;
        yMaxLimit = 90f;
    }
}
