namespace Engine;

/// <summary>What makes voices heard: <see cref="NullAudio"/> headless, the window's back-end on a device.</summary>
/// <remarks>
/// The engine owns every voice's state (clip, position, pause, gain and pan) and advances it with its own clock;
/// a back-end only follows: it starts a voice at its position, keeps its gain, pan and pitch, pauses it and stops
/// it when told. Main thread only.
/// </remarks>
public interface IAudioBackend
{
    /// <summary>Starts (or restarts) <paramref name="voice"/> from <see cref="AudioVoice.Time"/>.</summary>
    void Start(AudioVoice voice);

    /// <summary>Silences <paramref name="voice"/> for good.</summary>
    void Stop(AudioVoice voice);

    void SetPaused(AudioVoice voice, bool paused);

    /// <summary>Applies the voice's current gain, pan and pitch; called once a frame for every sounding voice.</summary>
    void Update(AudioVoice voice);

    /// <summary>Lets go of everything (a new world starts, or the program ends).</summary>
    void StopAll();
}
