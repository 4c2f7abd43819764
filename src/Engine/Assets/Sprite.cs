namespace Engine;

/// <summary>A rectangle of a texture with a pivot and nine-slice border, drawn by images and sprite renderers.</summary>
/// <remarks>Rects are in texture pixels from the bottom left; <see cref="pivot"/> is in pixels from the rect's bottom left.
/// Main thread only.</remarks>
public sealed class Sprite : Object
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        base.name = string.Empty;
    }

    public Texture2D texture { get; }

    /// <summary>The sprite's area of the texture, in pixels.</summary>
    public Rect rect { get; }

    /// <summary>The same as <see cref="rect"/>: sprites are never trimmed.</summary>
    public Rect textureRect => rect;

    /// <summary>The pivot in pixels from the bottom left of <see cref="rect"/>.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>The nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>Whether the sprite came out of an atlas.</summary>
    public bool packed { get; private set; }

    /// <summary>The sprite's extent in world units around its pivot.</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0f);
            var centre = new Vector3(((rect.width / 2f) - pivot.x) / pixelsPerUnit, ((rect.height / 2f) - pivot.y) / pixelsPerUnit, 0f);
            return new Bounds(centre, size);
        }
    }

    /// <summary>Texture coordinates of the rect's corners: bottom left, top left, top right, bottom right.</summary>
    public Vector2[] uv
    {
        get
        {
            float w = texture.width, h = texture.height;
            return
            [
                new(rect.xMin / w, rect.yMin / h), new(rect.xMin / w, rect.yMax / h),
                new(rect.xMax / w, rect.yMax / h), new(rect.xMax / w, rect.yMin / h),
            ];
        }
    }

    /// <summary>A sprite over <paramref name="rect"/> of <paramref name="texture"/>.</summary>
    /// <param name="texture">The texture.</param>
    /// <param name="rect">The area, in pixels from the bottom left; it must lie inside the texture.</param>
    /// <param name="pivot">The pivot relative to the rect: (0, 0) bottom left, (0.5, 0.5) centre.</param>
    /// <param name="pixelsPerUnit">Texture pixels per world unit.</param>
    /// <param name="extrude">Not used.</param>
    /// <param name="meshType">Not used.</param>
    /// <param name="border">Nine-slice border in pixels: left, bottom, right, top.</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0 || rect.height <= 0 || rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
        {
            throw new ArgumentException($"sprite rect {rect} is outside the {texture.width}x{texture.height} texture", nameof(rect));
        }

        if (pixelsPerUnit <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixels per unit must be positive");
        }

        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, border);
    }

    /// <summary>A copy sharing the texture, named "&lt;name&gt;(Clone)" as copies are.</summary>
    internal Sprite CopyNamedClone() => new(texture, rect, pivot, pixelsPerUnit, border) { name = name + "(Clone)", packed = true };
}
