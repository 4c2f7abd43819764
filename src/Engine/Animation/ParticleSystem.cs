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

/// <summary>The timing of a particle effect: playing, paused or stopped, its time, and its main settings; a system
/// that does not loop stops when its duration ends.</summary>
/// <remarks>
/// Playing systems advance with the scaled frame time after routines, before LateUpdate. Play, Stop and Pause reach
/// the child systems too unless told otherwise. No particles are simulated or drawn: only the timing a Part observes.
/// Main thread only.
/// </remarks>
public sealed class ParticleSystem : Behaviour
{
    private const string HookKey = "engine.particles";
    private static readonly List<ParticleSystem> s_live = [];
    private bool _playing;
    private bool _paused;

    [SerializeField]
    private bool _playOnAwake = true;

    [SerializeField]
    private float _duration = 5f;

    [SerializeField]
    private bool _loop = true;

    [SerializeField]
    private float _startSizeMultiplier = 1f;

    static ParticleSystem() => FrameHost.WorldReset += s_live.Clear;

    /// <summary>The main settings, read and written through to this system.</summary>
    public MainModule main => new(this);

    /// <summary>Starts playing when the object first wakes.</summary>
    public bool playOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    /// <summary>Seconds into the current cycle.</summary>
    public float time { get; set; }

    public bool isPlaying => _playing && !_paused;

    public bool isPaused => _paused;

    public bool isStopped => !_playing && !_paused;

    public void Play(bool withChildren = true) => Each(withChildren, static p =>
    {
        if (p.isStopped)
        {
            p.time = 0f;
        }

        p._playing = true;
        p._paused = false;
        p.Track();
    });

    public void Stop(bool withChildren = true) => Each(withChildren, static p =>
    {
        p._playing = false;
        p._paused = false;
        p.time = 0f;
    });

    public void Pause(bool withChildren = true) => Each(withChildren, static p =>
    {
        if (p._playing)
        {
            p._paused = true;
        }
    });

    /// <summary>Moves the system to <paramref name="t"/> seconds (from its start when <paramref name="restart"/>, else
    /// on from where it is) and leaves it paused there.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true) => Each(withChildren, p =>
    {
        p.time = restart ? 0f : p.time;
        p._playing = true;
        p._paused = true;
        p.Advance(Math.Max(0f, t));
        p.Track();
    });

    protected internal override void Awake()
    {
        if (playOnAwake)
        {
            Play(withChildren: false);
        }
    }

    protected internal override void OnDestroy() => s_live.Remove(this);

    private void Track()
    {
        if (!s_live.Contains(this))
        {
            s_live.Add(this);
        }

        PlayerLoop.SetHook(PlayerLoopPhase.PreLateUpdate, HookKey, StepAll);
    }

    private void Each(bool withChildren, Action<ParticleSystem> act)
    {
        ThrowIfDestroyed();
        if (!withChildren)
        {
            act(this);
            return;
        }

        foreach (var p in GetComponentsInChildren<ParticleSystem>(true))
        {
            act(p);
        }
    }

    private void Advance(float dt)
    {
        time += dt;
        float duration = main.duration;
        if (time < duration)
        {
            return;
        }

        if (main.loop && duration > 0f)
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

    private static void StepAll()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < s_live.Count; i++)
        {
            var p = s_live[i];
            if (p == null || p.isStopped)
            {
                s_live.RemoveAt(i--);
                continue;
            }

            if (p.isPlaying && p.isActiveAndEnabled)
            {
                p.Advance(dt);
            }
        }
    }

    /// <summary>The system's main settings: a view whose changes reach the system.</summary>
    public sealed class MainModule
    {
        private readonly ParticleSystem _system;

        internal MainModule(ParticleSystem system) => _system = system;

        /// <summary>Seconds of one cycle.</summary>
        public float duration
        {
            get => _system._duration;
            set => _system._duration = Math.Max(0f, value);
        }

        public bool loop
        {
            get => _system._loop;
            set => _system._loop = value;
        }

        public float startSizeMultiplier
        {
            get => _system._startSizeMultiplier;
            set => _system._startSizeMultiplier = value;
        }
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
