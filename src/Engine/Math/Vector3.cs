/*
 * Float vector arithmetic for points, directions and scales, covering products, interpolation,
 * angles, projection and damped motion. The struct is mutable: Set, the indexer and the instance
 * forms of Scale and Normalize change it in place, while the static methods and operators return
 * new values. Methods that divide by a length test it first, so a zero vector gives a defined
 * result instead of NaN. Lerp and Slerp only clamp t and hand over to their unclamped versions,
 * and SlerpUnclamped in turn relies on Quaternion for the rotation.
 */
using System.Globalization;

namespace Engine;

/// <summary>A 3D vector or point in the engine's left-handed space (x right, y up, z forward).</summary>
/// <remarks>
/// <c>==</c> is approximate (the difference is shorter than 1e-5); <see cref="Equals(Vector3)"/> and the hash are exact.
/// </remarks>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    /// <summary>
    /// Length at which Normalize and SlerpUnclamped stop trusting a vector's direction; the ==
    /// operator compares against its square.
    /// </summary>
    public const float kEpsilon = 0.00001f;
    /// <summary>
    /// Lower bound in Angle for the product of two lengths, hence far smaller than kEpsilon: two
    /// vectors of length 1e-6 have the product 1e-12 and still get an angle.
    /// </summary>
    public const float kEpsilonNormalSqrt = 1e-15f;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    public static Vector3 zero => new(0f, 0f, 0f);

    public static Vector3 one => new(1f, 1f, 1f);

    public static Vector3 up => new(0f, 1f, 0f);

    public static Vector3 down => new(0f, -1f, 0f);

    public static Vector3 left => new(-1f, 0f, 0f);

    public static Vector3 right => new(1f, 0f, 0f);

    public static Vector3 forward => new(0f, 0f, 1f);

    public static Vector3 back => new(0f, 0f, -1f);

    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);

    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3 index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index!");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);

    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>This vector scaled to length 1, or zero when it is shorter than 1e-5.</summary>
    public readonly Vector3 normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    /// <summary>
    /// Overwrites this value, so calling it on a copy or on a property's result leaves the source
    /// unchanged.
    /// </summary>
    public void Normalize() => this = Normalize(this);

    public void Scale(Vector3 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    public static Vector3 Normalize(Vector3 value)
    {
        var mag = value.magnitude;
        // A NaN length fails this comparison too and gives zero.
        return mag > kEpsilon ? value / mag : zero;
    }

    public static float Magnitude(Vector3 v) => v.magnitude;

    public static float SqrMagnitude(Vector3 v) => v.sqrMagnitude;

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// The order of arguments sets the sign: Cross(right, up) is forward, Cross(up, right) is back.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b)
        => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));

    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside [0, 1] extrapolates along the line; at t = 1 rounding can leave the result
    /// slightly off b.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t)
        => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sq = d.sqrMagnitude;
        // The zero test prevents a division by zero below, and the second test stops the step from
        // passing the target. A negative maxDistanceDelta skips the second test and moves away
        // from the target.
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        // Unit direction times step: from (0, 0, 0) to (3, 4, 0) with a step of 1, sq is 25 and
        // the result is (0.6, 0.8, 0).
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    /// <summary>Unsigned angle in degrees between the two directions; 0 when either is (nearly) zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < kEpsilonNormalSqrt)
        {
            return 0f;
        }

        // Rounding can push the cosine of parallel vectors just past 1, where Acos would return
        // NaN.
        var dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees from one direction to the other, positive when clockwise looking along axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
        => Angle(from, to) * Mathf.Sign(Dot(axis, Cross(from, to)));

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        var sq = Dot(onNormal, onNormal);
        if (sq < Mathf.Epsilon)
        {
            return zero;
        }

        // Dividing by the squared length means onNormal need not be unit length: (2, 3, 0) onto
        // (0, 2, 0) gives 6 / 4 = 1.5, so (0, 3, 0).
        return onNormal * (Dot(vector, onNormal) / sq);
    }

    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>
    /// Expects a unit normal, as nothing here divides by its length. With the normal (0, 1, 0), (1,
    /// -1, 0) has the dot product -1 and becomes (1, 1, 0).
    /// </summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal)
        => -2f * Dot(inNormal, inDirection) * inNormal + inDirection;

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        var sq = vector.sqrMagnitude;
        // Comparing squares saves the root for vectors already short enough, and an infinite
        // maxLength never clamps.
        if (sq > maxLength * maxLength)
        {
            return vector / MathF.Sqrt(sq) * maxLength;
        }

        return vector;
    }

    /// <summary>Spherical interpolation of direction with a linear blend of length, t clamped to [0, 1].</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        var magA = a.magnitude;
        var magB = b.magnitude;
        // Without a usable direction on both sides there is no angle to turn through, so the blend
        // is a straight line.
        if (magA < kEpsilon || magB < kEpsilon)
        {
            return LerpUnclamped(a, b, t);
        }

        var dirA = a / magA;
        var dirB = b / magB;
        var angle = MathF.Acos(Mathf.Clamp(Dot(dirA, dirB), -1f, 1f));
        var length = magA + (magB - magA) * t;
        // Nearly parallel directions give a cross product too short to serve as an axis, and a
        // straight blend is indistinguishable from the arc.
        if (angle < 1e-5f)
        {
            return Normalize(LerpUnclamped(dirA, dirB, t)) * length;
        }

        var axis = Cross(dirA, dirB);
        // Small angles have already returned, so a tiny cross product here means an angle close to
        // 180 degrees.
        if (axis.sqrMagnitude < 1e-12f)
        {
            // Opposite directions: any perpendicular axis is as good as another.
            axis = Cross(dirA, MathF.Abs(dirA.x) < 0.9f ? right : up);
        }

        // Turns dirA by the fraction t of the full angle, then applies the blended length. The
        // axis has length sin(angle) rather than 1, so this depends on AngleAxis accepting axes
        // that are not normalised.
        return Quaternion.AngleAxis(angle * t * Mathf.Rad2Deg, axis) * dirA * length;
    }

    /// <summary>
    /// Uses the frame's Time.deltaTime and no speed limit, so it is meant to be called once per
    /// frame with the same velocity variable.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, Mathf.Infinity, Time.deltaTime);

    public static Vector3 SmoothDamp(
        Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    /// <summary>Critically damped spring towards target; the caller carries the velocity between calls.</summary>
    public static Vector3 SmoothDamp(
        Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The floor keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Polynomial approximation of e^-x: for x = 1 it gives 1 / 2.715 = 0.368. A deltaTime of 0
        // gives 1, which leaves the position where it was.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        // Capping the gap caps the speed, since the spring's pull grows with the distance.
        change = ClampMagnitude(change, maxSpeed * smoothTime);
        // The spring aims at this possibly nearer point, while originalTo keeps the real target
        // for the overshoot test.
        target = current - change;
        var temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // A positive product means the output lies beyond the target as seen from the start.
        if (Dot(originalTo - current, output - originalTo) > 0f)
        {
            // Overshot: stop on the target rather than oscillate around it.
            output = originalTo;
            currentVelocity = zero;
        }

        return output;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);

    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);

    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);

    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>
    /// Closeness is not transitive: along one axis 0 equals 0.8e-5 and 0.8e-5 equals 1.6e-5, but 0
    /// does not equal 1.6e-5. Keyed collections use Equals and the hash instead.
    /// </summary>
    public static bool operator ==(Vector3 lhs, Vector3 rhs)
    {
        var dx = lhs.x - rhs.x;
        var dy = lhs.y - rhs.y;
        var dz = lhs.z - rhs.z;
        return dx * dx + dy * dy + dz * dz < kEpsilon * kEpsilon;
    }

    public static bool operator !=(Vector3 lhs, Vector3 rhs) => !(lhs == rhs);

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>
    /// Drops z without a cast in the calling code.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, so a vector holding NaN can still be found as a
    /// key.
    /// </summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", "
            + z.ToString(format, formatProvider) + ")";
    }
}
