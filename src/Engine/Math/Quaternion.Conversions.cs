namespace Engine;

public partial struct Quaternion
{
    /// <summary>The rotation whose matrix has the given orthonormal columns (right, up, forward).</summary>
    internal static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        double m00 = right.x, m10 = right.y, m20 = right.z;
        double m01 = up.x, m11 = up.y, m21 = up.z;
        double m02 = forward.x, m12 = forward.y, m22 = forward.z;
        var trace = m00 + m11 + m22;
        double qx, qy, qz, qw;

        // Pick the largest diagonal term so the square root never works on a small, noisy number.
        if (trace > 0.0)
        {
            var s = Math.Sqrt(trace + 1.0) * 2.0;
            qw = 0.25 * s;
            qx = (m21 - m12) / s;
            qy = (m02 - m20) / s;
            qz = (m10 - m01) / s;
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = Math.Sqrt(1.0 + m00 - m11 - m22) * 2.0;
            qw = (m21 - m12) / s;
            qx = 0.25 * s;
            qy = (m01 + m10) / s;
            qz = (m02 + m20) / s;
        }
        else if (m11 > m22)
        {
            var s = Math.Sqrt(1.0 + m11 - m00 - m22) * 2.0;
            qw = (m02 - m20) / s;
            qx = (m01 + m10) / s;
            qy = 0.25 * s;
            qz = (m12 + m21) / s;
        }
        else
        {
            var s = Math.Sqrt(1.0 + m22 - m00 - m11) * 2.0;
            qw = (m10 - m01) / s;
            qx = (m02 + m20) / s;
            qy = (m12 + m21) / s;
            qz = 0.25 * s;
        }

        return Normalize(new Quaternion((float)qx, (float)qy, (float)qz, (float)qw));
    }

    private static Vector3 ToEulerDegrees(Quaternion q)
    {
        double x = q.x, y = q.y, z = q.z, w = q.w;
        var n = x * x + y * y + z * z + w * w;
        if (n < 1e-30)
        {
            return Vector3.zero;
        }

        var s = 2.0 / n;

        // The matrix of Ry·Rx·Rz has m12 = -sin(x), m02/m22 = tan(y), m10/m11 = tan(z).
        var m02 = s * (x * z + w * y);
        var m22 = 1.0 - s * (x * x + y * y);
        var m10 = s * (x * y + w * z);
        var m11 = 1.0 - s * (x * x + z * z);
        var m12 = s * (y * z - w * x);
        var m00 = 1.0 - s * (y * y + z * z);
        var m20 = s * (x * z - w * y);

        var sinX = Math.Clamp(-m12, -1.0, 1.0);
        double ex, ey, ez;
        if (Math.Abs(sinX) < 0.9999995)
        {
            ex = Math.Asin(sinX);
            ey = Math.Atan2(m02, m22);
            ez = Math.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: y and z turn about the same axis, so z is folded into y.
            ex = sinX > 0.0 ? Math.PI / 2.0 : -Math.PI / 2.0;
            ey = Math.Atan2(-m20, m00);
            ez = 0.0;
        }

        return new Vector3(WrapDegrees(ex), WrapDegrees(ey), WrapDegrees(ez));
    }

    private static float WrapDegrees(double radians)
    {
        var d = radians * (180.0 / Math.PI) % 360.0;
        if (d < 0.0)
        {
            d += 360.0;
        }

        var f = (float)d;
        return f >= 360f ? 0f : f;
    }
}
