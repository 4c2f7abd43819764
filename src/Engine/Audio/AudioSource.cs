namespace Engine;

/// <summary>Plays a clip (its main clip, looping or not) and any number of overlapping one-shots, in 2D or 3D.</summary>
/// <remarks>
/// Positions follow the engine clock (see <see cref="Audio"/>): <see cref="time"/> and <see cref="isPlaying"/> are the
/// same headless and in the window. A source that is switched off, or whose object goes inactive, stops. Main thread only.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    private readonly List<AudioVoice> _oneShots = [];
    private AudioVoice? _main;

    [SerializeField]
    private AudioClip? _clip;

    [SerializeField]
    private float _volume = 1f;

    [SerializeField]
    private float _pitch = 1f;

    [SerializeField]
    private bool _mute;

    [SerializeField]
    private bool _loop;

    [SerializeField]
    private float _spatialBlend;

    [SerializeField]
    private float _minDistance = 1f;

    [SerializeField]
    private float _maxDistance = 500f;

    [SerializeField]
    private AudioRolloffMode _rolloffMode = AudioRolloffMode.Logarithmic;
    private bool _temporary;
    private bool _paused;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (!ReferenceEquals(_clip, value))
            {
                Stop();
                _clip = value;
            }
        }
    }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = Mathf.Clamp01(value);
    }

    /// <summary>Playback speed; 1 is normal.</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = value;
    }

    public bool mute
    {
        get => _mute;
        set => _mute = value;
    }

    /// <summary>Whether the main clip starts again when it ends (one-shots never loop).</summary>
    public bool loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>0 is 2D (no distance, no pan), 1 fully 3D.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = value;
    }

    public float minDistance
    {
        get => _minDistance;
        set => _minDistance = Math.Max(0f, value);
    }

    public float maxDistance
    {
        get => _maxDistance;
        set => _maxDistance = Math.Max(0f, value);
    }

    public AudioRolloffMode rolloffMode
    {
        get => _rolloffMode;
        set => _rolloffMode = value;
    }

    /// <summary>The main clip is playing (not paused, not finished); one-shots do not count.</summary>
    public bool isPlaying => _main != null && !_main.Paused;

    /// <summary>Seconds into the main clip.</summary>
    public float time
    {
        get => _main?.Time ?? 0f;
        set
        {
            if (_main != null && _clip != null)
            {
                _main.Time = Mathf.Clamp(value, 0f, _clip.length);
                Audio.Backend.Start(_main);
            }
        }
    }

    /// <summary>The voices of this source still sounding: the main clip first, then the one-shots.</summary>
    public IEnumerable<AudioVoice> voices => _main == null ? _oneShots : _oneShots.Prepend(_main);

    /// <summary>Plays the main clip from its start (a paused clip starts over).</summary>
    public void Play()
    {
        if (!CanPlay() || _clip == null)
        {
            return;
        }

        StopMain();
        _main = Audio.Begin(this, _clip, oneShot: false, volumeScale: 1f);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots.ToArray())
        {
            Audio.End(v);
        }

        _oneShots.Clear();
    }

    public void Pause()
    {
        if (_main != null)
        {
            Audio.Pause(_main, true);
            _paused = true;
        }
    }

    public void UnPause()
    {
        if (_main != null && _paused)
        {
            Audio.Pause(_main, false);
            _paused = false;
        }
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever else plays, at <paramref name="volumeScale"/> times the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            EngineLog.Log(LogLevel.Warning, "PlayOneShot was called with a null AudioClip.");
            return;
        }

        if (CanPlay())
        {
            _oneShots.Add(Audio.Begin(this, clip, oneShot: true, volumeScale: Math.Max(0f, volumeScale)));
        }
    }

    /// <summary>Plays <paramref name="clip"/> on a temporary fully 3D source at <paramref name="position"/>, removed when it ends.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null)
        {
            return;
        }

        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.spatialBlend = 1f;
        source.volume = volume;
        source._temporary = true;
        source.Play();
    }

    /// <summary>The distance gain 0..1 of this source's roll-off at <paramref name="distance"/>.</summary>
    internal float Attenuation(float distance)
    {
        float min = Math.Max(_minDistance, 1e-4f);
        float max = Math.Max(_maxDistance, min);
        return rolloffMode switch
        {
            AudioRolloffMode.Linear => distance <= min ? 1f : distance >= max ? 0f : (max - distance) / (max - min),
            _ => distance <= min ? 1f : min / Math.Min(distance, max),
        };
    }

    internal void VoiceEnded(AudioVoice voice)
    {
        if (ReferenceEquals(voice, _main))
        {
            _main = null;
            _paused = false;
            if (_temporary)
            {
                Destroy(gameObject);
            }
        }
        else
        {
            _oneShots.Remove(voice);
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private bool CanPlay()
    {
        ThrowIfDestroyed();
        if (!isActiveAndEnabled)
        {
            EngineLog.Log(LogLevel.Warning, "Can not play a disabled audio source");
            return false;
        }

        return true;
    }

    private void StopMain()
    {
        if (_main != null)
        {
            var main = _main;
            _main = null;
            Audio.End(main);
        }

        _paused = false;
    }
}
