namespace Engine.Raylib;

/// <summary>The one conversion between the engine's matrices and Raylib's, used only at the draw boundary.</summary>
/// <remarks>
/// Both multiply column vectors; Raylib-cs stores its matrix row by row in System.Numerics fields (M14 is the x
/// translation), so element (row r, column c) of ours lands in M(r+1)(c+1).
/// </remarks>
internal static class MatrixConversion
{
    public static System.Numerics.Matrix4x4 ToRaylib(this Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    public static Raylib_cs.Color ToRaylib(this Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }
}
