using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The unit square (0..1 in x and y, texture coordinates equal to positions) drawn with one texture, for
/// full-target passes under an orthographic 0..1 projection.</summary>
internal static class GpuQuad
{
    /// <summary>Draws the square with <paramref name="texture"/> and <paramref name="tint"/>, flushes the batch and
    /// unbinds the texture.</summary>
    public static void DrawUnit(uint texture, Raylib_cs.Color tint)
    {
        // rlBegin resets the draw's texture to the default one when the mode changes, so bind after it.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(0f, 0f);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(1f, 0f);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(1f, 1f);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(0f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }
}
