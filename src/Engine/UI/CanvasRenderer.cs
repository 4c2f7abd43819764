namespace Engine.UI;

/// <summary>Holds the draw state of one graphic: its colour multiplier and whether it is culled.</summary>
/// <remarks>A graphic adds one when it has none; the drawing reads the graphic itself.</remarks>
public sealed class CanvasRenderer : Component
{
    private Color _color = Color.white;

    /// <summary>True when the graphic lies wholly outside its clip rectangle and is skipped.</summary>
    public bool cull { get; set; }

    /// <summary>Set by the graphic's last rebuild.</summary>
    public bool hasMoved { get; internal set; }

    /// <summary>The number of vertices of the last mesh; 0 before the first rebuild.</summary>
    public int vertexCount { get; internal set; }

    public Color GetColor() => _color;

    public void SetColor(Color color) => _color = color;

    public float GetAlpha() => _color.a;

    public void SetAlpha(float alpha) => _color.a = alpha;

    /// <summary>Drops the mesh; the graphic builds a new one at its next rebuild.</summary>
    public void Clear() => vertexCount = 0;
}
