using System.Collections;
using Engine;
using Framework.Foundation;
using Framework.Resources;
using Framework.Shell;

namespace Framework.Scenes;

#pragma warning disable CA1051, SA1401, IDE1006 // Scene and template data: public fields, so loading and copying keep them, named as the scene data names them.

/// <summary>The one way the scripts play music (with fades and ducking), 2D and 3D sound effects, a looping playlist
/// and clips that tell the caller when they end.</summary>
/// <remarks>
/// Lives on an object of the first scene with its three sources wired to it; at start it becomes <see cref="instance"/>,
/// keeps its object across scene loads and restores the stored volumes and switches. Clips are loaded by asset path
/// through the resource manager and never released. Main thread only.
/// </remarks>
public sealed class SoundController : Behaviour
{
    /// <summary>The shortest ducking period in seconds.</summary>
#pragma warning disable CA1707, IDE1006 // Scripts read the constant by this name.
    public const float MIN_LENGTH = 0.1f;
#pragma warning restore CA1707, IDE1006

    private readonly List<string> _loopList = [];
    private int _playlistFailures;
    private int _musicRequests;

    /// <summary>The live controller, set at start and never cleared.</summary>
    public static SoundController? instance { get; private set; }

    public static string musickey { get; set; } = "MusicVolume";

    public static string soundkey { get; set; } = "SoundVolume";

    public static string soundOnKey { get; set; } = "soundeffect";

    public static string musicOnKey { get; set; } = "musiceffect";

    static SoundController() => FrameHost.WorldReset += static () =>
    {
        instance = null;
        musickey = "MusicVolume";
        soundkey = "SoundVolume";
        soundOnKey = "soundeffect";
        musicOnKey = "musiceffect";
    };

    /// <summary>Plays the background music.</summary>
    public AudioSource? musicAudioSource;

    /// <summary>Plays 2D effects as one-shots.</summary>
    public AudioSource? soundAudioSource;

    /// <summary>Plays the playlist and the clips with a callback.</summary>
    public AudioSource? loopAudioSource;

    /// <summary>Seconds of the music fade-in.</summary>
    public int FadeInTime = 1;

    /// <summary>Seconds of the music fade-out.</summary>
    public int FadeOutTime = 1;

    /// <summary>The music volume 0..1 before ducking.</summary>
    public float musicVolume { get; private set; } = 1f;

    public float soundVolume { get; private set; } = 1f;

    public bool soundOn { get; private set; } = true;

    public bool musicOn { get; private set; } = true;

    /// <summary>The music volume as heard: <see cref="musicVolume"/> times the ducking factor.</summary>
    public float CurMusicVolume => musicVolume * musicWeakFactor;

    /// <summary>Asset path of the music last started.</summary>
    internal string? currentMusic { get; private set; }

    /// <summary>Whether music is meant to be playing (false after <see cref="PauseMusic"/>).</summary>
    internal bool isPlayingMusic { get; private set; }

    internal IReadOnlyList<string> loopList => _loopList;

    /// <summary>Index of the playlist entry last started.</summary>
    internal int loopIndex { get; private set; }

    /// <summary>What runs once the loop source's clip has finished.</summary>
    internal Action? playCallback { get; private set; }

    /// <summary>The ducking factor of the music and loop sources (1: none); 0 until the first frame.</summary>
    internal float musicWeakFactor { get; private set; }

    /// <summary>Unscaled time at which ducking ends.</summary>
    internal float weakSoundEndTime { get; private set; }

    /// <summary>Registered 3D sources by id.</summary>
    internal Dictionary<int, AudioSource> audioSourceDic { get; } = [];

    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
        instance = this;

        float music = StoredSettings.HasKey(musickey) ? StoredSettings.GetFloat(musickey) : 0.5f;
        ApplyMusicVolume(music);
        musicVolume = music;

        float sound = StoredSettings.HasKey(soundkey) ? StoredSettings.GetFloat(soundkey) : 0.5f;
        ApplySoundVolume(sound);

        soundOn = !StoredSettings.HasKey(soundOnKey) || AppConfig.isSoundEffectOn;
        if (!soundOn)
        {
            SetAllSoundSourceMute(true);
        }

        musicOn = !StoredSettings.HasKey(musicOnKey) || AppConfig.isMusicOn;
        if (!musicOn)
        {
            MuteMusic(true);
        }

        isPlayingMusic = musicAudioSource != null && musicAudioSource.isPlaying;
        if (soundAudioSource != null)
        {
            soundAudioSource.loop = false;
        }

        if (loopAudioSource != null)
        {
            loopAudioSource.loop = false;
        }
    }

    protected override void Update()
    {
        if (musicWeakFactor != 1f && Time.unscaledTime > weakSoundEndTime)
        {
            musicWeakFactor = 1f;
            SetVolume(musicAudioSource, musicVolume);
            SetVolume(loopAudioSource, musicVolume);
        }

        // The continuation is taken before it runs: it runs once per finished clip, and a continuation that starts
        // the next clip is not run again while that clip is still loading.
        if (playCallback != null && loopAudioSource != null && !loopAudioSource.isPlaying)
        {
            var callback = playCallback;
            playCallback = null;
            callback();
        }
    }

    public void SetMusicVolume(float v)
    {
        ApplyMusicVolume(v);
        musicVolume = v;
        StoredSettings.SetFloat(musickey, v);
    }

    public void SetSoundVolume(float v)
    {
        ApplySoundVolume(v);
        StoredSettings.SetFloat(soundkey, v);
    }

    public void SetSoundEffectOn(bool on)
    {
        soundOn = on;
        SetAllSoundSourceMute(!on);
        AppConfig.isSoundEffectOn = on;
    }

    public void SetMusicOn(bool on)
    {
        musicOn = on;
        MuteMusic(!on);
        AppConfig.isMusicOn = on;
    }

    public float GetSoundVolume() => soundVolume;

    public float GetMusicVolume() => musicVolume;

    public bool GetSoundEffectOn() => soundOn;

    public bool GetMusicOn() => musicOn;

    /// <summary>Sets the volume of every registered 3D source only.</summary>
    public void ChangeAllSoundSourceVolume(float v)
    {
        foreach (var source in audioSourceDic.Values)
        {
            SetVolume(source, v);
        }
    }

    /// <summary>Mutes or unmutes the sound source and every registered 3D source.</summary>
    public void SetAllSoundSourceMute(bool mute)
    {
        SetMute(soundAudioSource, mute);
        foreach (var source in audioSourceDic.Values)
        {
            SetMute(source, mute);
        }
    }

    /// <summary>Starts the music at <paramref name="path"/>, fading the current music out first; the current path resumes.</summary>
    public void PlayMusic(string path)
    {
        if (path == currentMusic)
        {
            _musicRequests++;
            ResumeMusic();
            return;
        }

        int request = ++_musicRequests;
        LoadClip(path, clip =>
        {
            // A load that arrives after a later request was made is dropped: the later request wins.
            if (request != _musicRequests)
            {
                return;
            }

            isPlayingMusic = true;
            currentMusic = path;
            if (musicAudioSource == null || !musicAudioSource.isPlaying)
            {
                SwitchMusic(clip);
            }
            else
            {
                FadeOut(() => SwitchMusic(clip));
            }
        });
    }

    public void PauseMusic()
    {
        isPlayingMusic = false;
        if (musicAudioSource != null && musicAudioSource.isPlaying)
        {
            FadeOut(() =>
            {
                if (!isPlayingMusic && musicAudioSource != null)
                {
                    musicAudioSource.Pause();
                }
            });
        }
    }

    public void ResumeMusic()
    {
        isPlayingMusic = true;
        if (musicAudioSource != null && !musicAudioSource.isPlaying)
        {
            if (musicAudioSource.voices.Any())
            {
                musicAudioSource.UnPause();
            }
            else
            {
                musicAudioSource.Play();
            }
        }

        FadeIn(CurMusicVolume);
    }

    public void AddLoopSound(string path) => _loopList.Add(path);

    /// <summary>Plays the playlist from entry 1 (entry 0 when it holds one), wrapping to 0 after the last.</summary>
    public void StartLoopSound()
    {
        loopIndex = 0;
        _playlistFailures = 0;
        if (_loopList.Count > 0)
        {
            Advance();
        }
    }

    public void StopLoopSound()
    {
        _loopList.Clear();
        if (loopAudioSource != null)
        {
            loopAudioSource.Stop();
            loopAudioSource.clip = null;
        }

        playCallback = null;
    }

    /// <summary>Plays <paramref name="path"/> on the loop source; <paramref name="callback"/> runs once when it has ended.</summary>
    public void PlaySoundForCallback(string path, Action? callback) => PlayForCallback(path, callback, null);

    public void PlaySound(string path, float speed = 1f, float delay = 0f, float duck = 1f, AudioClip? clip = null) =>
        PlayEffect(soundAudioSource, path, speed, delay, duck, clip, spatial: false);

    public void PlaySound(SoundData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        PlaySound(data.ClipName, data.Speed, data.DelayTime, data.WeakMusicFactor, data.SyncClip);
    }

    /// <summary>A voice line on the caller's source, played only while effects are on.</summary>
    public void PlayDialog(AudioSource? source, string? path, float speed = 1f, float delay = 0f, float duck = 1f)
    {
        if (source == null || string.IsNullOrEmpty(path))
        {
            return;
        }

        source.Stop();
        if (soundOn)
        {
            source.volume = soundVolume;
            PlayEffect(source, path, speed, delay, duck, null, spatial: false);
        }
    }

    /// <summary>Plays the record on the caller's source as a 3D sound (set as its clip, not one-shot).</summary>
    public void PlaySoundByOutAudioSource(AudioSource? source, SoundData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        PlayEffect(source, data.ClipName, data.Speed, data.DelayTime, data.WeakMusicFactor, data.SyncClip, spatial: true);
    }

    /// <summary>Plays the record's clip at <paramref name="position"/> on a temporary 3D source at full volume.</summary>
    public void PlaySoundAtPosition(SoundData data, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(data);
        string path = data.ClipName;
        LoadClip(path, clip => AudioSource.PlayClipAtPoint(clip, position),
            () => Logger.LogError("LoadAssetAsync audioclip err : " + path));
    }

    public void SetOutAudioSourceVolume(AudioSource? source)
    {
        if (source != null)
        {
            source.volume = soundVolume;
            source.mute = !soundOn;
        }
    }

    /// <summary>Registers a 3D source so that the sound volume and mute reach it; the first registration of an id stays.</summary>
    public void AddSourceListener(int id, AudioSource source) => audioSourceDic.TryAdd(id, source);

    public void RemoveSourceListener(int id) => audioSourceDic.Remove(id);

    private void Advance()
    {
        if (_loopList.Count == 0)
        {
            return;
        }

        loopIndex = loopIndex + 1 >= _loopList.Count ? 0 : loopIndex + 1;
        PlayForCallback(_loopList[loopIndex], Advance, PassOver);
    }

    /// <summary>An entry whose clip does not load is passed over once; a whole pass of such entries stops the playlist.</summary>
    private void PassOver()
    {
        if (++_playlistFailures >= _loopList.Count)
        {
            Logger.LogWarning("no clip of the playlist could be played; the playlist stops");
            _playlistFailures = 0;
            return;
        }

        Advance();
    }

    private void PlayForCallback(string path, Action? callback, Action? failed) => LoadClip(path, clip =>
    {
        if (failed != null)
        {
            _playlistFailures = 0;
        }

        if (loopAudioSource != null)
        {
            loopAudioSource.clip = clip;
            loopAudioSource.Play();
        }

        playCallback = callback;
    }, failed);

    private void PlayEffect(AudioSource? source, string? path, float speed, float delay, float duck, AudioClip? clip, bool spatial)
    {
        if (delay > 0f)
        {
            StartCoroutine(Delayed(source, path, speed, delay, duck, clip, spatial));
            return;
        }

        if (clip != null)
        {
            Play(source, clip, speed, duck, spatial);
        }
        else if (!string.IsNullOrEmpty(path))
        {
            LoadClip(path, c => Play(source, c, speed, duck, spatial));
        }
    }

    private IEnumerator Delayed(AudioSource? source, string? path, float speed, float delay, float duck, AudioClip? clip, bool spatial)
    {
        yield return Yielders.GetWaitForSeconds(delay);
        PlayEffect(source, path, speed, 0f, duck, clip, spatial);
    }

    private void Play(AudioSource? source, AudioClip clip, float speed, float duck, bool spatial)
    {
        if (duck != 1f)
        {
            weakSoundEndTime = Time.unscaledTime + Math.Max(clip.length, MIN_LENGTH);
            musicWeakFactor = duck;
            SetVolume(musicAudioSource, musicVolume * duck);
            SetVolume(loopAudioSource, musicVolume * duck);
        }

        if (source == null)
        {
            return;
        }

        source.pitch = speed;
        if (!spatial)
        {
            source.PlayOneShot(clip, soundVolume);
        }
        else
        {
            source.clip = clip;
            if (source.isActiveAndEnabled)
            {
                source.Play();
            }
        }
    }

    private void SwitchMusic(AudioClip clip)
    {
        // A later request has won when the current path no longer names this clip.
        if (musicAudioSource == null || currentMusic == null || !currentMusic.Contains(clip.name, StringComparison.Ordinal))
        {
            return;
        }

        musicAudioSource.clip = clip;
        musicAudioSource.Play();
        FadeIn(CurMusicVolume);
    }

    private void FadeIn(float v)
    {
        if (musicAudioSource != null && v != musicAudioSource.volume)
        {
            musicAudioSource.DOFade(v, FadeInTime).SetLink(this);
        }
    }

    private void FadeOut(Action? then)
    {
        if (musicAudioSource == null)
        {
            return;
        }

        musicAudioSource.DOFade(0f, FadeOutTime).SetLink(this).OnComplete(then);
    }

    /// <summary>Loads a clip by asset path: nothing at all while the resource manager is not ready; a path that
    /// gives no clip is logged and <paramref name="failed"/> runs; otherwise <paramref name="then"/> runs, at once
    /// when the clip is loaded already.</summary>
    private void LoadClip(string path, Action<AudioClip> then, Action? failed = null)
    {
        if (!ResourceManager.HasInstance() || !ResourceManager.Instance.IsReady())
        {
            return;
        }

        ResourceManager.Instance.LoadAudioClip(path, handle =>
        {
            if (this == null)
            {
                return;
            }

            if (handle.obj is not AudioClip clip || clip == null)
            {
                Logger.Log("load music audio clip failed! path:" + path);
                failed?.Invoke();
                return;
            }

            then(clip);
        });
    }

    private void ApplyMusicVolume(float v)
    {
        SetVolume(musicAudioSource, v * musicWeakFactor);
        SetVolume(loopAudioSource, v * musicWeakFactor);
    }

    private void ApplySoundVolume(float v)
    {
        soundVolume = v;
        SetVolume(soundAudioSource, v);
        foreach (var source in audioSourceDic.Values)
        {
            SetVolume(source, v);
        }
    }

    private void MuteMusic(bool mute)
    {
        SetMute(musicAudioSource, mute);
        SetMute(loopAudioSource, mute);
    }

    private static void SetVolume(AudioSource? source, float v)
    {
        if (source != null)
        {
            source.volume = v;
        }
    }

    private static void SetMute(AudioSource? source, bool mute)
    {
        if (source != null)
        {
            source.mute = mute;
        }
    }
}
