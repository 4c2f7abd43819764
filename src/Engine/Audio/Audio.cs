namespace Engine;

/// <summary>The engine's voices and the back-end that plays them; advances every voice once a frame.</summary>
/// <remarks>
/// Voices move on by the unscaled frame time times their source's pitch, early in the frame, so a clip that ends in
/// a frame is no longer playing when that frame's Update runs. Gain and pan come from the source's volume, mute,
/// spatial blend and distances, and from the listener (the first enabled <see cref="AudioListener"/>, else the main
/// camera). Main thread only.
/// </remarks>
public static class Audio
{
    private const string HookKey = "engine.audio";
    private static readonly List<AudioVoice> s_voices = [];
    private static IAudioBackend s_backend = NullAudio.Instance;

    static Audio() => FrameHost.WorldReset += Reset;

    /// <summary>What plays the voices: <see cref="NullAudio"/> unless the window installed its device.</summary>
    public static IAudioBackend Backend
    {
        get => s_backend;
        set
        {
            s_backend.StopAll();
            s_backend = value ?? NullAudio.Instance;
            foreach (var voice in s_voices.Where(v => !v.Paused))
            {
                s_backend.Start(voice);
            }
        }
    }

    /// <summary>Every sounding or paused voice, oldest first.</summary>
    public static IReadOnlyList<AudioVoice> Voices => s_voices;

    internal static void Reset()
    {
        s_backend.StopAll();
        s_voices.Clear();
    }

    internal static AudioVoice Begin(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, float time = 0f)
    {
        var voice = new AudioVoice(source, clip, oneShot, volumeScale) { Time = time };
        Mix(voice, ListenerPose());
        s_voices.Add(voice);
        PlayerLoop.SetHook(PlayerLoopPhase.EarlyUpdate, HookKey, Step);
        s_backend.Start(voice);
        return voice;
    }

    internal static void End(AudioVoice voice)
    {
        if (s_voices.Remove(voice))
        {
            s_backend.Stop(voice);
        }
    }

    internal static void Pause(AudioVoice voice, bool paused)
    {
        if (voice.Paused != paused && s_voices.Contains(voice))
        {
            voice.Paused = paused;
            s_backend.SetPaused(voice, paused);
        }
    }

    /// <summary>Moves every voice on by one frame; ends the finished ones and restarts looping main clips.</summary>
    private static void Step()
    {
        float dt = Time.unscaledDeltaTime;
        var listener = ListenerPose();
        for (int i = 0; i < s_voices.Count; i++)
        {
            var voice = s_voices[i];
            if (voice.Source == null)
            {
                s_voices.RemoveAt(i--);
                s_backend.Stop(voice);
                continue;
            }

            if (voice.Paused)
            {
                continue;
            }

            float length = voice.Clip == null ? 0f : voice.Clip.length;
            voice.Time += dt * Math.Max(voice.Source.pitch, 0f);
            if (voice.Time >= length)
            {
                if (!voice.IsOneShot && voice.Source.loop && length > 0f)
                {
                    voice.Time %= length;
                    s_backend.Start(voice);
                }
                else
                {
                    s_voices.RemoveAt(i--);
                    voice.Source.VoiceEnded(voice);
                    s_backend.Stop(voice);
                    continue;
                }
            }

            Mix(voice, listener);
            s_backend.Update(voice);
        }
    }

    private static (Vector3 Position, Vector3 Right)? ListenerPose()
    {
        var listener = AudioListener.Active;
        Transform? t = listener != null ? listener.transform : Camera.main?.transform;
        return t == null ? null : (t.position, t.right);
    }

    private static void Mix(AudioVoice voice, (Vector3 Position, Vector3 Right)? listener)
    {
        var source = voice.Source;
        voice.Pitch = source.pitch;
        float gain = source.mute ? 0f : source.volume * voice.VolumeScale * AudioListener.volume;
        float blend = Mathf.Clamp01(source.spatialBlend);
        float pan = 0f;
        if (blend > 0f && listener is { } l)
        {
            var offset = source.transform.position - l.Position;
            float distance = offset.magnitude;
            gain *= Mathf.Lerp(1f, source.Attenuation(distance), blend);
            if (distance > 1e-5f)
            {
                pan = blend * Mathf.Clamp(Vector3.Dot(offset / distance, l.Right), -1f, 1f);
            }
        }

        voice.Gain = Mathf.Clamp01(gain);
        voice.Pan = pan;
    }
}
