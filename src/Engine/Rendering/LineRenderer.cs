namespace Engine;

/// <summary>A polyline of points, in local or world space, drawn as a strip facing the camera with its material: the
/// width and colour run from their start values at the first point to their end values at the last.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class LineRenderer : Renderer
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

    [SerializeField]
    private Color _startColor = Color.white;

    [SerializeField]
    private Color _endColor = Color.white;

    public int positionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    /// <summary>Whether the last point joins the first.</summary>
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
    public override Bounds bounds => StripBounds.Of(this, _positions.Length, i => WorldPosition(i), Math.Max(_startWidth, _endWidth));

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions = (Vector3[])positions.Clone();
    }

    /// <summary>Point <paramref name="index"/> in the world.</summary>
    public Vector3 WorldPosition(int index) => _useWorldSpace ? _positions[index] : transform.TransformPoint(_positions[index]);
}

/// <summary>The bounds of a line or trail's points.</summary>
internal static class StripBounds
{
    public static Bounds Of(Component owner, int count, Func<int, Vector3> point, float width)
    {
        if (count == 0)
        {
            return new Bounds(owner.transform.position, Vector3.zero);
        }

        var b = new Bounds(point(0), Vector3.zero);
        for (int i = 1; i < count; i++)
        {
            b.Encapsulate(point(i));
        }

        b.Expand(width);
        return b;
    }
}
