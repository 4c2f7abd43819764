namespace Engine;

/// <summary>Shows a sprite in the scene on its object's plane, tinted by a colour.</summary>
/// <remarks>
/// Its bounds are the sprite's extent (pixels over pixels per unit, around its pivot) through the object's
/// transform. The window back-end does not draw sprites yet; scene layout that reads the bounds works headless and
/// in the window alike. Main thread only.
/// </remarks>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField]
    private Sprite? _sprite;

    [SerializeField]
    private Color _color = Color.white;

    [SerializeField]
    private bool _flipX;

    [SerializeField]
    private bool _flipY;

    public Sprite? sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    public Color color
    {
        get => _color;
        set => _color = value;
    }

    public bool flipX
    {
        get => _flipX;
        set => _flipX = value;
    }

    public bool flipY
    {
        get => _flipY;
        set => _flipY = value;
    }

    /// <summary>The sprite's world box; a point at the object's position without a sprite.</summary>
    public override Bounds bounds =>
        _sprite == null ? new Bounds(transform.position, Vector3.zero) : MeshRenderer.TransformBounds(_sprite.bounds, transform.localToWorldMatrix);
}
