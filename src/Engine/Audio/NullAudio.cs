namespace Engine;

/// <summary>The back-end without a device: voices are only the engine's state, advanced by the engine clock.</summary>
public sealed class NullAudio : IAudioBackend
{
    public static NullAudio Instance { get; } = new();

    public void Start(AudioVoice voice)
    {
    }

    public void Stop(AudioVoice voice)
    {
    }

    public void SetPaused(AudioVoice voice, bool paused)
    {
    }

    public void Update(AudioVoice voice)
    {
    }

    public void StopAll()
    {
    }
}
