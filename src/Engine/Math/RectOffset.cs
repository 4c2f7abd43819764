using System.Globalization;

namespace Engine;

/// <summary>Insets on each side of a rectangle: padding, margins, borders.</summary>
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int left { get; set; }

    public int right { get; set; }

    public int top { get; set; }

    public int bottom { get; set; }

    /// <summary>left + right.</summary>
    public int horizontal => left + right;

    /// <summary>top + bottom.</summary>
    public int vertical => top + bottom;

    /// <summary>The rectangle grown by these insets (y up: bottom grows yMin, top grows yMax).</summary>
    public Rect Add(Rect rect) => Rect.MinMaxRect(rect.xMin - left, rect.yMin - bottom, rect.xMax + right, rect.yMax + top);

    /// <summary>The rectangle shrunk by these insets (y up: bottom moves yMin, top moves yMax).</summary>
    public Rect Remove(Rect rect) => Rect.MinMaxRect(rect.xMin + left, rect.yMin + bottom, rect.xMax - right, rect.yMax - top);

    public override string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})");
}
