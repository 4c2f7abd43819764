namespace Engine.UI;

/// <summary>One graphic as the window draws it: its mesh, where it is, what it samples, its tint and its clip.</summary>
public readonly struct UIDrawItem
{
    public UIDrawItem(Graphic graphic, Matrix4x4 localToWorld, Texture texture, Material material, Color tint, bool clipped, Rect clipRect,
        Matrix4x4 canvasToWorld)
    {
        Graphic = graphic;
        LocalToWorld = localToWorld;
        Texture = texture;
        Material = material;
        Tint = tint;
        Clipped = clipped;
        ClipRect = clipRect;
        CanvasToWorld = canvasToWorld;
    }

    public Graphic Graphic { get; }

    /// <summary>Maps the graphic's mesh (<see cref="Graphic.meshVertices"/>) to world space.</summary>
    public Matrix4x4 LocalToWorld { get; }

    public Texture Texture { get; }

    public Material Material { get; }

    /// <summary>Multiplies the vertex colours: the canvas renderer's colour with the canvas groups' alpha.</summary>
    public Color Tint { get; }

    /// <summary>Whether <see cref="ClipRect"/> applies.</summary>
    public bool Clipped { get; }

    /// <summary>The rect masks' intersection, in the local space of the canvas being drawn.</summary>
    public Rect ClipRect { get; }

    /// <summary>Maps <see cref="ClipRect"/> to world space.</summary>
    public Matrix4x4 CanvasToWorld { get; }
}
