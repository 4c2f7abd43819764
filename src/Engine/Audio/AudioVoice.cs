namespace Engine;

/// <summary>One sounding clip of a source: its main clip, or one of its overlapping one-shots.</summary>
/// <remarks>The engine advances <see cref="Time"/> by the unscaled frame time times the pitch. Main thread only.</remarks>
public sealed class AudioVoice
{
    internal AudioVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        Source = source;
        Clip = clip;
        IsOneShot = oneShot;
        VolumeScale = volumeScale;
    }

    public AudioSource Source { get; }

    public AudioClip Clip { get; }

    public bool IsOneShot { get; }

    /// <summary>The one-shot's own volume scale (1 for the main clip).</summary>
    public float VolumeScale { get; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }

    public bool Paused { get; internal set; }

    /// <summary>Loudness 0..1 after the source's volume, mute, the listener and the distance.</summary>
    public float Gain { get; internal set; }

    /// <summary>Left -1 .. right 1, from the listener's point of view.</summary>
    public float Pan { get; internal set; }

    public float Pitch { get; internal set; } = 1f;

    /// <summary>Private to the back-end that plays the voice.</summary>
    public object? BackendState { get; set; }
}
