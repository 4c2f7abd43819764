using Engine;

namespace Framework.Scenes;

/// <summary>One typed value a post effect writes to its material.</summary>
public sealed class FilterParameter
{
    public enum ParaType
    {
        INT = 0,
        FLOAT = 1,
        TEXTURE = 2,
        VECTOR = 3,
        MATRIX = 4,
    }

#pragma warning disable CA1051, SA1401, IDE1006 // Scene fields under their scene names.
    public string name = string.Empty;
    public ParaType type;
    public float numberValue;
    public float[] array = [];
    public Texture? textureValue;
#pragma warning restore CA1051, SA1401, IDE1006
}

/// <summary>The scriptable full-screen effect on a camera: its material runs over the camera's picture, pass by
/// pass; it fades out, darkens, or freezes the current frame.</summary>
/// <remarks>
/// Values are written to the material only when they differ from its current ones; a <see cref="FilterParameter.ParaType.VECTOR"/>
/// needs 4 values and a <see cref="FilterParameter.ParaType.MATRIX"/> 16 (columns of 4), fewer are ignored. In freeze mode the first
/// picture is processed once into a frame of the screen's size and shown from then on; the frozen frame goes
/// when freeze mode ends or the component is enabled or disabled. Main thread only.
/// </remarks>
public sealed class QuorvelPostEffect : Behaviour
{
    /// <summary>The shader used when none is set.</summary>
    public const string DefaultShaderName = "Snapshot/Base";

    /// <summary>How much a running fade lowers <see cref="alpha"/> each frame.</summary>
    public const float FadeStep = 0.08f;

#pragma warning disable CA1051, SA1401, IDE1006 // Scene fields under their scene names.
    public bool isStatic;
    public FilterParameter[] parameters = [];
    public Shader? shader;
    public Shader? _useShader;
    public Material? mainMaterial;
    public float alpha = 1f;
    public bool fading;
    public RenderTexture? activeFrame;
#pragma warning restore CA1051, SA1401, IDE1006

    private float _Black = 1f;

    /// <summary>Written to "_Black"; setting it updates the material at once.</summary>
    public float Black
    {
        get => _Black;
        set
        {
            _Black = value;
            UpdateMaterial();
        }
    }

    /// <summary>Writes alpha, black and the parameters to the material where it has them and they differ.</summary>
    public void UpdateMaterial()
    {
        var m = mainMaterial;
        if (m == null)
        {
            return;
        }

        if (m.HasProperty("_Alpha") && m.GetFloat("_Alpha") != alpha)
        {
            m.SetFloat("_Alpha", alpha);
        }

        if (m.HasProperty("_Black") && m.GetFloat("_Black") != _Black)
        {
            m.SetFloat("_Black", _Black);
        }

        foreach (var p in parameters)
        {
            if (p == null || string.IsNullOrEmpty(p.name) || !m.HasProperty(p.name))
            {
                continue;
            }

            WriteParameter(m, p);
        }
    }

    protected override void Start()
    {
        if (shader == null)
        {
            shader = Shader.Find(DefaultShaderName);
        }
    }

    protected override void Update()
    {
        if (shader != _useShader)
        {
            _useShader = shader;
            if (shader != null)
            {
                mainMaterial = new Material(shader) { name = shader.name };
            }
        }

        if (fading)
        {
            alpha -= FadeStep;
            if (alpha <= 0f)
            {
                alpha = 0f;
                fading = false;
                enabled = false;
            }
        }

        UpdateMaterial();
    }

    protected override void OnEnable() => DropFrozenFrame();

    protected override void OnDisable() => DropFrozenFrame();

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var m = mainMaterial;
        if (m == null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        if (m.HasProperty("_SrcTex"))
        {
            m.SetTexture("_SrcTex", source);
        }

        if (isStatic && activeFrame == null)
        {
            activeFrame = new RenderTexture(Math.Max(1, Screen.width), Math.Max(1, Screen.height), 0, source.format) { name = "FrozenFrame" };
            UpdateMaterial();
            RunPasses(m, source, activeFrame);
            Graphics.Blit(activeFrame, destination);
        }
        else if (isStatic)
        {
            Graphics.Blit(activeFrame!, destination);
        }
        else
        {
            RunPasses(m, source, destination);
            DropFrozenFrame();
        }
    }

    /// <summary>Runs the material's passes from source to target; two temporaries of the source's size alternate between them.</summary>
    private static void RunPasses(Material m, RenderTexture source, RenderTexture? target)
    {
        int n = m.shader.passes.Count;
        if (n == 0)
        {
            Graphics.Blit(source, target, m);
            return;
        }

        RenderTexture?[] temps = new RenderTexture?[2];
        try
        {
            Texture current = source;
            for (int k = 0; k < n - 1; k++)
            {
                var t = temps[k % 2] ??= RenderTexture.GetTemporary(source.width, source.height, 0, source.format);
                Graphics.Blit(current, t, m, k);
                current = t;
            }

            Graphics.Blit(current, target, m, n - 1);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(temps[0]);
            RenderTexture.ReleaseTemporary(temps[1]);
        }
    }

    private static void WriteParameter(Material m, FilterParameter p)
    {
        switch (p.type)
        {
            case FilterParameter.ParaType.INT:
                int i = (int)p.numberValue;
                if (m.GetInt(p.name) != i)
                {
                    m.SetInt(p.name, i);
                }

                break;
            case FilterParameter.ParaType.FLOAT:
                if (m.GetFloat(p.name) != p.numberValue)
                {
                    m.SetFloat(p.name, p.numberValue);
                }

                break;
            case FilterParameter.ParaType.TEXTURE:
                if (!ReferenceEquals(m.GetTexture(p.name), p.textureValue))
                {
                    m.SetTexture(p.name, p.textureValue);
                }

                break;
            case FilterParameter.ParaType.VECTOR:
                if (p.array is { Length: >= 4 } v)
                {
                    var value = new Vector4(v[0], v[1], v[2], v[3]);
                    if (m.GetVector(p.name) != value)
                    {
                        m.SetVector(p.name, value);
                    }
                }

                break;
            case FilterParameter.ParaType.MATRIX:
                if (p.array is { Length: >= 16 } a)
                {
                    var value = new Matrix4x4(
                        new Vector4(a[0], a[1], a[2], a[3]),
                        new Vector4(a[4], a[5], a[6], a[7]),
                        new Vector4(a[8], a[9], a[10], a[11]),
                        new Vector4(a[12], a[13], a[14], a[15]));
                    if (m.GetMatrix(p.name) != value)
                    {
                        m.SetMatrix(p.name, value);
                    }
                }

                break;
        }
    }

    private void DropFrozenFrame()
    {
        if (activeFrame != null)
        {
            activeFrame.Release();
            DestroyImmediate(activeFrame);
        }

        activeFrame = null;
    }
}

/// <summary>A multi-level box-filter bloom on a camera: bright parts of the picture glow.</summary>
/// <remarks>
/// Levels halve the picture down from half its size while fewer than <see cref="iterations"/> exist (at most 16)
/// and the halved height is at least 4, then add back up; every level is a temporary released within the image.
/// Main thread only.
/// </remarks>
public sealed class BloomEffect : Behaviour
{
    public const int BoxDownPrefilterPass = 0;
    public const int BoxDownPass = 1;
    public const int BoxUpPass = 2;
    public const int ApplyBloomPass = 3;
    public const int DebugBloomPass = 4;

    /// <summary>The most pyramid levels a bloom makes.</summary>
    public const int MaxLevels = 16;

#pragma warning disable CA1051, SA1401, IDE1006 // Scene fields under their scene names.
    public Shader? bloomShader;
    public float intensity = 1f;
    public int iterations = 4;
    public float threshold = 1f;
    public float softThreshold = 0.5f;
    public bool debug;
    public RenderTexture?[] textures = new RenderTexture?[MaxLevels];
    public Material? bloom;
#pragma warning restore CA1051, SA1401, IDE1006

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (bloom == null)
        {
            if (bloomShader == null)
            {
                Graphics.Blit(source, destination);
                return;
            }

            bloom = new Material(bloomShader) { name = "Bloom" };
        }

        float knee = threshold * softThreshold;
        bloom.SetVector("_Filter", new Vector4(threshold, threshold - knee, 2f * knee, 0.25f / (knee + 0.00001f)));
        bloom.SetFloat("_Intensity", Mathf.GammaToLinearSpace(intensity));

        int levels = Math.Clamp(iterations, 1, MaxLevels);
        int width = Math.Max(1, source.width / 2);
        int height = Math.Max(1, source.height / 2);
        var format = source.format;
        var current = textures[0] = RenderTexture.GetTemporary(width, height, 0, format);
        Graphics.Blit(source, current, bloom, BoxDownPrefilterPass);
        int made = 1;
        while (made < levels && height / 2 >= 4)
        {
            width = Math.Max(1, width / 2);
            height /= 2;
            var next = textures[made] = RenderTexture.GetTemporary(width, height, 0, format);
            Graphics.Blit(current, next, bloom, BoxDownPass);
            current = next;
            made++;
        }

        for (int i = made - 1; i > 0; i--)
        {
            Graphics.Blit(textures[i]!, textures[i - 1], bloom, BoxUpPass);
            RenderTexture.ReleaseTemporary(textures[i]);
            textures[i] = null;
        }

        if (!debug)
        {
            bloom.SetTexture("_SourceTex", source);
            Graphics.Blit(textures[0]!, destination, bloom, ApplyBloomPass);
        }
        else
        {
            Graphics.Blit(textures[0]!, destination, bloom, DebugBloomPass);
        }

        RenderTexture.ReleaseTemporary(textures[0]);
        textures[0] = null;
    }
}
