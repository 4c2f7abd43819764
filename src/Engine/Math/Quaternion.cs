/*
 * Builds rotations from angles, axes, directions or Euler angles, combines and blends them, and
 * applies them to points. LookRotation derives three perpendicular unit axes and hands them to
 * FromBasis, or falls back to FromToRotation when up gives no sideways direction. Lerp, Slerp and
 * RotateTowards feed the unclamped blends, which normalise their result. The multiplication
 * operators, Dot and Angle use the components as they stand, so callers must supply values close
 * to unit length. A quaternion and its negation describe the same turn, so Angle and the blends
 * allow for a negative dot product.
 */
using System.Globalization;

namespace Engine;

/// <summary>A rotation as a unit quaternion (x, y, z, w).</summary>
/// <remarks>
/// Euler angles are degrees applied z first, then x, then y (<c>Euler(x, y, z)</c> = Ry·Rx·Rz); positive x pitches the
/// forward axis down. <c>==</c> compares rotations approximately by their dot product.
/// </remarks>
public partial struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    /// <summary>
    /// Tolerance on the dot product, not on an angle. The dot of two unit quaternions is the cosine
    /// of half the angle between them, so 0.999999 corresponds to roughly 0.16 degrees.
    /// </summary>
    public const float kEpsilon = 0.000001f;

    public float x;
    public float y;
    public float z;
    public float w;

    /// <summary>
    /// Stores the components unchanged, with no normalising; default(Quaternion) skips this and is
    /// all zeros, which differs from identity.
    /// </summary>
    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Quaternion index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Quaternion index!");
            }
        }
    }

    /// <summary>Euler angles in degrees, each in [0, 360), read back in the same order <see cref="Euler(float, float, float)"/> applies.</summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEulerDegrees(this);
        // Replaces the whole rotation. Angles outside [0, 360) are accepted but read back wrapped:
        // setting y to -90 reads as 270.
        set => this = Euler(value);
    }

    public readonly Quaternion normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    public void Normalize() => this = Normalize(this);

    public void SetLookRotation(Vector3 view) => this = LookRotation(view);

    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);

    public void SetFromToRotation(Vector3 fromDirection, Vector3 toDirection)
        => this = FromToRotation(fromDirection, toDirection);

    /// <summary>The angle in degrees and the unit axis of this rotation; the axis is x for the identity.</summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        var q = Normalize(this);
        // Rounding can leave w slightly beyond 1, where Acos would give NaN.
        var w = Math.Clamp((double)q.w, -1.0, 1.0);
        angle = (float)(2.0 * Math.Acos(w) * (180.0 / Math.PI));
        // This is the sine of half the angle, the length of (x, y, z) in a unit quaternion. Near
        // zero it can't be divided by, so x stands in as the axis. For (0, 0.7071, 0, 0.7071) the
        // angle is 90 and the axis (0, 1, 0).
        var s = Math.Sqrt(1.0 - w * w);
        axis = s < 1e-6 ? Vector3.right : new Vector3((float)(q.x / s), (float)(q.y / s), (float)(q.z / s));
    }

    public static Quaternion Normalize(Quaternion q)
    {
        var mag = MathF.Sqrt(Dot(q, q));
        // A quaternion with almost no length has no direction to keep, and dividing by it would
        // give NaN or infinity.
        if (mag < Mathf.Epsilon)
        {
            return identity;
        }

        return new Quaternion(q.x / mag, q.y / mag, q.z / mag, q.w / mag);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value makes q and -q zero degrees apart and caps the result at 180; the
        // upper limit keeps Acos in its domain. A dot of 0.7071 gives 45 degrees, doubled to 90.
        var dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return IsEqualUsingDot(dot) ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Inverse(Quaternion rotation)
    {
        var n = Dot(rotation, rotation);
        if (n < Mathf.Epsilon)
        {
            return identity;
        }

        // The conjugate over the squared length, so it also inverts quaternions that aren't unit
        // length: (0, 0, 0, 2) gives w = 2 / 4 = 0.5, and the product is identity.
        return new Quaternion(-rotation.x / n, -rotation.y / n, -rotation.z / n, rotation.w / n);
    }

    /// <summary>A rotation of angle degrees about axis (left-handed: clockwise looking along the axis).</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        var sq = (double)axis.x * axis.x + (double)axis.y * axis.y + (double)axis.z * axis.z;
        if (sq < 1e-20)
        {
            return identity;
        }

        // PI / 360 converts degrees to radians and halves them in one step. Dividing the sine by
        // the axis length lets callers pass an axis of another length: 90 about (0, 2, 0) gives y
        // = w = 0.7071.
        var half = angle * (Math.PI / 360.0);
        var s = Math.Sin(half) / Math.Sqrt(sq);
        return new Quaternion((float)(axis.x * s), (float)(axis.y * s), (float)(axis.z * s), (float)Math.Cos(half));
    }

    /// <summary>Rotation by Euler angles in degrees: z first, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var hx = x * (Math.PI / 360.0);
        var hy = y * (Math.PI / 360.0);
        var hz = z * (Math.PI / 360.0);
        double sx = Math.Sin(hx), cx = Math.Cos(hx);
        double sy = Math.Sin(hy), cy = Math.Cos(hy);
        double sz = Math.Sin(hz), cz = Math.Cos(hz);

        // qy * qx * qz expanded.
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> and whose up leans towards up.</summary>
    /// <remarks>A zero forward gives the identity; an up parallel to forward turns forward the shortest way.</remarks>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        var f = Vector3.Normalize(forward);
        // Tells a zero vector from a unit one after normalising; 0.5 sits well between the two.
        if (f.sqrMagnitude < 0.5f)
        {
            return identity;
        }

        var r = Vector3.Cross(upwards, f);
        // The cross product vanishes when upwards is zero or parallel to forward, leaving right
        // undefined.
        if (r.sqrMagnitude < 1e-12f)
        {
            return FromToRotation(Vector3.forward, f);
        }

        r = r.normalized;
        // Needs no normalising, because f and r are already perpendicular unit vectors, as
        // FromBasis requires.
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>The shortest rotation that turns one direction into the other.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        var a = Vector3.Normalize(fromDirection);
        var b = Vector3.Normalize(toDirection);
        if (a.sqrMagnitude < 0.5f || b.sqrMagnitude < 0.5f)
        {
            return identity;
        }

        var d = (double)Vector3.Dot(a, b);
        if (d > 1.0 - 1e-7)
        {
            return identity;
        }

        // For opposite directions both the cross product and 1 + d approach zero, so the general
        // formula below has nothing to normalise. A half turn about any perpendicular axis works;
        // the 0.9 test picks a helper vector that isn't nearly parallel to a.
        if (d < -1.0 + 1e-7)
        {
            var axis = Vector3.Cross(a, MathF.Abs(a.x) < 0.9f ? Vector3.right : Vector3.up);
            return AngleAxis(180f, axis);
        }

        // The cross product has length sin(angle) and w is 1 + cos(angle); normalising that pair
        // yields the half-angle form without trigonometry. From x to y gives (0, 0, 1, 1), which
        // becomes (0, 0, 0.7071, 0.7071), 90 degrees about z.
        var c = Vector3.Cross(a, b);
        return Normalize(new Quaternion(c.x, c.y, c.z, (float)(1.0 + d)));
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Normalised linear blend along the shorter arc.</summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // Negating b leaves its rotation unchanged but puts it on the same side as a, so the blend
        // doesn't take the long way round.
        var sign = Dot(a, b) < 0f ? -1f : 1f;
        var r = new Quaternion(
            a.x + (sign * b.x - a.x) * t,
            a.y + (sign * b.y - a.y) * t,
            a.z + (sign * b.z - a.z) * t,
            a.w + (sign * b.w - a.w) * t);
        return Normalize(r);
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Spherical interpolation along the shorter arc; t outside [0, 1] extrapolates.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        double dot = Dot(a, b);
        double bx = b.x, by = b.y, bz = b.z, bw = b.w;
        if (dot < 0.0)
        {
            dot = -dot;
            bx = -bx;
            by = -by;
            bz = -bz;
            bw = -bw;
        }

        double wa, wb;
        // For nearly equal inputs sin(theta) is close to zero and the division below loses
        // precision, so plain linear weights are used.
        if (dot > 0.9995)
        {
            wa = 1.0 - t;
            wb = t;
        }
        else
        {
            var theta = Math.Acos(Math.Min(dot, 1.0));
            var sin = Math.Sin(theta);
            // With theta at 45 degrees (rotations 90 degrees apart) and t = 0.5, both weights are
            // 0.3827 / 0.7071 = 0.5412, giving a 45 degree turn.
            wa = Math.Sin((1.0 - t) * theta) / sin;
            wb = Math.Sin(t * theta) / sin;
        }

        return Normalize(new Quaternion(
            (float)(wa * a.x + wb * bx),
            (float)(wa * a.y + wb * by),
            (float)(wa * a.z + wb * bz),
            (float)(wa * a.w + wb * bw)));
    }

    /// <summary>Turns from towards to by at most maxDegreesDelta degrees (negative values turn away).</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        // The exact comparison works because Angle returns a literal 0 within tolerance. It
        // prevents a division by zero and lands exactly on the target.
        if (angle == 0f)
        {
            return to;
        }

        // The cap at 1 stops overshoot. With 90 degrees to go, a step of 30 gives t = 1/3, and -30
        // gives -1/3, ending 120 degrees away.
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>
    /// The product applies rhs first, then lhs, so order matters. The result isn't normalised, and
    /// rounding error builds up over long chains.
    /// </summary>
    public static Quaternion operator *(Quaternion lhs, Quaternion rhs) => new(
        lhs.w * rhs.x + lhs.x * rhs.w + lhs.y * rhs.z - lhs.z * rhs.y,
        lhs.w * rhs.y + lhs.y * rhs.w + lhs.z * rhs.x - lhs.x * rhs.z,
        lhs.w * rhs.z + lhs.z * rhs.w + lhs.x * rhs.y - lhs.y * rhs.x,
        lhs.w * rhs.w - lhs.x * rhs.x - lhs.y * rhs.y - lhs.z * rhs.z);

    /// <summary>
    /// Applies the rotation matrix expanded from the quaternion, where xx stands for 2·x·x and so
    /// on. A quarter turn about y has yy = wy = 1 and sends (0, 0, 1) to (1, 0, 0).
    /// </summary>
    public static Vector3 operator *(Quaternion rotation, Vector3 point)
    {
        var x2 = rotation.x * 2f;
        var y2 = rotation.y * 2f;
        var z2 = rotation.z * 2f;
        var xx = rotation.x * x2;
        var yy = rotation.y * y2;
        var zz = rotation.z * z2;
        var xy = rotation.x * y2;
        var xz = rotation.x * z2;
        var yz = rotation.y * z2;
        var wx = rotation.w * x2;
        var wy = rotation.w * y2;
        var wz = rotation.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * point.x + (xy - wz) * point.y + (xz + wy) * point.z,
            (xy + wz) * point.x + (1f - (xx + zz)) * point.y + (yz - wx) * point.z,
            (xz - wy) * point.x + (yz + wx) * point.y + (1f - (xx + yy)) * point.z);
    }

    /// <summary>
    /// The sign of the dot counts here, so q and -q compare unequal although Angle reports 0
    /// between them.
    /// </summary>
    public static bool operator ==(Quaternion lhs, Quaternion rhs) => IsEqualUsingDot(Dot(lhs, rhs));

    public static bool operator !=(Quaternion lhs, Quaternion rhs) => !(lhs == rhs);

    /// <summary>
    /// Exact per component, unlike the tolerant ==, which keeps it consistent with GetHashCode for
    /// use as a dictionary key.
    /// </summary>
    public readonly bool Equals(Quaternion other)
        => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", "
            + z.ToString(format, formatProvider) + ", " + w.ToString(format, formatProvider) + ")";
    }

    private static bool IsEqualUsingDot(float dot) => dot > 1f - kEpsilon;
}
