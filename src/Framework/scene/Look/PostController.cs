using Engine;

namespace Framework.Scenes;

/// <summary>Turns the quality level into the camera's and scene's render settings: the volume's profile, the
/// camera's anti-aliasing and shadows, the screen resolution capped on its long side, and the building's
/// level-of-detail groups.</summary>
/// <remarks>
/// It listens for level changes only while enabled and only when the volume, all three profiles and the camera
/// data are set; nothing is applied on enabling, the first change does. The screen's sides are read once at
/// creation, the larger as the long side, so a portrait screen is capped landscape-ordered. Main thread only.
/// </remarks>
public sealed class PostController : Behaviour
{
#pragma warning disable CA1051, SA1401, IDE1006 // Scene fields under their scene names.
    public Volume? volume;
    public CameraPipelineData? cameraData;
    public VolumeProfile? highLevelProfile;
    public VolumeProfile? mediumLevelProfile;
    public VolumeProfile? lowLevelProfile;
    public int highLevelMaxResolution = 1920;
    public int mediumLevelMaxResolutionWidth = 1496;
    public int lowLevelMaxResolution = 1280;
    public GameObject? Budding;
    public LODGroup[] lODGroups = [];
    public int m_DefualtScreenWidth;
    public int m_DefualtScreenHeight;
#pragma warning restore CA1051, SA1401, IDE1006

    private bool _subscribed;

    /// <summary>Applies the current level's row: profile, anti-aliasing, shadows, resolution cap and level-of-detail groups.</summary>
    public void SetVolumeProfile()
    {
        switch (ShaderLevel.CurrentLevel)
        {
            case ShaderLevel.Level.High:
                Apply(highLevelProfile, AntialiasingMode.FastApproximateAntialiasing, true, highLevelMaxResolution, false);
                break;
            case ShaderLevel.Level.Medium:
                Apply(mediumLevelProfile, AntialiasingMode.FastApproximateAntialiasing, true, mediumLevelMaxResolutionWidth, true);
                break;
            case ShaderLevel.Level.Low:
                Apply(lowLevelProfile, AntialiasingMode.None, false, lowLevelMaxResolution, true);
                break;
        }
    }

    /// <summary>Caps the stored long side at <paramref name="maxResolution"/>, scaling the short side alike; always full screen.</summary>
    public void SetResolution(int maxResolution)
    {
        if (m_DefualtScreenWidth > maxResolution)
        {
            float scale = (float)maxResolution / m_DefualtScreenWidth;
            Screen.SetResolution((int)(m_DefualtScreenWidth * scale), (int)(m_DefualtScreenHeight * scale), true);
        }
        else
        {
            Screen.SetResolution(m_DefualtScreenWidth, m_DefualtScreenHeight, true);
        }
    }

#pragma warning disable IDE1006 // The documented method name.
    /// <summary>Enables or disables every gathered level-of-detail group.</summary>
    public void setLodGourp(bool value)
#pragma warning restore IDE1006
    {
        foreach (var group in lODGroups)
        {
            if (group != null)
            {
                group.enabled = value;
            }
        }
    }

    /// <summary>Scripts: switches the volume on or off when there is one.</summary>
    public void SetVolumeEnable(bool enable)
    {
        if (volume != null)
        {
            volume.enabled = enable;
        }
    }

    protected override void Awake()
    {
        m_DefualtScreenWidth = Math.Max(Screen.width, Screen.height);
        m_DefualtScreenHeight = Math.Min(Screen.width, Screen.height);
        if (Budding != null)
        {
            lODGroups = Budding.GetComponentsInChildren<LODGroup>(false);
        }
    }

    protected override void OnEnable()
    {
        if (volume != null && highLevelProfile != null && mediumLevelProfile != null && lowLevelProfile != null && cameraData != null)
        {
            ShaderLevel.LevelChanged += SetVolumeProfile;
            _subscribed = true;
        }
    }

    protected override void OnDisable()
    {
        if (_subscribed)
        {
            ShaderLevel.LevelChanged -= SetVolumeProfile;
            _subscribed = false;
        }
    }

    private void Apply(VolumeProfile? profile, AntialiasingMode antialiasing, bool shadows, int maxResolution, bool lodGroups)
    {
        if (volume != null)
        {
            volume.profile = profile;
        }

        if (cameraData != null)
        {
            cameraData.antialiasing = antialiasing;
            cameraData.renderShadows = shadows;
        }

        SetResolution(maxResolution);
        setLodGourp(lodGroups);
    }
}

/// <summary>A marker component of scenes; it does nothing.</summary>
public sealed class SetResolution : Behaviour
{
}
