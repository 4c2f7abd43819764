using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Blits and read-backs between render textures, engine textures and the screen.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    public void Blit(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        if (ReferenceEquals(source, destination))
        {
            // Sampling the texture being drawn into is undefined in GL; there is nothing to copy anyway.
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var texture = _textures.Get(source);
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        uint previous = Rlgl.GetActiveFramebuffer();
        Bind(destination);
        int w = destination != null ? destination.width : ScreenWidth;
        int h = destination != null ? destination.height : ScreenHeight;
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.SetMatrixProjection(Matrix4x4.Ortho(0f, 1f, 0f, 1f, -1f, 1f).ToRaylib());
        Rlgl.SetMatrixModelView(Matrix4x4.identity.ToRaylib());

        // Texture row 0 is the image's bottom row, so v = 0 goes at the bottom of the destination: no flip.
        var tint = material == null ? new Raylib_cs.Color(255, 255, 255, 255) : material.color.ToRaylib();
        // A shader-file pass draws the quad with its own program; the batch is flushed before switching back.
        var passProgram = _passPrograms.Use(material, pass);
        bool additive = false;
        if (passProgram is { } program)
        {
            Rlgl.SetShader(program.Id, program.Locs);
            GpuPassPrograms.SetProperties(material!, program, t => _textures.Get(t));
            tint = new Raylib_cs.Color(255, 255, 255, 255);
            additive = material!.shader.passes[pass].blend == "add";
            if (additive)
            {
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Additive);
            }
        }

        GpuQuad.DrawUnit(texture.Id, tint);
        if (passProgram != null)
        {
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        }

        if (additive)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }

        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        if (previous != 0)
        {
            Rlgl.EnableFramebuffer(previous);
        }
        else
        {
            BindScreen();
        }

        Rlgl.Viewport(0, 0, ScreenWidth, ScreenHeight);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    public bool ReadPixels(RenderTexture? source, int x, int y, int width, int height, Color32[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Rlgl.DrawRenderBatchActive();
        // At a set resolution the screen is the render-size target, during the frame and, holding the last frame's
        // picture, after it.
        if (source == null && _screenTarget.Id != 0 && (_scaled || LastFrameSize.Scaled)
            && _screenTarget.Texture.Width == Screen.width && _screenTarget.Texture.Height == Screen.height)
        {
            return ReadTexture(_screenTarget.Texture, x, y, width, height, into);
        }

        if (source == null)
        {
            int sw = ScreenWidth, sh = ScreenHeight;
            if (!Inside(x, y, width, height, sw, sh))
            {
                return false;
            }

            // rlgl hands the screen back top row first; the engine wants bottom row first.
            byte* screen = Rlgl.ReadScreenPixels(sw, sh);
            if (screen == null)
            {
                EngineLog.Log(LogLevel.Error, "ReadPixels: the pixels could not be read from the GPU.");
                return false;
            }

            try
            {
                Copy(screen, sw, x, y, width, height, into, topFirstRows: sh);
            }
            finally
            {
                Raylib_cs.Raylib.MemFree(screen);
            }

            return true;
        }

        return ReadTexture(_textures.Targets.Get(source).Texture, x, y, width, height, into);
    }

    /// <summary>Reads a block of a framebuffer's colour texture, whose rows are stored bottom first.</summary>
    private static bool ReadTexture(Raylib_cs.Texture2D texture, int x, int y, int width, int height, Color32[] into)
    {
        if (!Inside(x, y, width, height, texture.Width, texture.Height))
        {
            return false;
        }

        var pixels = (byte*)Rlgl.ReadTexturePixels(texture.Id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
        if (pixels == null)
        {
            EngineLog.Log(LogLevel.Error, "ReadPixels: the pixels could not be read from the GPU.");
            return false;
        }

        try
        {
            Copy(pixels, texture.Width, x, y, width, height, into, topFirstRows: 0);
        }
        finally
        {
            Raylib_cs.Raylib.MemFree(pixels);
        }

        return true;
    }

    /// <summary>Whether the block lies inside a source of the given size; logged when not (the screen's size changed
    /// since the last frame was drawn, say).</summary>
    private static bool Inside(int x, int y, int width, int height, int sourceWidth, int sourceHeight)
    {
        if (x >= 0 && y >= 0 && width >= 0 && height >= 0 && x + width <= sourceWidth && y + height <= sourceHeight)
        {
            return true;
        }

        EngineLog.Log(LogLevel.Error, $"ReadPixels: the block ({x}, {y}, {width}x{height}) lies outside the {sourceWidth}x{sourceHeight} picture drawn last; nothing is read.");
        return false;
    }

    /// <summary>Copies an RGBA block into <paramref name="into"/> bottom row first; a non-zero row count means the rows arrive top first.</summary>
    private static void Copy(byte* rgba, int stride, int x, int y, int width, int height, Color32[] into, int topFirstRows)
    {
        for (int row = 0; row < height; row++)
        {
            int sourceRow = topFirstRows > 0 ? topFirstRows - 1 - (y + row) : y + row;
            byte* p = rgba + ((((long)sourceRow * stride) + x) * 4);
            for (int col = 0; col < width; col++, p += 4)
            {
                into[(row * width) + col] = new Color32(p[0], p[1], p[2], p[3]);
            }
        }
    }
}
