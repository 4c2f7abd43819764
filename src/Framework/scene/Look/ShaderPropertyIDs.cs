/*
 * Turns shader property names into integer ids once and keeps them in static readonly fields, so
 * components that write every frame, such as SceneMainLight and Wind, pass an int instead of
 * looking a string up again. The nested classes group the ids by what they serve, and an id
 * reaches a shader only if its string matches the name declared there exactly. SceneLayer is
 * independent of this: it holds compile-time layer numbers between 0 and 31, usable in constant
 * expressions and as bit positions in a layer mask.
 */
using Engine;

namespace Framework.Scenes;

/// <summary>The identifiers of the global shader properties of the scene shaders and of characters shown in UI,
/// looked up once on first use of each nested class.</summary>
public static class ShaderPropertyIDs
{
    public static class Scene
    {
        /// <summary>
        /// Holds the direction towards the light, since SceneMainLight negates the light's forward;
        /// w is 0.
        /// </summary>
        public static readonly int MainLightDir = Shader.PropertyToID("g_MainLightDir");
        public static readonly int MainLightColor = Shader.PropertyToID("g_MainLightColor");
        public static readonly int FogColor = Shader.PropertyToID("g_FogColor");
        public static readonly int FogSunColor = Shader.PropertyToID("g_FogSunColor");
        public static readonly int FogParam = Shader.PropertyToID("g_FogParam");
        public static readonly int WindParam = Shader.PropertyToID("g_WindParam");
        public static readonly int SkyColors = Shader.PropertyToID("_SkyColors");
        /// <summary>
        /// Sky sets SkyColors0 to SkyColors3 on the skybox material, not as globals; alpha holds
        /// the sun size in the first and a gradient position in the others.
        /// </summary>
        public static readonly int SkyColors0 = Shader.PropertyToID("_SkyColors0");
        public static readonly int SkyColors1 = Shader.PropertyToID("_SkyColors1");
        public static readonly int SkyColors2 = Shader.PropertyToID("_SkyColors2");
        public static readonly int SkyColors3 = Shader.PropertyToID("_SkyColors3");
#pragma warning disable IDE1006 // The identifiers' documented names.
        public static readonly int reflectionTexture = Shader.PropertyToID("_ReflectionTex");
        public static readonly int reflectionTransparent = Shader.PropertyToID("_ReflectionTransparent");
        public static readonly int noiseParam = Shader.PropertyToID("g_NoiseParam");
#pragma warning restore IDE1006
    }

    public static class Character
    {
        public static readonly int CharacterEnvironmentCube = Shader.PropertyToID("_CharacterEnvironmentCube");
        /// <summary>
        /// Alpha is not opacity here: CharacterUIConfig stores the cube map's mip count in it, so 9
        /// mips give alpha 9.
        /// </summary>
        public static readonly int CharacterEnvironmentColor = Shader.PropertyToID("_CharacterEnvironmentColor");
    }

    public static class Effect
    {
    }
}

/// <summary>The project's layer numbers (17 and 18 have none).</summary>
#pragma warning disable CA1707 // The layers' documented names.
public static class SceneLayer
{
    public const int Layer_Default = 0;
    public const int Layer_TransparentFX = 1;
    public const int Layer_IgnoreRaycast = 2;
    public const int Layer_Layer3 = 3;
    public const int Layer_Water = 4;
    public const int Layer_UI = 5;
    public const int Layer_Layer6 = 6;
    public const int Layer_Layer7 = 7;
    public const int Layer_Character = 8;
    public const int Layer_BattleBg = 9;
    public const int Layer_Battler = 10;
    public const int Layer_Effect = 11;
    public const int Layer_BattlerName = 12;
    public const int Layer_StoryUI = 13;
    public const int Layer_AntiCamera = 14;
    public const int Layer_HostPlayer = 15;
    public const int Layer_SkyLayer = 16;
    public const int Layer_FlyCollider = 19;
    public const int Layer_AirWall = 20;
    public const int Layer_TriggerArea = 21;
    public const int Layer_NPC = 22;
    public const int Layer_Monster = 23;
    public const int Layer_SemiAlphaAndFlyCollider = 24;
    public const int Layer_RideOtherCharacter = 25;
    public const int Layer_WalkGround = 26;
    public const int HostFlyAgent = 27;
    public const int Layer_SceneObjSemiAlpha = 28;
    public const int Layer_Layer29 = 29;
    public const int Layer_HostPet = 30;
    /// <summary>
    /// Takes the top bit of a 32-bit mask: 1 &lt;&lt; 31 is negative as an int, so test masks with
    /// != 0, not &gt; 0.
    /// </summary>
    public const int Layer_WaveEffect = 31;
}
#pragma warning restore CA1707
