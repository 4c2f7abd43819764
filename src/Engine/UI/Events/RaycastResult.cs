namespace Engine.UI;

/// <summary>One object under a pointer: which raycaster found it, how far, and where it sorts.</summary>
public struct RaycastResult
{
    private GameObject? _gameObject;

    public GameObject? gameObject
    {
        readonly get => _gameObject;
        set => _gameObject = value;
    }

    public BaseRaycaster? module { get; set; }

    /// <summary>Distance from the event camera along its ray; 0 for overlays.</summary>
    public float distance { get; set; }

    /// <summary>Place in the result list before sorting, which breaks the last ties.</summary>
    public float index { get; set; }

    /// <summary>The graphic's draw-order depth within its canvas; higher draws later.</summary>
    public int depth { get; set; }

    public int sortingLayer { get; set; }

    public int sortingOrder { get; set; }

    public Vector3 worldPosition { get; set; }

    public Vector3 worldNormal { get; set; }

    public Vector2 screenPosition { get; set; }

    public int displayIndex { get; set; }

    public readonly bool isValid => module != null && _gameObject != null;

    public void Clear() => this = default;

    public override readonly string ToString() =>
        isValid ? $"Name: {_gameObject!.name}, module: {module!.GetType().Name}, distance: {distance}, depth: {depth}, sortingOrder: {sortingOrder}" : string.Empty;
}
