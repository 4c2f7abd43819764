namespace Engine;

/// <summary>A polyline of points with a width at each end, in local or world space.</summary>
/// <remarks>The engine keeps the line's state; the window back-end does not draw lines yet. Main thread only.</remarks>
public sealed class LineRenderer : Behaviour
{
    [SerializeField]
    private Vector3[] _positions = [];

    [SerializeField]
    private bool _loop;

    [SerializeField]
    private bool _useWorldSpace = true;

    [SerializeField]
    private float _startWidth = 1f;

    [SerializeField]
    private float _endWidth = 1f;

    public int positionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public bool loop
    {
        get => _loop;
        set => _loop = value;
    }

    public bool useWorldSpace
    {
        get => _useWorldSpace;
        set => _useWorldSpace = value;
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

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions = (Vector3[])positions.Clone();
    }
}
