namespace Engine;

/// <summary>A legacy animation: one clip of <see cref="length"/> seconds that plays once or loops.</summary>
/// <remarks>The clip advances with the scaled frame time after routines; no curves are applied. Main thread only.</remarks>
public sealed class Animation : Behaviour
{
    private const string HookKey = "engine.legacy-animation";
    private static readonly List<Animation> s_playing = [];

    static Animation() => FrameHost.WorldReset += s_playing.Clear;

    [SerializeField]
    private float _length = 1f;

    [SerializeField]
    private bool _loop;

    /// <summary>Seconds of the clip.</summary>
    public float length
    {
        get => _length;
        set => _length = value;
    }

    public bool loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>Seconds into the clip while playing.</summary>
    public float time { get; private set; }

    public bool isPlaying { get; private set; }

    /// <summary>How many times <see cref="Play"/> has started the clip.</summary>
    public int playCount { get; private set; }

    /// <summary>Plays the clip from its start.</summary>
    public bool Play()
    {
        ThrowIfDestroyed();
        time = 0f;
        isPlaying = true;
        playCount++;
        if (!s_playing.Contains(this))
        {
            s_playing.Add(this);
        }

        PlayerLoop.SetHook(PlayerLoopPhase.PreLateUpdate, HookKey, StepAll);
        return true;
    }

    public void Stop()
    {
        isPlaying = false;
        time = 0f;
    }

    protected internal override void OnDisable() => Stop();

    private static void StepAll()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < s_playing.Count; i++)
        {
            var a = s_playing[i];
            if (a == null || !a.isPlaying)
            {
                s_playing.RemoveAt(i--);
                continue;
            }

            a.time += dt;
            if (a.time >= a.length)
            {
                if (a.loop && a.length > 0f)
                {
                    a.time %= a.length;
                }
                else
                {
                    a.Stop();
                }
            }
        }
    }
}
