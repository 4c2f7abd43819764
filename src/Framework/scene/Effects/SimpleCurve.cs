using Engine;

namespace Framework.Scenes;

#pragma warning disable CA1051, SA1401, IDE1006 // Scene and template data: public fields, so loading and copying keep them, named as the scene data names them.

/// <summary>A curved flight from where the object stands toward a target: three curves give the offset along the
/// flight's own axes, scaled by the distance and turned toward the target.</summary>
/// <remarks>The time runs on from <see cref="Init"/>; <see cref="Play"/> restarts the flight from its start point but
/// not its time. Main thread only.</remarks>
public sealed class SimpleCurve : Behaviour
{
    /// <summary>Scratch space shared by every curve.</summary>
    internal static Vector3 vec;

    private Vector3 _start;

    public AnimationCurve XCurve = new();

    public AnimationCurve YCurve = new();

    public AnimationCurve ZCurve = new();

    /// <summary>Seconds of the flight.</summary>
    public float m_time;

    public bool EnableX = true;

    public bool EnableY = true;

    public bool EnableZ = true;

    public Vector3 m_target;

    public Matrix4x4 matrix = Matrix4x4.identity;

    internal Vector3 m_start => _start;

    internal float totalTime { get; private set; }

    internal bool playTag { get; private set; }

    /// <summary>Aims the flight from the current position at <paramref name="target"/> and sets the time to 0.</summary>
    public void Init(Vector3 target)
    {
        totalTime = 0f;
        m_target = target;
        _start = transform.position;
        var axis = EnableY ? Vector3.up : EnableX ? Vector3.right : Vector3.forward;
        var toTarget = target - _start;
        float distance = toTarget.magnitude;
        var turn = distance > 0f ? Quaternion.FromToRotation(axis, toTarget / distance) : Quaternion.identity;
        matrix = Matrix4x4.TRS(Vector3.zero, turn, new Vector3(distance, distance, distance));
    }

    public void Play()
    {
        Reset();
        playTag = true;
    }

    /// <summary>Stops, goes back to the start point and clears the object's trail.</summary>
    public void Reset()
    {
        playTag = false;
        transform.position = _start;
        var trail = GetComponent<TrailRenderer>();
        if (trail != null)
        {
            trail.Clear();
        }
    }

#pragma warning disable CA1822 // Scripts call these on the component.
    public Vector3 GetValue(float time) => Vector3.zero;

    public Vector3 GetValue() => Vector3.zero;
#pragma warning restore CA1822

    protected override void OnEnable() => playTag = false;

    protected override void OnDisable() => playTag = false;

    protected override void Update()
    {
        totalTime += Time.deltaTime;
        if (!playTag)
        {
            return;
        }

        vec = new Vector3(
            EnableX ? XCurve.Evaluate(totalTime) : 0f,
            EnableY ? YCurve.Evaluate(totalTime) : 0f,
            EnableZ ? ZCurve.Evaluate(totalTime) : 0f);
        transform.position = matrix.MultiplyPoint3x4(vec) + _start;
        if (totalTime > m_time)
        {
            playTag = false;
        }
    }
}
