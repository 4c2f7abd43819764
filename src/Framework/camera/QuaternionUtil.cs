using Engine;

namespace Framework.Cameras;

/// <summary>Rotations about the vertical axis, forward-to-angle conversions and the look plane's ray hit.</summary>
/// <remarks>
/// <see cref="RotateByYDeg"/> turns counter-clockwise seen from above ((1, 0, 0) by 90 gives (0, 0, 1)), the opposite
/// sense to the engine's <see cref="Quaternion.Euler(float, float, float)"/> about y, which gives (0, 0, -1).
/// </remarks>
internal static class QuaternionUtil
{
    private const float Deg2Rad = 0.017453292f;
    private const float Rad2Deg = 57.29578f;

    public static Quaternion GetByYRad(float yRad) => new(0f, MathF.Sin(yRad / 2f), 0f, MathF.Cos(yRad / 2f));

    public static Vector3 Forward2Euler(Vector3 forward)
    {
        float yaw = MathF.Atan2(forward.x, forward.z) * Rad2Deg;
        float pitch = forward.y != 0f ? MathF.Asin(-forward.y) * Rad2Deg : 0f;
        return new Vector3(pitch, yaw, 0f);
    }

    public static Vector3 Euler2Forward(Vector3 euler)
    {
        float p = euler.x * Deg2Rad, q = euler.y * Deg2Rad;
        return new Vector3(MathF.Cos(p) * MathF.Sin(q), -MathF.Sin(p), MathF.Cos(p) * MathF.Cos(q));
    }

    public static Vector3 RotateByYDeg(Vector3 forward, float yDeg)
    {
        float a = yDeg * Deg2Rad;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(forward.x * c - forward.z * s, forward.y, forward.z * c + forward.x * s);
    }

    /// <summary>Where the ray from <paramref name="pos"/> along <paramref name="dir"/> meets the level plane through the camera's look point.</summary>
    public static Vector3 GetHostPlanePoint(Vector3 pos, Vector3 dir, ref float dis)
    {
        var plane = new Plane(Vector3.up, CameraCommData.LootPos);
        var ray = new Ray(pos, dir);
        float denom = Vector3.Dot(Vector3.up, ray.direction);
        if (denom != 0f && plane.Raycast(ray, out float enter) && enter > 0f)
        {
            dis = enter;
            return ray.GetPoint(enter);
        }

        dis = 0f;
        return Vector3.zero;
    }
}
