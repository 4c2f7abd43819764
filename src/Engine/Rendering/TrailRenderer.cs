namespace Engine;

/// <summary>The trail an object leaves: a world position each frame it moved, each kept for <see cref="time"/>
/// seconds or until <see cref="Clear"/>, drawn as a strip facing the camera with its material.</summary>
/// <remarks>
/// Points are taken after LateUpdate, while the renderer is enabled on an active object. The width and colour run
/// from their start values at the object (the newest point) to their end values at the oldest. Main thread only.
/// </remarks>
public sealed class TrailRenderer : Renderer
{
    private const string HookKey = "engine.trails";
    private static readonly List<TrailRenderer> s_live = [];
    private readonly List<(Vector3 Position, float Time)> _points = [];

    [SerializeField]
    private float _time = 5f;

    [SerializeField]
    private float _startWidth = 1f;

    [SerializeField]
    private float _endWidth;

    [SerializeField]
    private Color _startColor = Color.white;

    [SerializeField]
    private Color _endColor = Color.white;

    static TrailRenderer() => FrameHost.WorldReset += s_live.Clear;

    public int positionCount => _points.Count;

    /// <summary>Seconds a point stays in the trail.</summary>
    public float time
    {
        get => _time;
        set => _time = value;
    }

    public float startWidth
    {
        get => _startWidth;
        set => _startWidth = value;
    }

    public float endWidth
    {
        get => _endWidth;
        set => _endWidth = value;
    }

    public Color startColor
    {
        get => _startColor;
        set => _startColor = value;
    }

    public Color endColor
    {
        get => _endColor;
        set => _endColor = value;
    }

    /// <summary>The world box around the points, grown by the wider end.</summary>
    public override Bounds bounds => StripBounds.Of(this, _points.Count, i => _points[i].Position, Math.Max(_startWidth, _endWidth));

    /// <summary>Point <paramref name="index"/>, oldest first, in the world.</summary>
    public Vector3 GetPosition(int index) => _points[index].Position;

    /// <summary>Drops every point of the trail.</summary>
    public void Clear() => _points.Clear();

    internal override void OnAttachedActive()
    {
        if (!s_live.Contains(this))
        {
            s_live.Add(this);
        }

        PlayerLoop.SetHook(PlayerLoopPhase.PostLateUpdate, HookKey, StepAll);
    }

    private void Step(float now)
    {
        while (_points.Count > 0 && now - _points[0].Time > _time)
        {
            _points.RemoveAt(0);
        }

        var p = transform.position;
        if (_points.Count == 0 || (_points[^1].Position - p).sqrMagnitude > 1e-8f)
        {
            _points.Add((p, now));
        }
    }

    private static void StepAll()
    {
        float now = Time.time;
        for (int i = 0; i < s_live.Count; i++)
        {
            var t = s_live[i];
            if (t.IsDestroyed)
            {
                s_live.RemoveAt(i--);
                continue;
            }

            if (t.isActiveAndEnabled)
            {
                t.Step(now);
            }
        }
    }
}
