using Engine;

namespace Framework.Scenes;

/// <summary>The tile viewer's two pivots, picked by ray casts into the scene's colliders: the orbit pivot on a
/// middle-button press and the zoom pivot while the wheel turns. A miss keeps the old pivot.</summary>
public sealed class Model : Behaviour
{
    private static Model? _instance;

    /// <summary>The last <see cref="Model"/> created, or none.</summary>
    public static Model? Instance => _instance != null ? _instance : null;

    /// <summary>Orbit pivot.</summary>
    public Vector3 Origin { get; set; }

    /// <summary>Zoom pivot.</summary>
    public Vector3 zoomOrigin { get; set; }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(2) && Pick(out var hit))
        {
            Origin = hit;
        }

        if (Input.GetAxis("Mouse ScrollWheel") != 0f && Pick(out hit))
        {
            zoomOrigin = hit;
        }
    }

    private static bool Pick(out Vector3 point)
    {
        point = default;
        var camera = Camera.main;
        if (camera == null || !Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out var hit))
        {
            return false;
        }

        point = hit.point;
        return true;
    }
}
