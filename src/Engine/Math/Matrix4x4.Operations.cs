/*
 * Builds transform and projection matrices and supplies the algebra on them: products, transpose,
 * determinant and inverse. Vectors are columns on the right, so in a product the right-hand matrix
 * acts first, and translation sits in the fourth column. TRS and LookAt start from Rotate and then
 * fill in the rest, while Determinant and Inverse both run through Adjugate, which works in double
 * and hands back the cofactors and the determinant together. The projections assume a view looking
 * down -z, whereas LookAt aims +z at its target. The methods are static, keep no state between
 * calls and return new values.
 */
namespace Engine;

public partial struct Matrix4x4
{
    /// <summary>Translation × rotation × scale: scales first, then rotates, then moves.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        // Equals Translate(pos) * Rotate(q) * Scale(s) without two full products. Scaling on the
        // right multiplies whole columns, so s.x touches column 0 only; multiplying rows instead
        // would scale after the rotation.
        var m = Rotate(q);
        m.m00 *= s.x; m.m10 *= s.x; m.m20 *= s.x;
        m.m01 *= s.y; m.m11 *= s.y; m.m21 *= s.y;
        m.m02 *= s.z; m.m12 *= s.z; m.m22 *= s.z;
        // Written after the scaling and into a column it never touches, so pos is not scaled.
        m.m03 = pos.x;
        m.m13 = pos.y;
        m.m23 = pos.z;
        return m;
    }

    public static Matrix4x4 Translate(Vector3 vector)
    {
        var m = identity;
        m.m03 = vector.x;
        m.m13 = vector.y;
        m.m23 = vector.z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 vector)
    {
        var m = identity;
        m.m00 = vector.x;
        m.m11 = vector.y;
        m.m22 = vector.z;
        return m;
    }

    public static Matrix4x4 Rotate(Quaternion q)
    {
        // q must have unit length, as nothing here normalises it; otherwise the result also scales
        // or skews. A 90° turn about z, q = (0, 0, 0.7071, 0.7071), gives zz = 1 and wz = 1, hence
        // m00 = 0, m10 = 1, m01 = -1: +x turns to +y.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        // Starting from identity leaves the last row and column at 0, 0, 0, 1, which TRS and
        // LookAt rely on when they write only the translation.
        var m = identity;
        m.m00 = 1f - (yy + zz); m.m01 = xy - wz; m.m02 = xz + wy;
        m.m10 = xy + wz; m.m11 = 1f - (xx + zz); m.m12 = yz - wx;
        m.m20 = xz - wy; m.m21 = yz + wx; m.m22 = 1f - (xx + yy);
        return m;
    }

    public static Matrix4x4 Transpose(Matrix4x4 m)
    {
        var t = default(Matrix4x4);
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                t[col, row] = m[row, col];
            }
        }

        return t;
    }

    public static float Determinant(Matrix4x4 m)
    {
        Span<double> c = stackalloc double[16];
        // Adjugate needs the 16-slot buffer even though the cofactors are dropped here. Narrowing
        // to float can turn a tiny determinant into 0: a uniform scale of 1e-16 gives 1e-48, yet
        // Inverse, which tests the double, still inverts that matrix.
        return (float)Adjugate(m, c);
    }

    /// <summary>The inverse, or the zero matrix when m is singular.</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m)
    {
        Span<double> c = stackalloc double[16];
        var det = Adjugate(m, c);
        // Only an exact zero or NaN counts as singular; a nearly singular matrix goes on and
        // yields very large elements. Callers get no exception, so they must recognise the zero
        // matrix themselves.
        if (det == 0.0 || double.IsNaN(det))
        {
            return zero;
        }

        var inv = 1.0 / det;
        var r = default(Matrix4x4);
        for (var i = 0; i < 16; i++)
        {
            // Scale(2, 3, 4) has c[0] = 3 * 4 * 1 = 12 and det = 24, so r[0] = 0.5.
            r[i] = (float)(c[i] * inv);
        }

        return r;
    }

    /// <summary>GL-style perspective for a view looking down -z: the near plane maps to clip z = -w, the far to +w.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // fov is the full vertical angle in degrees; π/360 halves it and converts to radians in
        // one step. At 90 the tangent is 1, so the cotangent is 1.
        var cotangent = 1.0 / Math.Tan(fov * (Math.PI / 360.0));
        var deltaZ = (double)zNear - zFar;
        var m = zero;
        m.m00 = (float)(cotangent / aspect);
        m.m11 = (float)cotangent;
        // With zNear 1 and zFar 3, m22 = -2 and m23 = -3. A point at z = -1 gets clip z -1 with w
        // 1, and one at z = -3 gets 3 with w 3, so after the divide they land on -1 and +1. Equal
        // planes would divide by zero.
        m.m22 = (float)((zFar + (double)zNear) / deltaZ);
        m.m23 = (float)(2.0 * zNear * zFar / deltaZ);
        // Makes clip w equal to -z, so the later divide by w shrinks distant points.
        m.m32 = -1f;
        return m;
    }

    /// <summary>GL-style orthographic projection for a view looking down -z.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        // The last row stays 0, 0, 0, 1, so w remains 1 and depth does not change size. With left
        // 0 and right 10, m00 = 0.2 and m03 = -1, which sends x = 0 to -1 and x = 10 to +1. Each
        // pair of bounds must differ.
        var m = identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>GL-style off-centre perspective for a view looking down -z.</summary>
    public static Matrix4x4 Frustum(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        var m = zero;
        // The four side bounds are measured on the near plane. With zNear 1, left -1 and right 1
        // this is 1, as Perspective gives for 90° and aspect 1.
        m.m00 = 2f * zNear / (right - left);
        m.m11 = 2f * zNear / (top - bottom);
        // The off-centre shift sits in the z column, not the translation, because it must grow
        // with depth to survive the divide by w = -z. Symmetric bounds make it 0.
        m.m02 = (right + left) / (right - left);
        m.m12 = (top + bottom) / (top - bottom);
        m.m22 = -(zFar + zNear) / (zFar - zNear);
        m.m23 = -2f * zFar * zNear / (zFar - zNear);
        m.m32 = -1f;
        return m;
    }

    /// <summary>An object-to-world matrix placed at from, with +z towards to and +y leaning towards up.</summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up)
    {
        // As this is object-to-world, its inverse puts the target on +z; the projections here
        // expect it on -z, so a view matrix needs z negated as well.
        var m = Rotate(Quaternion.LookRotation(to - from, up));
        m.m03 = from.x;
        m.m13 = from.y;
        m.m23 = from.z;
        return m;
    }

    /// <summary>
    /// Order matters: Translate(1, 0, 0) * Scale(2, 2, 2) takes x = 1 to 3, while the reverse order
    /// takes it to 4.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 lhs, Matrix4x4 rhs) => new()
    {
        m00 = lhs.m00 * rhs.m00 + lhs.m01 * rhs.m10 + lhs.m02 * rhs.m20 + lhs.m03 * rhs.m30,
        m01 = lhs.m00 * rhs.m01 + lhs.m01 * rhs.m11 + lhs.m02 * rhs.m21 + lhs.m03 * rhs.m31,
        m02 = lhs.m00 * rhs.m02 + lhs.m01 * rhs.m12 + lhs.m02 * rhs.m22 + lhs.m03 * rhs.m32,
        m03 = lhs.m00 * rhs.m03 + lhs.m01 * rhs.m13 + lhs.m02 * rhs.m23 + lhs.m03 * rhs.m33,
        m10 = lhs.m10 * rhs.m00 + lhs.m11 * rhs.m10 + lhs.m12 * rhs.m20 + lhs.m13 * rhs.m30,
        m11 = lhs.m10 * rhs.m01 + lhs.m11 * rhs.m11 + lhs.m12 * rhs.m21 + lhs.m13 * rhs.m31,
        m12 = lhs.m10 * rhs.m02 + lhs.m11 * rhs.m12 + lhs.m12 * rhs.m22 + lhs.m13 * rhs.m32,
        m13 = lhs.m10 * rhs.m03 + lhs.m11 * rhs.m13 + lhs.m12 * rhs.m23 + lhs.m13 * rhs.m33,
        m20 = lhs.m20 * rhs.m00 + lhs.m21 * rhs.m10 + lhs.m22 * rhs.m20 + lhs.m23 * rhs.m30,
        m21 = lhs.m20 * rhs.m01 + lhs.m21 * rhs.m11 + lhs.m22 * rhs.m21 + lhs.m23 * rhs.m31,
        m22 = lhs.m20 * rhs.m02 + lhs.m21 * rhs.m12 + lhs.m22 * rhs.m22 + lhs.m23 * rhs.m32,
        m23 = lhs.m20 * rhs.m03 + lhs.m21 * rhs.m13 + lhs.m22 * rhs.m23 + lhs.m23 * rhs.m33,
        m30 = lhs.m30 * rhs.m00 + lhs.m31 * rhs.m10 + lhs.m32 * rhs.m20 + lhs.m33 * rhs.m30,
        m31 = lhs.m30 * rhs.m01 + lhs.m31 * rhs.m11 + lhs.m32 * rhs.m21 + lhs.m33 * rhs.m31,
        m32 = lhs.m30 * rhs.m02 + lhs.m31 * rhs.m12 + lhs.m32 * rhs.m22 + lhs.m33 * rhs.m32,
        m33 = lhs.m30 * rhs.m03 + lhs.m31 * rhs.m13 + lhs.m32 * rhs.m23 + lhs.m33 * rhs.m33,
    };

    /// <summary>
    /// No divide by w takes place. A w of 1 picks up the translation and a w of 0 ignores it.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 lhs, Vector4 vector) => new(
        lhs.m00 * vector.x + lhs.m01 * vector.y + lhs.m02 * vector.z + lhs.m03 * vector.w,
        lhs.m10 * vector.x + lhs.m11 * vector.y + lhs.m12 * vector.z + lhs.m13 * vector.w,
        lhs.m20 * vector.x + lhs.m21 * vector.y + lhs.m22 * vector.z + lhs.m23 * vector.w,
        lhs.m30 * vector.x + lhs.m31 * vector.y + lhs.m32 * vector.z + lhs.m33 * vector.w);

    /// <summary>Writes the adjugate in column-major order (inverse = adjugate / det) and returns the determinant.</summary>
    private static double Adjugate(in Matrix4x4 m, Span<double> inv)
    {
        // Widening to double before multiplying limits the loss when the nearly equal triple
        // products below cancel.
        Span<double> a = stackalloc double[16];
        for (var i = 0; i < 16; i++)
        {
            a[i] = m[i];
        }

        // Each slot holds the signed 3×3 minor of the mirrored element: inv[4] (row 0, column 1)
        // leaves out column 0 and row 1 of m. That transposition is built into the indices, so
        // Inverse only has to divide.
        inv[0] = a[5] * a[10] * a[15] - a[5] * a[11] * a[14] - a[9] * a[6] * a[15] + a[9] * a[7] * a[14] + a[13] * a[6] * a[11] - a[13] * a[7] * a[10];
        inv[4] = -a[4] * a[10] * a[15] + a[4] * a[11] * a[14] + a[8] * a[6] * a[15] - a[8] * a[7] * a[14] - a[12] * a[6] * a[11] + a[12] * a[7] * a[10];
        inv[8] = a[4] * a[9] * a[15] - a[4] * a[11] * a[13] - a[8] * a[5] * a[15] + a[8] * a[7] * a[13] + a[12] * a[5] * a[11] - a[12] * a[7] * a[9];
        inv[12] = -a[4] * a[9] * a[14] + a[4] * a[10] * a[13] + a[8] * a[5] * a[14] - a[8] * a[6] * a[13] - a[12] * a[5] * a[10] + a[12] * a[6] * a[9];
        inv[1] = -a[1] * a[10] * a[15] + a[1] * a[11] * a[14] + a[9] * a[2] * a[15] - a[9] * a[3] * a[14] - a[13] * a[2] * a[11] + a[13] * a[3] * a[10];
        inv[5] = a[0] * a[10] * a[15] - a[0] * a[11] * a[14] - a[8] * a[2] * a[15] + a[8] * a[3] * a[14] + a[12] * a[2] * a[11] - a[12] * a[3] * a[10];
        inv[9] = -a[0] * a[9] * a[15] + a[0] * a[11] * a[13] + a[8] * a[1] * a[15] - a[8] * a[3] * a[13] - a[12] * a[1] * a[11] + a[12] * a[3] * a[9];
        inv[13] = a[0] * a[9] * a[14] - a[0] * a[10] * a[13] - a[8] * a[1] * a[14] + a[8] * a[2] * a[13] + a[12] * a[1] * a[10] - a[12] * a[2] * a[9];
        inv[2] = a[1] * a[6] * a[15] - a[1] * a[7] * a[14] - a[5] * a[2] * a[15] + a[5] * a[3] * a[14] + a[13] * a[2] * a[7] - a[13] * a[3] * a[6];
        inv[6] = -a[0] * a[6] * a[15] + a[0] * a[7] * a[14] + a[4] * a[2] * a[15] - a[4] * a[3] * a[14] - a[12] * a[2] * a[7] + a[12] * a[3] * a[6];
        inv[10] = a[0] * a[5] * a[15] - a[0] * a[7] * a[13] - a[4] * a[1] * a[15] + a[4] * a[3] * a[13] + a[12] * a[1] * a[7] - a[12] * a[3] * a[5];
        inv[14] = -a[0] * a[5] * a[14] + a[0] * a[6] * a[13] + a[4] * a[1] * a[14] - a[4] * a[2] * a[13] - a[12] * a[1] * a[6] + a[12] * a[2] * a[5];
        inv[3] = -a[1] * a[6] * a[11] + a[1] * a[7] * a[10] + a[5] * a[2] * a[11] - a[5] * a[3] * a[10] - a[9] * a[2] * a[7] + a[9] * a[3] * a[6];
        inv[7] = a[0] * a[6] * a[11] - a[0] * a[7] * a[10] - a[4] * a[2] * a[11] + a[4] * a[3] * a[10] + a[8] * a[2] * a[7] - a[8] * a[3] * a[6];
        inv[11] = -a[0] * a[5] * a[11] + a[0] * a[7] * a[9] + a[4] * a[1] * a[11] - a[4] * a[3] * a[9] - a[8] * a[1] * a[7] + a[8] * a[3] * a[5];
        inv[15] = a[0] * a[5] * a[10] - a[0] * a[6] * a[9] - a[4] * a[1] * a[10] + a[4] * a[2] * a[9] + a[8] * a[1] * a[6] - a[8] * a[2] * a[5];
        // Expands along column 0 of m, whose cofactors are in slots 0, 4, 8 and 12, so those must
        // be filled first.
        return a[0] * inv[0] + a[1] * inv[4] + a[2] * inv[8] + a[3] * inv[12];
    }
}
