using Engine;
using Framework.Foundation;

namespace Framework.Scenes;

/// <summary>The lightmap record of one lightmapped renderer: its lightmap and its coordinates' scale and offset.</summary>
public struct RendererInfo
{
#pragma warning disable CA1051, SA1401, IDE1006 // Scene fields under their scene names.
    public Renderer? renderer;
    public int lightmapIndex;
    public Vector4 lightmapOffsetScale;
#pragma warning restore CA1051, SA1401, IDE1006
}

/// <summary>Puts the renderer records of a scene part back: each renderer's lightmap and coordinates.</summary>
public sealed class SceneChunk : Behaviour
{
#pragma warning disable CA1051, SA1401, IDE1006 // Scene fields under their scene names.
    public RendererInfo[] m_RendererInfo = [];
#pragma warning restore CA1051, SA1401, IDE1006

    /// <summary>Records every active mesh renderer below <paramref name="root"/> that has a lightmap.</summary>
    public void GenerateLightmapInfo(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var infos = ListPool<RendererInfo>.Pop();
        try
        {
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(false))
            {
                if (r.lightmapIndex != -1)
                {
                    infos.Add(new RendererInfo { renderer = r, lightmapIndex = r.lightmapIndex, lightmapOffsetScale = r.lightmapScaleOffset });
                }
            }

            m_RendererInfo = infos.ToArray();
        }
        finally
        {
            ListPool<RendererInfo>.Push(infos);
        }
    }

    /// <summary>Applies the records with their lightmap indices shifted by <paramref name="lightmapOffsetIndex"/>.</summary>
    public void ApplyRendererInfo(int lightmapOffsetIndex) => SceneData.ApplyRecords(m_RendererInfo, lightmapOffsetIndex);

    public void Dispose()
    {
    }

    protected override void Awake() => ApplyRendererInfo(0);
}

/// <summary>On the root of a loaded scene: puts back its lightmaps, render settings and renderer records,
/// statically batches it, and settles its decals on the "height" ground.</summary>
/// <remarks>
/// Applying is the caller's and may be repeated. Installing lightmaps with an offset keeps the engine's first
/// offset lightmaps and appends the scene's own; an offset above the current count, or lightmap arrays of unequal
/// length, fail with a clear error and change nothing. Main thread only.
/// </remarks>
public sealed class SceneData : Behaviour
{
#pragma warning disable CA1051, SA1401, IDE1006 // Scene fields under their scene names.
    public RendererInfo[] m_RendererInfo = [];
    public Texture2D?[] lightmapColors = [];
    public Texture2D?[] lightmapDirs = [];
    public Texture2D?[] shadowMasks = [];
    public LightmapData[] lightmapDatas = [];
    public LightmapsMode lightMapModes;
    public Material? skybox;
    public float ambientIntensity = 1f;
    public AmbientMode ambientMode;
    public SphericalHarmonicsL2 ambientProbe;
    public Texture? customReflection;
    public DefaultReflectionMode defaultReflectionMode;
    public int defaultReflectionResolution = 128;
    public int reflectionBounces = 1;
    public float reflectionIntensity = 1f;
    public Color fogColor = Color.gray;
    public FogMode fogMode = FogMode.ExponentialSquared;
    public bool fog;
    public float fogDensity = 0.01f;
    public float fogStartDistance;
    public float fogEndDistance = 300f;
    public float flareFadeSpeed = 3f;
    public float flareStrength = 1f;
    public float haloStrength = 0.5f;
    public Color ambientEquatorColor;
    public Color ambientGroundColor;
    public Color ambientLight;
    public Color ambientSkyColor;
    public Light? sun;
    public Bounds boundbox;
    public Material?[] skyboxs = [];
#pragma warning restore CA1051, SA1401, IDE1006

    /// <summary>Applies the render settings, then the renderer records and lightmaps without offset.</summary>
    public void ApplyInfo()
    {
        ApplyRenderSetting();
        ApplyRendererInfo(0);
    }

    /// <summary>Sets the engine's render settings from this scene's, ending with the lightmaps mode.</summary>
    public void ApplyRenderSetting()
    {
        RenderSettings.skybox = skybox;
        RenderSettings.ambientIntensity = ambientIntensity;
        RenderSettings.ambientMode = ambientMode;
        RenderSettings.ambientProbe = ambientProbe;
        RenderSettings.customReflection = customReflection;
        RenderSettings.defaultReflectionMode = defaultReflectionMode;
        RenderSettings.defaultReflectionResolution = defaultReflectionResolution;
        RenderSettings.reflectionBounces = reflectionBounces;
        RenderSettings.reflectionIntensity = reflectionIntensity;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogMode = fogMode;
        RenderSettings.fog = fog;
        RenderSettings.fogDensity = fogDensity;
        RenderSettings.fogStartDistance = fogStartDistance;
        RenderSettings.fogEndDistance = fogEndDistance;
        RenderSettings.flareFadeSpeed = flareFadeSpeed;
        RenderSettings.flareStrength = flareStrength;
        RenderSettings.haloStrength = haloStrength;
        LightmapSettings.lightmapsMode = lightMapModes;
    }

    /// <summary>Applies the renderer records shifted by <paramref name="lightmapOffsetIndex"/> and installs the lightmaps after the engine's first that many.</summary>
    /// <returns>The new number of installed lightmaps.</returns>
    /// <exception cref="ArgumentOutOfRangeException">The offset is negative or above the engine's current lightmap count; nothing changed.</exception>
    /// <exception cref="InvalidOperationException">The scene's colour, direction and shadow-mask arrays differ in length; nothing changed.</exception>
    public int ApplyRendererInfo(int lightmapOffsetIndex)
    {
        var current = LightmapSettings.lightmaps;
        if (lightmapOffsetIndex < 0 || lightmapOffsetIndex > current.Length)
        {
            throw new ArgumentOutOfRangeException(
                nameof(lightmapOffsetIndex), lightmapOffsetIndex, $"SceneData '{name}': the lightmap offset must be between 0 and the {current.Length} lightmaps installed");
        }

        if (!ArraysMatch())
        {
            throw new InvalidOperationException(
                $"SceneData '{name}': the lightmap arrays differ in length (colours {lightmapColors.Length}, directions {lightmapDirs.Length}, shadow masks {shadowMasks.Length})");
        }

        if (lightmapDatas.Length != lightmapColors.Length)
        {
            BuildLightmapData();
        }

        ApplyRecords(m_RendererInfo, lightmapOffsetIndex);
        var installed = new LightmapData[lightmapOffsetIndex + lightmapDatas.Length];
        Array.Copy(current, installed, lightmapOffsetIndex);
        Array.Copy(lightmapDatas, 0, installed, lightmapOffsetIndex, lightmapDatas.Length);
        LightmapSettings.lightmaps = installed;
        return installed.Length;
    }

    /// <summary>The number of the scene's own lightmaps.</summary>
    public int GetLightMapCount() => lightmapColors.Length;

    /// <summary>Settles every active decal below the scene root on the mesh collider of the direct child "height"; nothing without that child.</summary>
    public void InitDecal()
    {
        var height = transform.Find("height");
        if (height == null)
        {
            return;
        }

        var collider = height.GetComponent<MeshCollider>();
        foreach (var decal in GetComponentsInChildren<Decal>(false))
        {
            if (decal.isActiveAndEnabled)
            {
                decal.Adpat(collider, false);
            }
        }
    }

    /// <summary>Statically batches the scene root (<see cref="CombineObj"/>).</summary>
    public void Combine() => CombineObj(gameObject);

    /// <summary>Batches everything below <paramref name="obj"/>; with animators below it, only renderers off the
    /// "Water" layer whose object and parent have no animator.</summary>
    public void CombineObj(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponentsInChildren<Animator>(false).Length == 0)
        {
            StaticBatchingUtility.Combine(obj);
            return;
        }

        int water = LayerMask.NameToLayer("Water");
        var gos = ListPool<GameObject>.Pop();
        try
        {
            foreach (var r in obj.GetComponentsInChildren<MeshRenderer>(false))
            {
                var go = r.gameObject;
                var parent = go.transform.parent;
                if (go.layer == water || go.GetComponent<Animator>() != null || (parent != null && parent.GetComponent<Animator>() != null))
                {
                    continue;
                }

                gos.Add(go);
            }

            StaticBatchingUtility.Combine(gos.ToArray(), obj);
        }
        finally
        {
            ListPool<GameObject>.Push(gos);
        }
    }

    /// <summary>Drops the skybox material unless assets come from the built-in resources.</summary>
    public void Dispose()
    {
        if (!AppConst.UseResources)
        {
            skybox = null;
        }
    }

    /// <summary>Applies renderer records shifted by the offset; a statically batched renderer keeps its coordinates.</summary>
    internal static void ApplyRecords(RendererInfo[] records, int offset)
    {
        foreach (var info in records)
        {
            var r = info.renderer;
            if (r == null)
            {
                continue;
            }

            r.lightmapIndex = offset + info.lightmapIndex;
            if (!r.isPartOfStaticBatch)
            {
                r.lightmapScaleOffset = info.lightmapOffsetScale;
            }
        }
    }

    protected override void Awake()
    {
        if (ArraysMatch())
        {
            BuildLightmapData();
        }
        else
        {
            Logger.LogError($"SceneData '{name}': the lightmap arrays differ in length (colours {lightmapColors.Length}, directions {lightmapDirs.Length}, shadow masks {shadowMasks.Length}); no lightmaps are installed from it");
        }
    }

    private bool ArraysMatch() => lightmapColors.Length == lightmapDirs.Length && lightmapColors.Length == shadowMasks.Length;

    private void BuildLightmapData()
    {
        lightmapDatas = new LightmapData[lightmapColors.Length];
        for (int i = 0; i < lightmapColors.Length; i++)
        {
            lightmapDatas[i] = new LightmapData { lightmapColor = lightmapColors[i], lightmapDir = lightmapDirs[i], shadowMask = shadowMasks[i] };
        }
    }
}

/// <summary>Named materials a scene offers the scripts.</summary>
public sealed class MaterialCacheComponent : Behaviour
{
#pragma warning disable CA1051, SA1401, IDE1006 // Scene fields under their scene names.
    public MaterialInfo[] mCache = [];
#pragma warning restore CA1051, SA1401, IDE1006

    /// <summary>Whether an entry is named exactly <paramref name="matName"/>.</summary>
    public bool HasMaterial(string matName) => mCache.Any(m => m != null && string.Equals(m.MatName, matName, StringComparison.Ordinal));

    /// <summary>The first entry's material of that exact name, or null.</summary>
    public Material? GetMaterial(string matName) =>
        mCache.FirstOrDefault(m => m != null && string.Equals(m.MatName, matName, StringComparison.Ordinal))?.MatRes;

    /// <summary>One named material.</summary>
    public sealed class MaterialInfo
    {
#pragma warning disable CA1051, SA1401 // Scene fields under their scene names.
        public string MatName = string.Empty;
        public Material? MatRes;
#pragma warning restore CA1051, SA1401
    }
}
