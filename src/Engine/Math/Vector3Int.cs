/*
 * Integer counterpart of Vector3 for exact cell arithmetic, with component-wise operators,
 * clamping and conversions to and from float vectors. Set, Clamp, the indexer and the instance
 * Scale change the value in place; the static methods and operators return new ones. Going to
 * Vector3 is implicit, while coming back requires choosing FloorToInt, CeilToInt or RoundToInt.
 * Equality, Equals and the hash all compare exact components, so they agree with each other.
 */
using System.Globalization;

namespace Engine;

/// <summary>A 3D vector of ints: grid cells, voxel coordinates.</summary>
public struct Vector3Int : IEquatable<Vector3Int>, IFormattable
{
    public int x;
    public int y;
    public int z;

    public Vector3Int(int x, int y, int z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3Int(int x, int y)
        : this(x, y, 0)
    {
    }

    public static Vector3Int zero => new(0, 0, 0);

    public static Vector3Int one => new(1, 1, 1);

    public static Vector3Int up => new(0, 1, 0);

    public static Vector3Int down => new(0, -1, 0);

    public static Vector3Int left => new(-1, 0, 0);

    public static Vector3Int right => new(1, 0, 0);

    public static Vector3Int forward => new(0, 0, 1);

    public static Vector3Int back => new(0, 0, -1);

    /// <summary>
    /// Indexes 0, 1 and 2 map to x, y and z; any other index throws on both read and write.
    /// </summary>
    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3Int index addressed: " + index.ToString(CultureInfo.InvariantCulture) + "!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3Int index addressed: " + index.ToString(CultureInfo.InvariantCulture) + "!");
            }
        }
    }

    /// <summary>
    /// The sum is formed in int before the root, so the range limit of sqrMagnitude applies here
    /// and in Distance.
    /// </summary>
    public readonly float magnitude => MathF.Sqrt(sqrMagnitude);

    /// <summary>
    /// The result must fit an int: a lone component may reach 46340 (squared 2147395600), and three
    /// equal ones 26754.
    /// </summary>
    public readonly int sqrMagnitude => x * x + y * y + z * z;

    public void Set(int newX, int newY, int newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    public void Scale(Vector3Int scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    /// <summary>
    /// The upper bound is applied last, so it wins when the bounds cross: 5 with min 10 and max 3
    /// becomes 10, then 3.
    /// </summary>
    public void Clamp(Vector3Int min, Vector3Int max)
    {
        x = Math.Min(Math.Max(x, min.x), max.x);
        y = Math.Min(Math.Max(y, min.y), max.y);
        z = Math.Min(Math.Max(z, min.z), max.z);
    }

    public static float Distance(Vector3Int a, Vector3Int b) => (a - b).magnitude;

    public static Vector3Int Min(Vector3Int a, Vector3Int b) => new(Math.Min(a.x, b.x), Math.Min(a.y, b.y), Math.Min(a.z, b.z));

    public static Vector3Int Max(Vector3Int a, Vector3Int b) => new(Math.Max(a.x, b.x), Math.Max(a.y, b.y), Math.Max(a.z, b.z));

    public static Vector3Int Scale(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>
    /// For mapping a position to its cell, the choice among these three conversions decides which
    /// cell owns a fractional coordinate.
    /// </summary>
    public static Vector3Int FloorToInt(Vector3 v) => new(Mathf.FloorToInt(v.x), Mathf.FloorToInt(v.y), Mathf.FloorToInt(v.z));

    public static Vector3Int CeilToInt(Vector3 v) => new(Mathf.CeilToInt(v.x), Mathf.CeilToInt(v.y), Mathf.CeilToInt(v.z));

    public static Vector3Int RoundToInt(Vector3 v) => new(Mathf.RoundToInt(v.x), Mathf.RoundToInt(v.y), Mathf.RoundToInt(v.z));

    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static Vector3Int operator -(Vector3Int v) => new(-v.x, -v.y, -v.z);

    /// <summary>
    /// Multiplies matching components, like the static Scale; it is neither a dot nor a cross
    /// product.
    /// </summary>
    public static Vector3Int operator *(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public static Vector3Int operator *(Vector3Int a, int b) => new(a.x * b, a.y * b, a.z * b);

    public static Vector3Int operator *(int a, Vector3Int b) => new(a * b.x, a * b.y, a * b.z);

    /// <summary>
    /// Integer division truncates towards zero, so -1 / 2 and 1 / 2 are both 0 and cells on either
    /// side of the origin merge. A zero divisor throws DivideByZeroException.
    /// </summary>
    public static Vector3Int operator /(Vector3Int a, int b) => new(a.x / b, a.y / b, a.z / b);

    public static bool operator ==(Vector3Int lhs, Vector3Int rhs) => lhs.x == rhs.x && lhs.y == rhs.y && lhs.z == rhs.z;

    public static bool operator !=(Vector3Int lhs, Vector3Int rhs) => !(lhs == rhs);

    /// <summary>
    /// A float holds every integer only up to 16777216, so larger components may be rounded.
    /// Comparing a Vector3Int with a Vector3 also goes through this conversion and uses the
    /// approximate ==.
    /// </summary>
    public static implicit operator Vector3(Vector3Int v) => new(v.x, v.y, v.z);

    /// <summary>
    /// Discards z, hence the explicit cast.
    /// </summary>
    public static explicit operator Vector2Int(Vector3Int v) => new(v.x, v.y);

    public readonly bool Equals(Vector3Int other) => x == other.x && y == other.y && z == other.z;

    public override readonly bool Equals(object? obj) => obj is Vector3Int other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// A null format is passed on and prints plain integers, as in (1, -2, 3); a null provider
    /// becomes the invariant culture.
    /// </summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", "
            + z.ToString(format, formatProvider) + ")";
    }
}
