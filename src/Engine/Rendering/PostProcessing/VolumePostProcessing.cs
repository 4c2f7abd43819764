namespace Engine;

/// <summary>The pipeline's own post-processing of a screen camera's picture: bloom and colour adjustments from the active
/// volume profile and FXAA from the camera's pipeline data, in that order, before the camera's image effects.</summary>
/// <remarks>
/// Bloom runs the "Hidden/Bloom" shader file's passes (prefilter, halving levels while the halved height is at least
/// 4, at most 4 levels, additive up passes, then the result added over a copy of the picture); colour adjustments that
/// change anything run "Hidden/ColorAdjustments" with "_ColorAdjust" (<see cref="VolumeColorAdjustments.factors"/>) and
/// "_ColorFilter"; FXAA runs "Hidden/FXAA". Each stage
/// draws into a temporary of the picture's size, released within the frame. Main thread only.
/// </remarks>
internal static class VolumePostProcessing
{
    private const int BloomLevels = 4;
    private const int AddPass = 5;
    private static Material? s_bloom;
    private static Material? s_fxaa;
    private static Material? s_color;

    static VolumePostProcessing() => FrameHost.WorldReset += () => s_bloom = s_fxaa = s_color = null;

    /// <summary>Whether the camera gets any post-processing this frame: only cameras drawing to the screen do, so
    /// mirrors and other cameras rendering into textures keep their plain pictures (and their alpha).</summary>
    public static bool Wants(Camera camera) => camera.targetTexture == null && (BloomOf() != null || ColorOf() != null || Fxaa(camera));

    /// <summary>Processes the temporary <paramref name="source"/> into a temporary it returns (the source itself when
    /// nothing applies), releasing every other one, the source included; the caller releases the result.</summary>
    public static RenderTexture Process(Camera camera, RenderTexture source)
    {
        var current = source;
        if (BloomOf() is { } bloom && Material(ref s_bloom, "Hidden/Bloom") is { } m && m.shader.passes.Count > AddPass)
        {
            current = Bloom(current, bloom, m);
        }

        if (ColorOf() is { } adjust && Material(ref s_color, "Hidden/ColorAdjustments") is { } c)
        {
            c.SetVector("_ColorAdjust", adjust.factors);
            c.SetColor("_ColorFilter", adjust.colorFilter);
            var next = RenderTexture.GetTemporary(current.width, current.height, 0, current.format);
            Graphics.Blit(current, next, c, 0);
            RenderTexture.ReleaseTemporary(current);
            current = next;
        }

        if (Fxaa(camera) && Material(ref s_fxaa, "Hidden/FXAA") is { } f)
        {
            var next = RenderTexture.GetTemporary(current.width, current.height, 0, current.format);
            Graphics.Blit(current, next, f, 0);
            RenderTexture.ReleaseTemporary(current);
            current = next;
        }

        return current;
    }

    private static VolumeBloom? BloomOf() => Volume.ActiveProfile()?.Active<VolumeBloom>();

    private static VolumeColorAdjustments? ColorOf() =>
        Volume.ActiveProfile()?.Active<VolumeColorAdjustments>() is { isIdentity: false } adjust ? adjust : null;

    private static bool Fxaa(Camera camera) =>
        camera.TryGetComponent<CameraPipelineData>(out var data) && data.antialiasing == AntialiasingMode.FastApproximateAntialiasing;

    private static Material? Material(ref Material? cache, string shaderName)
    {
        if (cache == null)
        {
            var shader = Shader.Find(shaderName);
            if (shader == null || !shader.fromFile)
            {
                return null;
            }

            cache = new Material(shader) { name = shaderName };
        }

        return cache;
    }

    private static RenderTexture Bloom(RenderTexture source, VolumeBloom settings, Material m)
    {
        float knee = settings.threshold * 0.5f;
        m.SetVector("_Filter", new Vector4(settings.threshold, settings.threshold - knee, 2f * knee, 0.25f / (knee + 0.00001f)));
        m.SetFloat("_Intensity", Mathf.GammaToLinearSpace(settings.intensity));
        var levels = new List<RenderTexture>();
        int w = Math.Max(1, source.width / 2), h = Math.Max(1, source.height / 2);
        levels.Add(RenderTexture.GetTemporary(w, h, 0, source.format));
        Graphics.Blit(source, levels[0], m, 0);
        while (levels.Count < BloomLevels && h / 2 >= 4)
        {
            w = Math.Max(1, w / 2);
            h /= 2;
            var next = RenderTexture.GetTemporary(w, h, 0, source.format);
            Graphics.Blit(levels[^1], next, m, 1);
            levels.Add(next);
        }

        for (int i = levels.Count - 1; i > 0; i--)
        {
            Graphics.Blit(levels[i], levels[i - 1], m, 2);
            RenderTexture.ReleaseTemporary(levels[i]);
        }

        // The picture, then the bloom added over it (pass 5 blends additively), so no second texture is sampled.
        var result = RenderTexture.GetTemporary(source.width, source.height, 0, source.format);
        Graphics.Blit(source, result);
        Graphics.Blit(levels[0], result, m, AddPass);
        RenderTexture.ReleaseTemporary(levels[0]);
        RenderTexture.ReleaseTemporary(source);
        return result;
    }
}
