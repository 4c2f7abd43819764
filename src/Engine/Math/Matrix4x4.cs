/*
 * Stores sixteen floats as a mutable value type and offers element, row and column access,
 * decomposition into position, rotation and scale, application to points and directions,
 * comparison and text output. Row and column access checks its pair and then goes through the
 * single-index accessor, which maps numbers to fields. The decomposition reads the 3×3 columns:
 * rotation depends on lossyScale, which in turn takes its sign from Determinant3x3. Equality comes
 * in two forms, == built on Vector4's operator and Equals built on float.Equals, so the two need
 * not agree.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>A 4×4 transform that multiplies column vectors; element i is column i / 4, row i % 4.</summary>
/// <remarks>
/// Fields are named m&lt;row&gt;&lt;col&gt; and laid out column by column, so elements 12, 13 and 14 are the translation.
/// Projections are GL-style: clip z runs from -w at the near plane to +w at the far plane.
/// </remarks>
[StructLayout(LayoutKind.Sequential)]
public partial struct Matrix4x4 : IEquatable<Matrix4x4>, IFormattable
{
    /// <summary>
    /// Declaration order is memory order here. Moving a field would change what raw copies of the
    /// struct contain, while the indexer, which maps by name, would hide the change.
    /// </summary>
    public float m00;
    public float m10;
    public float m20;
    public float m30;
    public float m01;
    public float m11;
    public float m21;
    public float m31;
    public float m02;
    public float m12;
    public float m22;
    public float m32;
    public float m03;
    public float m13;
    public float m23;
    public float m33;

    /// <summary>
    /// Arguments are columns, not rows: an affine matrix takes its translation in column3.xyz with
    /// column3.w = 1.
    /// </summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    /// <summary>
    /// This is also what default and new() give, so an unset matrix collapses points to the origin
    /// rather than leaving them alone.
    /// </summary>
    public static Matrix4x4 zero => default;

    public static Matrix4x4 identity => new()
    {
        m00 = 1f,
        m11 = 1f,
        m22 = 1f,
        m33 = 1f,
    };

    /// <summary>Element by column-major index: i = col * 4 + row.</summary>
    public float this[int index]
    {
        // Index 6 is column 1, row 2, hence m21. The setter below repeats this table and the two
        // must stay in step.
        readonly get => index switch
        {
            0 => m00,
            1 => m10,
            2 => m20,
            3 => m30,
            4 => m01,
            5 => m11,
            6 => m21,
            7 => m31,
            8 => m02,
            9 => m12,
            10 => m22,
            11 => m32,
            12 => m03,
            13 => m13,
            14 => m23,
            15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index!"),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index!");
            }
        }
    }

    public float this[int row, int column]
    {
        readonly get
        {
            // The pair has to be checked before it is combined, since a bad pair can still form a
            // valid index: row 5, column 0 would give 5 and quietly reach m11.
            CheckRowColumn(row, column);
            return this[row + column * 4];
        }
        set
        {
            CheckRowColumn(row, column);
            this[row + column * 4] = value;
        }
    }

    /// <summary>
    /// For a pure rotation this equals the inverse at far less cost; scale or translation breaks
    /// that.
    /// </summary>
    public readonly Matrix4x4 transpose => Transpose(this);

    /// <summary>The inverse, or the zero matrix when this one is singular.</summary>
    public readonly Matrix4x4 inverse => Inverse(this);

    /// <summary>
    /// Each read computes the full set of cofactors, so keep the value if it is needed repeatedly.
    /// </summary>
    public readonly float determinant => Determinant(this);

    /// <summary>
    /// Follows the == operator, not Equals.
    /// </summary>
    public readonly bool isIdentity => this == identity;

    /// <summary>The rotation part, with scale divided out of the columns.</summary>
    public readonly Quaternion rotation
    {
        get
        {
            // The signed scale matters: dividing by a negative x turns a mirrored basis back into
            // a proper one, which a quaternion can express. For diag(2, -3, 4) the scale is (-2,
            // 3, 4) and the axes become (-1, 0, 0), (0, -1, 0), (0, 0, 1), a half turn about z
            // that still recombines to the same matrix.
            var s = lossyScale;
            // A column of zero length has no direction, and dividing by it would pass NaN on to
            // FromBasis.
            if (s.x == 0f || s.y == 0f || s.z == 0f)
            {
                return Quaternion.identity;
            }

            var r = new Vector3(m00, m10, m20) / s.x;
            var u = new Vector3(m01, m11, m21) / s.y;
            var f = new Vector3(m02, m12, m22) / s.z;
            return Quaternion.FromBasis(r, u, f);
        }
    }

    /// <summary>Column lengths of the 3×3 part; x is negative when the matrix mirrors.</summary>
    public readonly Vector3 lossyScale
    {
        get
        {
            // TRS multiplies each rotated unit column by one scale factor, so the column's length
            // gives that factor back, without its sign.
            var sx = new Vector3(m00, m10, m20).magnitude;
            var sy = new Vector3(m01, m11, m21).magnitude;
            var sz = new Vector3(m02, m12, m22).magnitude;
            // A negative determinant means an odd number of flipped axes, but not which ones, so x
            // carries the sign by convention. Two flips cancel: diag(-1, -1, 1) reports (1, 1, 1)
            // and its flips show up as rotation.
            if (Determinant3x3() < 0f)
            {
                sx = -sx;
            }

            return new Vector3(sx, sy, sz);
        }
    }

    /// <summary>
    /// Column 3 holds the translation in xyz; columns 0 to 2 are where the x, y and z axes end up.
    /// </summary>
    public readonly Vector4 GetColumn(int index) => index switch
    {
        0 => new Vector4(m00, m10, m20, m30),
        1 => new Vector4(m01, m11, m21, m31),
        2 => new Vector4(m02, m12, m22, m32),
        3 => new Vector4(m03, m13, m23, m33),
        _ => throw new IndexOutOfRangeException("Invalid column index!"),
    };

    /// <summary>
    /// Row 3 is (0, 0, 0, 1) for an affine matrix, and (0, 0, -1, 0) for one from Perspective.
    /// </summary>
    public readonly Vector4 GetRow(int index) => index switch
    {
        0 => new Vector4(m00, m01, m02, m03),
        1 => new Vector4(m10, m11, m12, m13),
        2 => new Vector4(m20, m21, m22, m23),
        3 => new Vector4(m30, m31, m32, m33),
        _ => throw new IndexOutOfRangeException("Invalid row index!"),
    };

    public void SetColumn(int index, Vector4 column)
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison covers both ends. Nothing has been written yet when this throws.
        if ((uint)index > 3)
        {
            throw new IndexOutOfRangeException("Invalid column index!");
        }

        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        if ((uint)index > 3)
        {
            throw new IndexOutOfRangeException("Invalid row index!");
        }

        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    /// <summary>
    /// Reads the column as it stands, without dividing by m33, so it is a position only for affine
    /// matrices.
    /// </summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>
    /// Replaces all sixteen elements, so a projective last row is reset to 0, 0, 0, 1.
    /// </summary>
    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    /// <summary>Transforms a point, dividing by the resulting w (for projections).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        var x = m00 * point.x + m01 * point.y + m02 * point.z + m03;
        var y = m10 * point.x + m11 * point.y + m12 * point.z + m13;
        var z = m20 * point.x + m21 * point.y + m22 * point.z + m23;
        // For an affine matrix this is 1 and the result matches MultiplyPoint3x4, which skips the
        // work.
        var w = m30 * point.x + m31 * point.y + m32 * point.z + m33;
        // Float division by zero does not throw: a point with w = 0, such as one at z = 0 under
        // Perspective, comes out as infinities or NaN.
        var inv = 1f / w;
        return new Vector3(x * inv, y * inv, z * inv);
    }

    /// <summary>Transforms a point by the affine part only (rotation, scale, translation).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new(
        m00 * point.x + m01 * point.y + m02 * point.z + m03,
        m10 * point.x + m11 * point.y + m12 * point.z + m13,
        m20 * point.x + m21 * point.y + m22 * point.z + m23);

    /// <summary>Transforms a direction: no translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 vector) => new(
        m00 * vector.x + m01 * vector.y + m02 * vector.z,
        m10 * vector.x + m11 * vector.y + m12 * vector.z,
        m20 * vector.x + m21 * vector.y + m22 * vector.z);

    /// <summary>True when this is an affine matrix whose 3×3 part is a rotation times a non-zero scale, without shear.</summary>
    public readonly bool ValidTRS()
    {
        // Exact comparison works because TRS leaves the last row untouched from identity.
        // Projections with m32 = -1 are rejected here.
        if (m30 != 0f || m31 != 0f || m32 != 0f || m33 != 1f)
        {
            return false;
        }

        var c0 = new Vector3(m00, m10, m20);
        var c1 = new Vector3(m01, m11, m21);
        var c2 = new Vector3(m02, m12, m22);
        float l0 = c0.magnitude, l1 = c1.magnitude, l2 = c2.magnitude;
        // Rejects collapsed axes. NaN lengths slip past these tests but fail the comparisons
        // below, so they also return false.
        if (l0 < 1e-8f || l1 < 1e-8f || l2 < 1e-8f)
        {
            return false;
        }

        const float Tolerance = 1e-4f;
        // A dot product is both lengths times the cosine of the angle, so scaling the tolerance by
        // the lengths limits the cosine itself to 1e-4, about 0.006° off square, whatever the
        // matrix's size. Signs are not examined, so mirrored matrices pass.
        return MathF.Abs(Vector3.Dot(c0, c1)) <= Tolerance * l0 * l1
            && MathF.Abs(Vector3.Dot(c0, c2)) <= Tolerance * l0 * l2
            && MathF.Abs(Vector3.Dot(c1, c2)) <= Tolerance * l1 * l2;
    }

    /// <summary>
    /// Compares column by column with Vector4's ==, whose rules therefore decide how close counts
    /// as equal.
    /// </summary>
    public static bool operator ==(Matrix4x4 lhs, Matrix4x4 rhs)
        => lhs.GetColumn(0) == rhs.GetColumn(0) && lhs.GetColumn(1) == rhs.GetColumn(1)
            && lhs.GetColumn(2) == rhs.GetColumn(2) && lhs.GetColumn(3) == rhs.GetColumn(3);

    public static bool operator !=(Matrix4x4 lhs, Matrix4x4 rhs) => !(lhs == rhs);

    public readonly bool Equals(Matrix4x4 other)
    {
        for (var i = 0; i < 16; i++)
        {
            // float.Equals treats NaN as equal to NaN, so a matrix holding NaN still equals itself
            // and can be found again in a hashed collection.
            if (!this[i].Equals(other[i]))
            {
                return false;
            }
        }

        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    /// <summary>
    /// Has to agree with Equals, which hashed collections use alongside it, rather than with ==.
    /// </summary>
    public override readonly int GetHashCode()
        => HashCode.Combine(GetColumn(0).GetHashCode(), GetColumn(1).GetHashCode(), GetColumn(2).GetHashCode(), GetColumn(3).GetHashCode());

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on every machine.
    /// </summary>
    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    /// <summary>Four tab-separated rows, one per line.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        // Walks by row although storage runs by column, so the text reads like the matrix on
        // paper.
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                if (col > 0)
                {
                    sb.Append('\t');
                }

                sb.Append(this[row, col].ToString(format, formatProvider));
            }

            // The last row gets its newline too, so the text ends with one.
            sb.Append('\n');
        }

        return sb.ToString();
    }

    /// <summary>
    /// Expands along the top row of the 3×3 part, leaving out translation and the last row.
    /// lossyScale uses only its sign.
    /// </summary>
    private readonly float Determinant3x3()
        => m00 * (m11 * m22 - m12 * m21) - m01 * (m10 * m22 - m12 * m20) + m02 * (m10 * m21 - m11 * m20);

    private static void CheckRowColumn(int row, int column)
    {
        // The unsigned casts catch negative values with the same comparison as values above 3.
        if ((uint)row > 3 || (uint)column > 3)
        {
            throw new IndexOutOfRangeException("Invalid matrix index!");
        }
    }
}
