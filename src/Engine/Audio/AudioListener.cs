namespace Engine;

/// <summary>The ears of the scene: 3D sources are heard from its position, and left and right follow its right axis.</summary>
/// <remarks>The first enabled listener is used; without one the main camera hears. Main thread only.</remarks>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> s_enabled = [];
    private static float s_volume = 1f;

    static AudioListener() => FrameHost.WorldReset += () =>
    {
        s_enabled.Clear();
        s_volume = 1f;
    };

    /// <summary>The master volume 0..1 over every voice.</summary>
    public static float volume
    {
        get => s_volume;
        set => s_volume = Mathf.Clamp01(value);
    }

    internal static AudioListener? Active => s_enabled.Count > 0 ? s_enabled[0] : null;

    protected internal override void OnEnable() => s_enabled.Add(this);

    protected internal override void OnDisable() => s_enabled.Remove(this);
}
