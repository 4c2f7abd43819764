using Engine;

namespace Viewer;

/// <summary>Turns its object about the world's up axis, so a running window visibly moves.</summary>
public sealed class Spin : Behaviour
{
    [SerializeField]
    private float _degreesPerSecond = 20f;

    public float degreesPerSecond
    {
        get => _degreesPerSecond;
        set => _degreesPerSecond = value;
    }

    protected override void Update() => transform.Rotate(0f, _degreesPerSecond * Time.deltaTime, 0f, Space.World);
}
