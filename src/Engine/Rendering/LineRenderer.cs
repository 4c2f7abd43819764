namespace Engine;

/// <summary>A polyline of points with a width at each end, in local or world space.</summary>
/// <remarks>The engine keeps the line's state; the window back-end does not draw lines yet. Main thread only.</remarks>
public sealed class LineRenderer : Behaviour
{
    private Vector3[] _positions = [];

    public int positionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public bool loop { get; set; }

    public bool useWorldSpace { get; set; } = true;

    public float startWidth { get; set; } = 1f;

    public float endWidth { get; set; } = 1f;

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions = (Vector3[])positions.Clone();
    }
}
