namespace Engine;

/// <summary>How a particle renderer draws each particle.</summary>
public enum ParticleSystemRenderMode
{
    Billboard = 0,
    Stretch = 1,
    HorizontalBillboard = 2,
    VerticalBillboard = 3,
    Mesh = 4,
}

/// <summary>A particle emitter's timeline: play, pause, stop and simulate over its duration, looping or not.</summary>
/// <remarks>
/// Particles themselves are not simulated; the timeline, the state and the main settings are what the framework
/// observes. A playing system advances by the scaled frame time each frame; a non-looping one stops when its
/// duration ends. Main thread only.
/// </remarks>
public sealed class ParticleSystem : Behaviour
{
    private readonly MainSettings _main = new();
    private bool _playing;
    private bool _paused;

    /// <summary>The main settings of the system.</summary>
    public MainModule main => new(_main);

    public bool isPlaying => _playing && !_paused;

    public bool isPaused => _paused;

    public bool isStopped => !_playing && !_paused;

    /// <summary>Seconds into the current cycle.</summary>
    public float time { get; set; }

    /// <summary>Whether the system starts playing when its object becomes active.</summary>
    public bool playOnAwake
    {
        get => _main.playOnAwake;
        set => _main.playOnAwake = value;
    }

    public void Play(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            s._playing = true;
            s._paused = false;
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            if (s._playing)
            {
                s._paused = true;
            }
        }
    }

    public void Stop(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            s._playing = false;
            s._paused = false;
            s.time = 0f;
        }
    }

    /// <summary>Advances by <paramref name="t"/> seconds (from 0 when <paramref name="restart"/>) and leaves the system paused there.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        foreach (var s in Systems(withChildren))
        {
            if (restart)
            {
                s.time = 0f;
            }

            s._playing = true;
            s.Advance(t);
            if (s._playing)
            {
                s._paused = true;
            }
        }
    }

    protected internal override void Start()
    {
        if (_main.playOnAwake && !_playing)
        {
            Play(false);
        }
    }

    protected internal override void Update()
    {
        if (isPlaying)
        {
            Advance(Time.deltaTime);
        }
    }

    private void Advance(float seconds)
    {
        time += Math.Max(0f, seconds);
        float duration = Math.Max(0.0001f, _main.duration);
        if (time < duration)
        {
            return;
        }

        if (_main.loop)
        {
            time %= duration;
        }
        else
        {
            time = duration;
            _playing = false;
            _paused = false;
        }
    }

    private IEnumerable<ParticleSystem> Systems(bool withChildren) =>
        withChildren ? GetComponentsInChildren<ParticleSystem>(true) : [this];

    /// <summary>The main settings of a particle system, read and written through the system.</summary>
    public readonly struct MainModule : IEquatable<MainModule>
    {
        private readonly MainSettings _settings;

        internal MainModule(MainSettings settings) => _settings = settings;

        public float duration
        {
            get => _settings.duration;
            set => _settings.duration = value;
        }

        public bool loop
        {
            get => _settings.loop;
            set => _settings.loop = value;
        }

        public float startSizeMultiplier
        {
            get => _settings.startSizeMultiplier;
            set => _settings.startSizeMultiplier = value;
        }

        public bool playOnAwake
        {
            get => _settings.playOnAwake;
            set => _settings.playOnAwake = value;
        }

        public static bool operator ==(MainModule a, MainModule b) => a.Equals(b);

        public static bool operator !=(MainModule a, MainModule b) => !a.Equals(b);

        public bool Equals(MainModule other) => ReferenceEquals(_settings, other._settings);

        public override bool Equals(object? obj) => obj is MainModule other && Equals(other);

        public override int GetHashCode() => _settings?.GetHashCode() ?? 0;
    }

    internal sealed class MainSettings
    {
        public float duration = 5f;
        public bool loop = true;
        public float startSizeMultiplier = 1f;
        public bool playOnAwake = true;
    }
}

/// <summary>Draws a particle system's particles; in <see cref="ParticleSystemRenderMode.Mesh"/> mode each particle is <see cref="mesh"/>.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public ParticleSystemRenderMode renderMode { get; set; }

    public Mesh? mesh { get; set; }

    public override Bounds bounds
    {
        get
        {
            var b = mesh != null ? mesh.bounds : new Bounds(Vector3.zero, Vector3.zero);
            return new Bounds(transform.TransformPoint(b.center), b.size);
        }
    }
}
