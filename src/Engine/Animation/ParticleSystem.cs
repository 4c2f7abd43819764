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

/// <summary>Where particles live once emitted: moving with the system's object, or left in the world.</summary>
public enum ParticleSystemSimulationSpace
{
    Local = 0,
    World = 1,
}

/// <summary>The volume particles are emitted from.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>Inside a sphere of the shape's radius, flying outwards.</summary>
    Sphere = 0,

    /// <summary>From a disc of the shape's radius, flying along the object's +z within the shape's angle.</summary>
    Cone = 4,

    /// <summary>Inside a box of the shape's scale, flying along the object's +z.</summary>
    Box = 5,
}

/// <summary>A particle effect: playing, paused or stopped, its time, its main, emission and shape settings, and the
/// particles it has emitted; a system that does not loop stops emitting when its duration ends.</summary>
/// <remarks>
/// Playing systems advance with the scaled frame time after routines, before LateUpdate, in steps of at most a
/// thirtieth of a second: they emit at the emission rate while a cycle runs, and move and age their particles
/// (start speed along the shape's direction, gravity). A stopped system emits no more, but the particles it has
/// live out their lifetimes; a paused one holds them still. Play, Stop and Pause reach the child systems too unless
/// told otherwise. The random numbers come from <see cref="randomSeed"/>, so a restart repeats the same particles.
/// <see cref="ParticleSystemRenderer"/> draws them. Main thread only.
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

    [SerializeField]
    private float _startLifetime = 5f;

    [SerializeField]
    private float _startSpeed = 5f;

    [SerializeField]
    private float _startSize = 1f;

    [SerializeField]
    private Color _startColor = Color.white;

    [SerializeField]
    private int _maxParticles = 1000;

    [SerializeField]
    private float _gravityModifier;

    [SerializeField]
    private ParticleSystemSimulationSpace _simulationSpace = ParticleSystemSimulationSpace.Local;

    [SerializeField]
    private float _rateOverTime = 10f;

    [SerializeField]
    private ParticleSystemShapeType _shapeType = ParticleSystemShapeType.Cone;

    [SerializeField]
    private float _shapeRadius = 1f;

    [SerializeField]
    private float _shapeAngle = 25f;

    [SerializeField]
    private Vector3 _shapeScale = Vector3.one;

    [SerializeField]
    private uint _randomSeed;

    private Particle[] _particles = [];
    private int _count;
    private float _emitDebt;
    private System.Random _random = new(0);

    static ParticleSystem() => FrameHost.WorldReset += s_live.Clear;

    /// <summary>The main settings, read and written through to this system.</summary>
    public MainModule main => new(this);

    /// <summary>The emission settings, read and written through to this system.</summary>
    public EmissionModule emission => new(this);

    /// <summary>The shape settings, read and written through to this system.</summary>
    public ShapeModule shape => new(this);

    /// <summary>How many particles are alive.</summary>
    public int particleCount => _count;

    /// <summary>The seed of the system's random numbers; a restart from the beginning starts the sequence again.</summary>
    public uint randomSeed
    {
        get => _randomSeed;
        set
        {
            _randomSeed = value;
            _random = new System.Random(unchecked((int)value));
        }
    }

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

    /// <summary>Copies the live particles into <paramref name="into"/> (as many as fit) and returns how many it copied.</summary>
    public int GetParticles(Particle[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = Math.Min(into.Length, _count);
        Array.Copy(_particles, into, n);
        return n;
    }

    /// <summary>Removes every particle (of the children too unless told otherwise).</summary>
    public void Clear(bool withChildren = true) => Each(withChildren, static p =>
    {
        p._count = 0;
        p._emitDebt = 0f;
    });

    /// <summary>A particle's position in the world: its own in world simulation, else carried by the system's object.</summary>
    public Vector3 WorldPosition(in Particle particle) =>
        main.simulationSpace == ParticleSystemSimulationSpace.World ? particle.position : transform.TransformPoint(particle.position);

    public void Play(bool withChildren = true) => Each(withChildren, static p =>
    {
        if (p.isStopped)
        {
            p.time = 0f;
            p._emitDebt = 0f;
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
        if (restart)
        {
            p._count = 0;
            p._emitDebt = 0f;
            p._random = new System.Random(unchecked((int)p._randomSeed));
        }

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

    /// <summary>Runs the system on by <paramref name="dt"/> seconds, in steps short enough for the particles' motion.</summary>
    private void Advance(float dt)
    {
        const float Step = 1f / 30f;
        while (dt > 0f)
        {
            float step = Math.Min(dt, Step);
            dt -= step;
            AdvanceOnce(step);
        }
    }

    private void AdvanceOnce(float dt)
    {
        bool emitting = _playing;
        if (_playing)
        {
            time += dt;
            float duration = main.duration;
            if (time >= duration)
            {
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
        }

        MoveParticles(dt);
        if (emitting)
        {
            _emitDebt += Math.Max(0f, _rateOverTime) * dt;
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                Emit();
            }
        }
    }

    private void MoveParticles(float dt)
    {
        var gravity = new Vector3(0f, -9.81f * _gravityModifier, 0f);
        if (_simulationSpace == ParticleSystemSimulationSpace.Local && _gravityModifier != 0f)
        {
            gravity = transform.InverseTransformDirection(gravity);
        }

        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                continue;
            }

            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            _particles[kept++] = p;
        }

        _count = kept;
    }

    private void Emit()
    {
        if (_count >= _maxParticles || _startLifetime <= 0f)
        {
            return;
        }

        if (_count == _particles.Length)
        {
            Array.Resize(ref _particles, Math.Min(Math.Max(16, _count * 2), Math.Max(1, _maxParticles)));
        }

        var (position, direction) = EmitPoint();
        if (_simulationSpace == ParticleSystemSimulationSpace.World)
        {
            position = transform.TransformPoint(position);
            direction = transform.TransformDirection(direction);
        }

        _particles[_count++] = new Particle
        {
            position = position,
            velocity = direction * _startSpeed,
            startLifetime = _startLifetime,
            remainingLifetime = _startLifetime,
            startSize = _startSize * _startSizeMultiplier,
            startColor = _startColor,
        };
    }

    /// <summary>A point of the shape and the direction a particle leaves it in, in the object's space.</summary>
    private (Vector3 Position, Vector3 Direction) EmitPoint()
    {
        float Next() => (float)_random.NextDouble();
        switch (_shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            {
                var d = UnitVector(Next(), Next());
                return (d * (_shapeRadius * MathF.Cbrt(Next())), d);
            }

            case ParticleSystemShapeType.Box:
                return (Vector3.Scale(new Vector3(Next() - 0.5f, Next() - 0.5f, Next() - 0.5f), _shapeScale), Vector3.forward);
            default:
            {
                float angle = Next() * 2f * MathF.PI;
                float r = _shapeRadius * MathF.Sqrt(Next());
                var on = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                float spread = MathF.Tan(Math.Clamp(_shapeAngle, 0f, 89f) * Mathf.Deg2Rad) * MathF.Sqrt(Next());
                return (on * r, (Vector3.forward + (on * spread)).normalized);
            }
        }
    }

    private static Vector3 UnitVector(float u, float v)
    {
        float z = (2f * u) - 1f;
        float a = v * 2f * MathF.PI;
        float r = MathF.Sqrt(Math.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private static void StepAll()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < s_live.Count; i++)
        {
            var p = s_live[i];
            if (p == null || (p.isStopped && p._count == 0))
            {
                s_live.RemoveAt(i--);
                continue;
            }

            if (!p.isPaused && p.isActiveAndEnabled)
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

        /// <summary>Seconds a particle lives.</summary>
        public float startLifetime
        {
            get => _system._startLifetime;
            set => _system._startLifetime = Math.Max(0f, value);
        }

        /// <summary>Units a second a particle leaves the shape at.</summary>
        public float startSpeed
        {
            get => _system._startSpeed;
            set => _system._startSpeed = value;
        }

        /// <summary>A particle's edge (times <see cref="startSizeMultiplier"/>).</summary>
        public float startSize
        {
            get => _system._startSize;
            set => _system._startSize = Math.Max(0f, value);
        }

        public Color startColor
        {
            get => _system._startColor;
            set => _system._startColor = value;
        }

        /// <summary>At most this many particles live at once; emission waits while the system is full.</summary>
        public int maxParticles
        {
            get => _system._maxParticles;
            set => _system._maxParticles = Math.Max(0, value);
        }

        /// <summary>Share of the world's gravity (9.81 units a second, downwards) that pulls the particles.</summary>
        public float gravityModifier
        {
            get => _system._gravityModifier;
            set => _system._gravityModifier = value;
        }

        public ParticleSystemSimulationSpace simulationSpace
        {
            get => _system._simulationSpace;
            set => _system._simulationSpace = value;
        }
    }

    /// <summary>The system's emission settings: a view whose changes reach the system.</summary>
    public sealed class EmissionModule
    {
        private readonly ParticleSystem _system;

        internal EmissionModule(ParticleSystem system) => _system = system;

        /// <summary>Particles emitted a second while a cycle runs.</summary>
        public float rateOverTime
        {
            get => _system._rateOverTime;
            set => _system._rateOverTime = Math.Max(0f, value);
        }
    }

    /// <summary>The system's emission shape: a view whose changes reach the system.</summary>
    public sealed class ShapeModule
    {
        private readonly ParticleSystem _system;

        internal ShapeModule(ParticleSystem system) => _system = system;

        public ParticleSystemShapeType shapeType
        {
            get => _system._shapeType;
            set => _system._shapeType = value;
        }

        /// <summary>Radius of the sphere or of the cone's base.</summary>
        public float radius
        {
            get => _system._shapeRadius;
            set => _system._shapeRadius = Math.Max(0f, value);
        }

        /// <summary>The cone's half-angle, in degrees.</summary>
        public float angle
        {
            get => _system._shapeAngle;
            set => _system._shapeAngle = value;
        }

        /// <summary>The box's size.</summary>
        public Vector3 scale
        {
            get => _system._shapeScale;
            set => _system._shapeScale = value;
        }
    }

    /// <summary>One emitted particle.</summary>
    public struct Particle
    {
        /// <summary>Where the particle is, in the system's simulation space.</summary>
        public Vector3 position { get; set; }

        public Vector3 velocity { get; set; }

        public float startLifetime { get; set; }

        /// <summary>Seconds the particle has left.</summary>
        public float remainingLifetime { get; set; }

        public float startSize { get; set; }

        public Color startColor { get; set; }
    }
}

/// <summary>Draws the particles of the system on its object with its material: each a square facing the camera
/// (tinted by the particle's colour), or in <see cref="ParticleSystemRenderMode.Mesh"/> mode <see cref="mesh"/>
/// scaled by the particle's size.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    [SerializeField]
    private ParticleSystemRenderMode _renderMode;

    [SerializeField]
    private Mesh? _mesh;

    public ParticleSystemRenderMode renderMode
    {
        get => _renderMode;
        set => _renderMode = value;
    }

    public Mesh? mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>The world box around the live particles (each as a cube of its size); the object's position when there are none.</summary>
    public override Bounds bounds
    {
        get
        {
            var system = GetComponent<ParticleSystem>();
            if (system == null || system.particleCount == 0)
            {
                var b = _mesh != null ? _mesh.bounds : new Bounds(Vector3.zero, Vector3.zero);
                return new Bounds(transform.TransformPoint(b.center), b.size);
            }

            var particles = new ParticleSystem.Particle[system.particleCount];
            int n = system.GetParticles(particles);
            Bounds? all = null;
            for (int i = 0; i < n; i++)
            {
                var box = new Bounds(system.WorldPosition(particles[i]), Vector3.one * particles[i].startSize);
                if (all is Bounds sum)
                {
                    sum.Encapsulate(box);
                    all = sum;
                }
                else
                {
                    all = box;
                }
            }

            return all!.Value;
        }
    }
}
