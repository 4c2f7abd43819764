namespace Engine;

/// <summary>The frame's drawing sequence: base cameras, each followed by the overlay cameras of its stack, then overlay canvases.</summary>
/// <remarks>
/// Each base camera, offscreen ones first, then by depth (equal depths keep their enable order): raise
/// <see cref="beginCameraRendering"/>, clear, draw opaques, transparents and its camera canvases, then each active
/// overlay camera of its stack in stack order, which draws into the base camera's target and viewport after a
/// depth-only clear. An overlay camera that is in no stack is not drawn. Headless the same traversal runs through
/// <see cref="HeadlessRenderBackend"/>, so every event fires in the same order and render textures clear on the CPU.
/// Main thread only.
/// </remarks>
public static class RenderPipeline
{
    private const string HookKey = "Engine.RenderPipeline";
    private static readonly List<Camera> s_inProgress = new();
    private static readonly List<Camera> s_noStack = new();
    private static readonly List<RenderFeature> s_features = new();
    private static readonly List<ShadowPass> s_shadowPasses = new();
    private static List<Renderer>? s_frameRenderers;

    /// <summary>Raised before each camera of the frame draws, base and overlay alike; a handler may render other cameras.</summary>
    public static event Action<RenderContext, Camera>? beginCameraRendering;

    /// <summary>Raised after each camera of the frame has drawn.</summary>
    public static event Action<RenderContext, Camera>? endCameraRendering;

    /// <summary>The features of the pipeline's settings, in the order they were added.</summary>
    public static IReadOnlyList<RenderFeature> rendererFeatures => s_features;

    /// <summary>Adds a feature and builds it (<see cref="RenderFeature.Create"/>); adding it again does nothing.</summary>
    public static void AddRendererFeature(RenderFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        if (s_features.Contains(feature))
        {
            return;
        }

        feature.Create();
        s_features.Add(feature);
    }

    /// <summary>Removes a feature and disposes it; false when it was not added.</summary>
    public static bool RemoveRendererFeature(RenderFeature feature)
    {
        if (feature == null || !s_features.Remove(feature))
        {
            return false;
        }

        feature.Dispose();
        return true;
    }

    /// <summary>How many camera draws the last frame made (mirror and other nested renders included).</summary>
    public static int lastFrameCameras { get; private set; }

    /// <summary>The shadow passes of the frame being drawn, or of the last one once it has ended, in drawing order.</summary>
    public static IReadOnlyList<ShadowPass> lastFrameShadowPasses => s_shadowPasses;

    /// <summary>How many renderers the last frame's cameras drew, summed over the cameras.</summary>
    public static int lastFrameRenderers { get; private set; }

    /// <summary>The back-end the window installed, or the headless one.</summary>
    internal static IRenderBackend CurrentBackend => PlayerLoop.Renderer as IRenderBackend ?? HeadlessRenderBackend.Instance;

    /// <summary>The enabled base cameras on active objects in the order they draw.</summary>
    public static Camera[] BaseCamerasInOrder() =>
        Camera.allCameras
            .Where(c => CameraPipelineExtensions.RenderTypeOf(c) == CameraRenderType.Base)
            .OrderBy(c => c.targetTexture == null ? 1 : 0)
            .ThenBy(c => c.depth)
            .ToArray();

    /// <summary>Every camera in the order the frame draws it: each base camera followed by the drawn overlays of its stack.</summary>
    public static List<Camera> DrawSequence()
    {
        var sequence = new List<Camera>();
        foreach (var b in BaseCamerasInOrder())
        {
            sequence.Add(b);
            foreach (var overlay in StackOf(b))
            {
                if (DrawsAsOverlay(overlay, b))
                {
                    sequence.Add(overlay);
                }
            }
        }

        return sequence;
    }

    /// <summary>Draws one frame through <paramref name="backend"/>.</summary>
    public static void RenderFrame(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var context = new RenderContext(backend);
        RenderTexture.DestroyStaleTemporaries();
        lastFrameCameras = 0;
        lastFrameRenderers = 0;
        s_shadowPasses.Clear();
        s_frameRenderers = CollectRenderers();
        try
        {
            foreach (var camera in BaseCamerasInOrder())
            {
                RenderStack(context, camera);
            }

            backend.DrawOverlayCanvases();
        }
        finally
        {
            s_frameRenderers = null;
        }
    }

    /// <summary>Draws one camera alone, now, into its target with its own clear and without its stack or events.</summary>
    /// <remarks>Meant for a <see cref="beginCameraRendering"/> handler (a mirror); a camera already drawing is not drawn again.</remarks>
    public static void RenderSingleCamera(RenderContext context, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!Enter(camera))
        {
            return;
        }

        try
        {
            var target = TargetOf(camera);
            DrawCamera(context, camera, target, camera.pixelRect, camera.clearFlags);
        }
        finally
        {
            s_inProgress.Remove(camera);
        }
    }

    /// <summary>Draws one camera alone through the installed back-end, raising the camera events (<see cref="Camera.Render"/>).</summary>
    internal static void RenderCameraNow(Camera camera)
    {
        var context = new RenderContext(CurrentBackend);
        if (!Enter(camera))
        {
            return;
        }

        bool ownList = s_frameRenderers == null;
        if (ownList)
        {
            s_frameRenderers = CollectRenderers();
        }

        try
        {
            Raise(beginCameraRendering, context, camera);
            DrawCamera(context, camera, TargetOf(camera), camera.pixelRect, camera.clearFlags);
            Raise(endCameraRendering, context, camera);
        }
        finally
        {
            s_inProgress.Remove(camera);
            if (ownList)
            {
                s_frameRenderers = null;
            }
        }
    }

    /// <summary>Installs the headless frame: it runs in the render phase whenever no back-end draws the frame.</summary>
    internal static void OnWorldReset()
    {
        s_inProgress.Clear();
        s_shadowPasses.Clear();
        s_frameRenderers = null;
        beginCameraRendering = null;
        endCameraRendering = null;
        foreach (var feature in s_features.ToArray())
        {
            feature.Dispose();
        }

        s_features.Clear();
        PlayerLoop.SetHook(PlayerLoopPhase.Render, HookKey, static () =>
        {
            if (PlayerLoop.Renderer == null)
            {
                RenderFrame(HeadlessRenderBackend.Instance);
            }
        });
    }

    private static void RenderStack(RenderContext context, Camera baseCamera)
    {
        if (!Enter(baseCamera))
        {
            return;
        }

        try
        {
            Raise(beginCameraRendering, context, baseCamera);
            if (!baseCamera.IsAlive() || !baseCamera.isActiveAndEnabled)
            {
                return;
            }

            var target = TargetOf(baseCamera);
            var viewport = baseCamera.pixelRect;
            DrawCamera(context, baseCamera, target, viewport, baseCamera.clearFlags);
            Raise(endCameraRendering, context, baseCamera);

            foreach (var overlay in StackOf(baseCamera).ToArray())
            {
                if (!DrawsAsOverlay(overlay, baseCamera) || !Enter(overlay))
                {
                    continue;
                }

                try
                {
                    Raise(beginCameraRendering, context, overlay);
                    DrawCamera(context, overlay, target, viewport, CameraClearFlags.Depth, imageEffects: false);
                    Raise(endCameraRendering, context, overlay);
                }
                finally
                {
                    s_inProgress.Remove(overlay);
                }
            }
        }
        finally
        {
            s_inProgress.Remove(baseCamera);
        }
    }

    private static void DrawCamera(RenderContext context, Camera camera, RenderTexture? target, Rect viewport, CameraClearFlags clear, bool imageEffects = true)
    {
        if (viewport.width < 1f || viewport.height < 1f)
        {
            return;
        }

        lastFrameCameras++;
        var effects = imageEffects ? ImageEffects.Of(camera) : null;
        if (effects != null || (imageEffects && VolumePostProcessing.Wants(camera)))
        {
            DrawWithImageEffects(context, camera, target, viewport, clear, effects ?? []);
            return;
        }

        var previousActive = RenderTexture.active;
        RenderTexture.active = target;
        try
        {
            var backend = context.Backend;
            var renderers = s_frameRenderers ?? CollectRenderers();
            var shadows = ShadowPass.For(camera, renderers);
            if (shadows != null)
            {
                s_shadowPasses.Add(shadows);
            }

            backend.DrawShadowMap(shadows);
            backend.BeginCamera(camera, target, viewport, clear);
            try
            {
                var opaque = new List<Renderer>();
                var transparent = new List<Renderer>();
                RenderTraversal.Select(camera, renderers, opaque, transparent);
                lastFrameRenderers += opaque.Count + transparent.Count;
                backend.DrawRenderers(camera, opaque, transparent);
                backend.DrawCameraCanvases(camera);
                RunFeatures(context.ForCamera(target), camera, target);
            }
            finally
            {
                backend.EndCamera(camera, target);
            }
        }
        finally
        {
            RenderTexture.active = previousActive;
        }
    }

    /// <summary>Draws the camera into a temporary of its viewport's size, runs the pipeline's post-processing over it
    /// (bloom of the active volume, FXAA of the camera), then hands the picture through the camera object's image
    /// effects in component order (or copies it to the target when there are none): each reads the previous one's result, the last writes
    /// the camera's target (null: the screen). Every temporary is released before this returns.</summary>
    private static void DrawWithImageEffects(RenderContext context, Camera camera, RenderTexture? target, Rect viewport, CameraClearFlags clear, Behaviour[] effects)
    {
        int w = Math.Max(1, (int)MathF.Round(viewport.width));
        int h = Math.Max(1, (int)MathF.Round(viewport.height));
        var format = target != null && target.format != RenderTextureFormat.Depth ? target.format : RenderTextureFormat.ARGB32;
        var source = RenderTexture.GetTemporary(w, h, 24, format);
        DrawCamera(context, camera, source, new Rect(0f, 0f, w, h), clear, imageEffects: false);
        lastFrameCameras--;
        var previousActive = RenderTexture.active;
        try
        {
            source = VolumePostProcessing.Process(camera, source);
            if (effects.Length == 0)
            {
                Graphics.Blit(source, target);
                RenderTexture.ReleaseTemporary(source);
                return;
            }
            for (int i = 0; i < effects.Length; i++)
            {
                bool last = i == effects.Length - 1;
                var destination = last ? target : RenderTexture.GetTemporary(w, h, 0, format);
                try
                {
                    effects[i].OnRenderImage(source, destination);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                    Graphics.Blit(source, destination);
                }

                RenderTexture.ReleaseTemporary(source);
                if (!last)
                {
                    source = destination!;
                }
            }
        }
        finally
        {
            RenderTexture.active = previousActive;
        }
    }

    /// <summary>Each active feature queues its passes for the camera; they run in event order (equal events in queue order).</summary>
    private static void RunFeatures(RenderContext context, Camera camera, RenderTexture? target)
    {
        if (s_features.Count == 0)
        {
            return;
        }

        var renderer = new FeatureRenderer(camera);
        var data = new RenderingData(camera, target);
        foreach (var feature in s_features.ToArray())
        {
            if (!feature.isActive)
            {
                continue;
            }

            try
            {
                feature.AddRenderPasses(renderer, data);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }

        foreach (var pass in renderer.queue.Select((p, i) => (p, i)).OrderBy(x => (int)x.p.renderPassEvent).ThenBy(x => x.i).Select(x => x.p).ToArray())
        {
            try
            {
                pass.Execute(context, data);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    private static bool DrawsAsOverlay(Camera? overlay, Camera baseCamera) =>
        overlay != null && overlay != baseCamera && overlay.isActiveAndEnabled
        && CameraPipelineExtensions.RenderTypeOf(overlay) == CameraRenderType.Overlay;

    private static List<Camera> StackOf(Camera baseCamera) =>
        baseCamera.TryGetComponent<CameraPipelineData>(out var data) ? data.cameraStack : s_noStack;

    private static RenderTexture? TargetOf(Camera camera)
    {
        var t = camera.targetTexture;
        return t == null ? null : t;
    }

    /// <summary>Marks a camera as drawing; false (logged) when it already is, which would recurse without end.</summary>
    private static bool Enter(Camera camera)
    {
        if (s_inProgress.Contains(camera))
        {
            EngineLog.Log(LogLevel.Warning, $"Render: camera '{camera.name}' is already rendering; the nested render is skipped.");
            return false;
        }

        s_inProgress.Add(camera);
        return true;
    }

    private static void Raise(Action<RenderContext, Camera>? handlers, RenderContext context, Camera camera)
    {
        if (handlers == null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<RenderContext, Camera>)handler)(context, camera);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    private static List<Renderer> CollectRenderers()
    {
        var list = new List<Renderer>();
        RenderTraversal.CollectRenderers(list);
        return list;
    }
}
