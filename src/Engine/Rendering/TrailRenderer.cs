namespace Engine;

/// <summary>The trail an object leaves: a world position each frame it moved, until <see cref="Clear"/>.</summary>
/// <remarks>The engine keeps the trail's points; the window back-end does not draw trails yet. Main thread only.</remarks>
public sealed class TrailRenderer : Behaviour
{
    private readonly List<Vector3> _points = [];

    public int positionCount => _points.Count;

    public Vector3 GetPosition(int index) => _points[index];

    /// <summary>Drops every point of the trail.</summary>
    public void Clear() => _points.Clear();

    protected internal override void LateUpdate()
    {
        var p = transform.position;
        if (_points.Count == 0 || (_points[^1] - p).sqrMagnitude > 1e-8f)
        {
            _points.Add(p);
        }
    }
}
