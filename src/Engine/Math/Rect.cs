/*
 * Stores a rectangle as one corner plus a size and derives the far edges, centre and corner pairs
 * from those four floats. Setters fall into two groups: x, y, position and center move the
 * rectangle with its size kept, while the edge setters, min and max resize it. Sizes may be
 * negative, which puts xMax below xMin or yMax below yMin. The plain Contains and Overlaps tests
 * expect non-negative sizes, and their allowInverse overloads handle the flipped case.
 */
using System.Globalization;

namespace Engine;

/// <summary>An axis-aligned 2D rectangle given by its minimum corner and size (y up).</summary>
/// <remarks>Setting xMin, xMax, yMin or yMax moves that edge only; the opposite edge stays put.</remarks>
public struct Rect : IEquatable<Rect>, IFormattable
{
    private float _xMin;
    private float _yMin;
    private float _width;
    private float _height;

    public Rect(float x, float y, float width, float height)
    {
        _xMin = x;
        _yMin = y;
        _width = width;
        _height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    public Rect(Rect source)
        : this(source._xMin, source._yMin, source._width, source._height)
    {
    }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Shares its field with xMin, but setting it moves the rectangle. For a span of 0 to 10, x = 4
    /// gives 4 to 14, whereas xMin = 4 gives 4 to 10.
    /// </summary>
    public float x
    {
        readonly get => _xMin;
        set => _xMin = value;
    }

    public float y
    {
        readonly get => _yMin;
        set => _yMin = value;
    }

    public float width
    {
        readonly get => _width;
        set => _width = value;
    }

    public float height
    {
        readonly get => _height;
        set => _height = value;
    }

    public Vector2 position
    {
        readonly get => new(_xMin, _yMin);
        set
        {
            _xMin = value.x;
            _yMin = value.y;
        }
    }

    public Vector2 size
    {
        readonly get => new(_width, _height);
        set
        {
            _width = value.x;
            _height = value.y;
        }
    }

    public Vector2 center
    {
        readonly get => new(_xMin + _width / 2f, _yMin + _height / 2f);
        set
        {
            // Uses the current size, so when changing both, set the size first.
            _xMin = value.x - _width / 2f;
            _yMin = value.y - _height / 2f;
        }
    }

    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set
        {
            // Goes through the edge setters, so the max corner stays in place and the size
            // changes.
            xMin = value.x;
            yMin = value.y;
        }
    }

    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set
        {
            xMax = value.x;
            yMax = value.y;
        }
    }

    public float xMin
    {
        readonly get => _xMin;
        set
        {
            // Must be read before _xMin changes, because xMax is computed from _xMin and would
            // otherwise shift with it.
            var oldXMax = xMax;
            _xMin = value;
            _width = oldXMax - _xMin;
        }
    }

    public float yMin
    {
        readonly get => _yMin;
        set
        {
            // Captured first for the same reason as in xMin.
            var oldYMax = yMax;
            _yMin = value;
            _height = oldYMax - _yMin;
        }
    }

    public float xMax
    {
        readonly get => _width + _xMin;
        // A value below xMin is accepted and makes the width negative.
        set => _width = value - _xMin;
    }

    public float yMax
    {
        readonly get => _height + _yMin;
        set => _height = value - _yMin;
    }

    /// <summary>
    /// Doesn't sort its arguments: xmin 5 with xmax 2 gives a width of -3.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public void Set(float newX, float newY, float newWidth, float newHeight)
    {
        _xMin = newX;
        _yMin = newY;
        _width = newWidth;
        _height = newHeight;
    }

    /// <summary>True when the point lies inside; the min edges count as inside, the max edges do not.</summary>
    public readonly bool Contains(Vector2 point)
        => point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>
    /// Ignores z.
    /// </summary>
    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>As <see cref="Contains(Vector2)"/>; with allowInverse a negative width or height also works.</summary>
    public readonly bool Contains(Vector3 point, bool allowInverse)
    {
        if (!allowInverse)
        {
            return Contains(point);
        }

        // With a negative width the comparisons turn round, yet the xMin edge still counts as
        // inside and the xMax edge doesn't. At xMin 10 and width -10, x = 10 passes and x = 0
        // fails. A zero width matches no point.
        var xOk = (_width < 0f && point.x <= xMin && point.x > xMax) || (_width >= 0f && point.x >= xMin && point.x < xMax);
        var yOk = (_height < 0f && point.y <= yMin && point.y > yMax) || (_height >= 0f && point.y >= yMin && point.y < yMax);
        return xOk && yOk;
    }

    /// <summary>
    /// Strict comparisons mean that rectangles which merely touch don't overlap: 0 to 10 and 10 to
    /// 20 gives false.
    /// </summary>
    public readonly bool Overlaps(Rect other)
        => other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>As <see cref="Overlaps(Rect)"/>; with allowInverse, negative sizes are flipped first.</summary>
    public readonly bool Overlaps(Rect other, bool allowInverse)
    {
        var self = this;
        if (allowInverse)
        {
            // Both are value copies, so reordering them leaves the caller's rectangles alone.
            self = OrderMinMax(self);
            other = OrderMinMax(other);
        }

        return self.Overlaps(other);
    }

    /// <summary>The point at the given (0..1, 0..1) position inside the rectangle, clamped to it.</summary>
    public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates) => new(
        Mathf.Lerp(rectangle.x, rectangle.xMax, normalizedRectCoordinates.x),
        Mathf.Lerp(rectangle.y, rectangle.yMax, normalizedRectCoordinates.y));

    /// <summary>Where the point lies in the rectangle as (0..1, 0..1), clamped.</summary>
    public static Vector2 PointToNormalized(Rect rectangle, Vector2 point) => new(
        Mathf.InverseLerp(rectangle.x, rectangle.xMax, point.x),
        Mathf.InverseLerp(rectangle.y, rectangle.yMax, point.y));

    /// <summary>
    /// Compares exactly, with no tolerance, through Equals; float.Equals also treats NaN as equal
    /// to NaN.
    /// </summary>
    public static bool operator ==(Rect lhs, Rect rhs) => lhs.Equals(rhs);

    public static bool operator !=(Rect lhs, Rect rhs) => !lhs.Equals(rhs);

    public readonly bool Equals(Rect other)
        => _xMin.Equals(other._xMin) && _yMin.Equals(other._yMin) && _width.Equals(other._width) && _height.Equals(other._height);

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(_xMin, _yMin, _width, _height);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(x:" + x.ToString(format, formatProvider) + ", y:" + y.ToString(format, formatProvider)
            + ", width:" + width.ToString(format, formatProvider) + ", height:" + height.ToString(format, formatProvider) + ")";
    }

    /// <summary>
    /// Returns the same area with non-negative width and height. The tuple swap reads both edges
    /// before writing either. With xMin 10 and width -4 it reads 6 and 10, sets xMin to 6 (width
    /// 0), then xMax to 10 (width 4).
    /// </summary>
    private static Rect OrderMinMax(Rect rect)
    {
        if (rect.xMin > rect.xMax)
        {
            (rect.xMin, rect.xMax) = (rect.xMax, rect.xMin);
        }

        if (rect.yMin > rect.yMax)
        {
            (rect.yMin, rect.yMax) = (rect.yMax, rect.yMin);
        }

        return rect;
    }
}
