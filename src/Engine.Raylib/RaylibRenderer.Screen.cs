using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The frame's screen at a set resolution: the pipeline draws into a target of the render size, which is then
/// drawn over the whole window, texel for block, so a lower resolution shows as a blockier picture.</summary>
/// <remarks>While the render size equals the window's the frame draws straight into the window and no target exists.
/// The UI and the immediate-mode interface draw into the same target, so they scale with the scene. Window thread only.</remarks>
internal sealed unsafe partial class RaylibRenderer
{
    private Raylib_cs.RenderTexture2D _screenTarget;
    private bool _scaled;
    private bool _screenTargetWarned;

    /// <summary>The size the last frame was rendered at, and whether it was scaled to the window.</summary>
    public (int Width, int Height, bool Scaled) LastFrameSize { get; private set; }

    /// <summary>Binds what the pipeline calls the screen: the render-size target this frame, or the window.</summary>
    private void BindScreen()
    {
        if (_scaled)
        {
            Rlgl.EnableFramebuffer(_screenTarget.Id);
        }
        else
        {
            Rlgl.DisableFramebuffer();
        }
    }

    /// <summary>Starts the frame's screen: when the engine's screen size differs from the window's, a cleared target of
    /// that size is bound for the whole frame.</summary>
    private void BeginScreen()
    {
        int w = Screen.width, h = Screen.height;
        int ww = Raylib_cs.Raylib.GetRenderWidth(), wh = Raylib_cs.Raylib.GetRenderHeight();
        _scaled = false;
        if (w <= 0 || h <= 0 || (w == ww && h == wh))
        {
            ReleaseScreenTarget();
            LastFrameSize = (ww, wh, false);
            return;
        }

        if (_screenTarget.Id == 0 || _screenTarget.Texture.Width != w || _screenTarget.Texture.Height != h)
        {
            ReleaseScreenTarget();
            _screenTarget = GpuRenderTargets.Load(w, h);
            if (_screenTarget.Id == 0 || _screenTarget.Texture.Id == 0)
            {
                _screenTarget = default;
                if (!_screenTargetWarned)
                {
                    _screenTargetWarned = true;
                    EngineLog.Log(LogLevel.Warning, $"Window: no {w}x{h} target could be made for the set resolution; the frame draws at the window's size.");
                }

                LastFrameSize = (ww, wh, false);
                return;
            }

            Raylib_cs.Raylib.SetTextureFilter(_screenTarget.Texture, TextureFilter.Point);
        }

        _scaled = true;
        LastFrameSize = (w, h, true);
        Rlgl.EnableFramebuffer(_screenTarget.Id);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Ends the frame's screen: the render-size target, if the frame drew into one, is stretched over the window.</summary>
    private void PresentScreen()
    {
        if (!_scaled)
        {
            return;
        }

        _scaled = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.SetMatrixProjection(Matrix4x4.Ortho(0f, 1f, 0f, 1f, -1f, 1f).ToRaylib());
        Rlgl.SetMatrixModelView(Matrix4x4.identity.ToRaylib());

        // The target's row 0 is the picture's bottom row, as the window's is: no flip.
        GpuQuad.DrawUnit(_screenTarget.Texture.Id, Raylib_cs.Color.White);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    private void ReleaseScreenTarget()
    {
        if (_screenTarget.Id != 0)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(_screenTarget);
            _screenTarget = default;
        }
    }
}
