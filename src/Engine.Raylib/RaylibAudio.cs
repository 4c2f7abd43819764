using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Plays the engine's voices on the audio device: one sound per clip, an alias of it per voice, so voices of
/// one clip overlap; gain, pan and pitch come from the engine each frame.</summary>
/// <remarks>
/// The engine keeps every voice's position; a voice starts from the clip's beginning whenever the engine starts or
/// restarts it (a looping clip is restarted by the engine at its end). Clips stay loaded on the device until the back-end
/// is closed. Window thread only, but for <see cref="TryOpen"/>, which may run on any one thread while the window opens.
/// </remarks>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private bool _closed;

    private RaylibAudio()
    {
    }

    /// <summary>Opens the default audio device; null (with a warning) when there is none, so the engine stays on
    /// <see cref="NullAudio"/>.</summary>
    public static RaylibAudio? TryOpen()
    {
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            EngineLog.Log(LogLevel.Warning, "Audio: no audio device; sound stays silent");
            return null;
        }

        return new RaylibAudio();
    }

    public void Start(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (_closed || voice.Clip == null || voice.Clip.samples == 0)
        {
            return;
        }

        if (voice.BackendState is not Sound alias)
        {
            alias = Raylib_cs.Raylib.LoadSoundAlias(SoundOf(voice.Clip));
            voice.BackendState = alias;
        }

        Apply(alias, voice);
        Raylib_cs.Raylib.PlaySound(alias);
        if (voice.Paused)
        {
            Raylib_cs.Raylib.PauseSound(alias);
        }
    }

    public void Stop(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (voice.BackendState is Sound alias)
        {
            voice.BackendState = null;
            if (!_closed)
            {
                Raylib_cs.Raylib.StopSound(alias);
                Raylib_cs.Raylib.UnloadSoundAlias(alias);
            }
        }
    }

    public void SetPaused(AudioVoice voice, bool paused)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (!_closed && voice.BackendState is Sound alias)
        {
            if (paused)
            {
                Raylib_cs.Raylib.PauseSound(alias);
            }
            else
            {
                Raylib_cs.Raylib.ResumeSound(alias);
            }
        }
    }

    public void Update(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (!_closed && voice.BackendState is Sound alias)
        {
            Apply(alias, voice);
        }
    }

    public void StopAll()
    {
        foreach (var voice in Audio.Voices)
        {
            Stop(voice);
        }
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        StopAll();
        _closed = true;
        foreach (var sound in _sounds.Values)
        {
            Raylib_cs.Raylib.UnloadSound(sound);
        }

        _sounds.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    private static void Apply(Sound sound, AudioVoice voice)
    {
        Raylib_cs.Raylib.SetSoundVolume(sound, voice.Gain);

        // The device's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        Raylib_cs.Raylib.SetSoundPan(sound, 0.5f - (voice.Pan * 0.5f));
        Raylib_cs.Raylib.SetSoundPitch(sound, Math.Max(voice.Pitch, 0.01f));
    }

    /// <summary>The clip's samples on the device, uploaded once.</summary>
    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        var samples = new float[clip.samples * clip.channels];
        clip.GetData(samples, 0);
        var handle = GCHandle.Alloc(samples, GCHandleType.Pinned);
        try
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = (void*)handle.AddrOfPinnedObject(),
            };
            sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            handle.Free();
        }

        _sounds[clip] = sound;
        return sound;
    }
}
