using System.Collections;
using Engine;

namespace Framework.Scenes;

#pragma warning disable CA1051, SA1401, IDE1006, SA1402 // Scene fields under their scene names; one small component per concern, kept together.

/// <summary>Writes the main light's reversed forward direction and its linear colour times intensity to the globals every frame.</summary>
public sealed class SceneMainLight : Behaviour
{
    public Light? mainLight;

    protected override void Update()
    {
        if (mainLight == null)
        {
            return;
        }

        var back = -mainLight.transform.forward;
        Shader.SetGlobalVector(ShaderPropertyIDs.Scene.MainLightDir, new Vector4(back.x, back.y, back.z, 0f));
        var c = mainLight.color.linear;
        float i = mainLight.intensity;
        Shader.SetGlobalVector(ShaderPropertyIDs.Scene.MainLightColor, new Vector4(c.r * i, c.g * i, c.b * i, 1f));
    }
}

/// <summary>Runs the noise offset on by speed × frame time and writes amplitude, frequency and offset every frame.</summary>
public sealed class SceneNoise : Behaviour
{
    public float _noiseAmplitude = 0.05f;
    public float _noiseFrequency = 1f;
    public float speed = 0.2f;
    public float _noiseOffset;
    public Vector3 noiseParam;

    protected override void Update()
    {
        _noiseOffset += speed * Time.deltaTime;
        noiseParam = new Vector3(_noiseAmplitude, _noiseFrequency, _noiseOffset);
        Shader.SetGlobalVector(ShaderPropertyIDs.Scene.noiseParam, new Vector4(noiseParam.x, noiseParam.y, noiseParam.z, 0f));
    }
}

/// <summary>Writes the wind's direction, speed and scale every frame.</summary>
public sealed class Wind : Behaviour
{
    public float directionX;
    public float directionY;
    public float speed;
    public float scale;

    protected override void Update() =>
        Shader.SetGlobalVector(ShaderPropertyIDs.Scene.WindParam, new Vector4(directionX, directionY, speed, scale));
}

/// <summary>Turns a colour gradient into the sky material's four colours, each carrying its position in alpha; on validation only.</summary>
/// <remarks>Only with a skybox material in the render settings and a gradient of at least two keys.</remarks>
public sealed class Sky : Behaviour
{
    public Gradient? skyColor;
    public float sunSize = 0.05f;
    public Color[] m_SkyColors = [Color.white, Color.white, Color.white, Color.white];

    protected override void OnValidate()
    {
        var skybox = RenderSettings.skybox;
        if (skybox == null || skyColor == null)
        {
            return;
        }

        var keys = skyColor.colorKeys;
        if (keys.Length < 2)
        {
            return;
        }

        var colors = new Color[4];
        colors[0] = WithAlpha(keys[0].color, sunSize);
        if (keys.Length >= 4)
        {
            for (int i = 1; i <= 3; i++)
            {
                colors[i] = WithAlpha(keys[i].color, keys[i].time);
            }
        }
        else if (keys.Length == 3)
        {
            colors[1] = WithAlpha(keys[1].color, keys[1].time);
            colors[2] = WithAlpha(Color.Lerp(keys[1].color, keys[2].color, 0.5f), (keys[1].time + keys[2].time) * 0.5f);
            colors[3] = WithAlpha(keys[2].color, keys[2].time);
        }
        else
        {
            colors[1] = WithAlpha(Color.Lerp(keys[0].color, keys[1].color, 0.333f), 0.333f * keys[1].time);
            colors[2] = WithAlpha(Color.Lerp(keys[0].color, keys[1].color, 0.667f), 0.667f * keys[1].time);
            colors[3] = WithAlpha(keys[1].color, keys[1].time);
        }

        m_SkyColors = colors;
        skybox.SetColor(ShaderPropertyIDs.Scene.SkyColors0, colors[0]);
        skybox.SetColor(ShaderPropertyIDs.Scene.SkyColors1, colors[1]);
        skybox.SetColor(ShaderPropertyIDs.Scene.SkyColors2, colors[2]);
        skybox.SetColor(ShaderPropertyIDs.Scene.SkyColors3, colors[3]);
    }

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);
}

/// <summary>Installs the scene's sky at start (and refreshes the environment lighting a frame later); clears fog and sky on destruction.</summary>
public sealed class SkyBoxSetting : Behaviour
{
    public Material? skybox;

    protected override void Start()
    {
        if (skybox != null)
        {
            RenderSettings.skybox = skybox;
            StartCoroutine(RefreshNextFrame());
        }
        else
        {
            RenderSettings.skybox = null;
        }

        LightProbes.Tetrahedralize();
    }

    protected override void OnDestroy()
    {
        RenderSettings.fog = false;
        RenderSettings.skybox = null;
    }

    private static IEnumerator RefreshNextFrame()
    {
        yield return null;
        DynamicGI.UpdateEnvironment();
    }
}

/// <summary>Switches the snow keyword and, when snow is on, writes its mask, linear colour and area to the globals.</summary>
public sealed class SnowController : Behaviour
{
    public bool snow;
    public Texture? snowMask;
    public Color snowColor = Color.white;
    public float smooth = 0.5f;
    public float range;
    public Vector4 scaleOffset;
    public Vector4 snowAreaParam;

    protected override void OnEnable() => Apply();

    protected override void OnValidate() => Apply();

    private void Apply()
    {
        if (!snow)
        {
            Shader.DisableKeyword("_SNOW");
            return;
        }

        Shader.SetGlobalTexture("_SnowMaskMap", snowMask);
        Shader.SetGlobalColor("_SnowColor", snowColor.linear);
        snowAreaParam.x = range;
        snowAreaParam.y = smooth;
        Shader.SetGlobalVector("_SnowAreaParam", new Vector4(range, smooth, snowAreaParam.z, snowAreaParam.w));
        Shader.EnableKeyword("_SNOW");
    }
}

/// <summary>The environment of characters shown in UI: a cube map and a colour whose alpha carries the cube map's mip count.</summary>
public sealed class CharacterUIConfig : Behaviour
{
    public Texture? environmentTexture;
    public Color environmentColor = new(0.5f, 0.5f, 0.5f, 1f);

    protected override void OnEnable()
    {
        OnValidate();
        Shader.EnableKeyword("_CHARACTER_IN_UI");
    }

    protected override void OnDisable() => Shader.DisableKeyword("_CHARACTER_IN_UI");

    protected override void OnValidate()
    {
        if (environmentTexture != null)
        {
            environmentColor.a = environmentTexture.mipmapCount;
        }

        Shader.SetGlobalColor(ShaderPropertyIDs.Character.CharacterEnvironmentColor, environmentColor);
        Shader.SetGlobalTexture(ShaderPropertyIDs.Character.CharacterEnvironmentCube, environmentTexture);
    }
}

/// <summary>A fog distance band, for the scripts.</summary>
public sealed class FogDistanceData
{
    public int Start;
    public int End;
}

/// <summary>A fog setting for a time span, for the scripts.</summary>
public sealed class FogEnvData
{
    public int StartTime;
    public int EndTime;
    public Color Color;
    public FogDistanceData fogDis = new();
}

/// <summary>The scene's fog settings for the scripts; no behaviour.</summary>
public sealed class FogSetting : Behaviour
{
    public List<FogEnvData> fogCls = new();
    public List<FogDistanceData> fogDistanceData = new();
}

/// <summary>A cloud distance band, for the scripts.</summary>
public sealed class CloudDistanceData
{
    public int Start;
    public int End;
}

/// <summary>The scene's cloud settings for the scripts; no behaviour.</summary>
public sealed class CloudSetting : Behaviour
{
    public float ShowCloudStartTime;
    public float ShowCloudEndTime;
    public float yOffset;
    public Color[] Colors = [];
    public List<CloudDistanceData> cloudList = new();
}

/// <summary>The scene's bloom thresholds for the scripts; no behaviour.</summary>
public sealed class BloomSetting : Behaviour
{
    public List<float> bloomthresholds = new();
}
#pragma warning restore CA1051, SA1401, IDE1006, SA1402
