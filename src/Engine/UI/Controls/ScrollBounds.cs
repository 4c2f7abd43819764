namespace Engine.UI;

/// <summary>The geometry the scroll views share: the view's box, the content's box in the view's space, and that
/// box fitted to the view.</summary>
/// <remarks>Main thread only.</remarks>
public static class ScrollBounds
{
    /// <summary>The view rectangle as a box in its own space.</summary>
    public static Bounds OfView(RectTransform view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var r = view.rect;
        return new Bounds(new Vector3(r.center.x, r.center.y, 0f), new Vector3(r.size.x, r.size.y, 0f));
    }

    /// <summary>The box of the content's four corners in the view's local space; empty at the origin without content.</summary>
    /// <param name="corners">Scratch space for the four corners.</param>
    public static Bounds ContentInView(RectTransform? content, RectTransform view, Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (content == null)
        {
            return default;
        }

        content.GetWorldCorners(corners);
        var toView = view.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        foreach (var c in corners)
        {
            var p = toView.MultiplyPoint3x4(c);
            min = Vector3.Min(p, min);
            max = Vector3.Max(p, max);
        }

        var b = new Bounds(min, Vector3.zero);
        b.Encapsulate(max);
        return b;
    }

    /// <summary>The content's box with every axis along which it is smaller than the view widened to the view's
    /// size, kept in place by the content's pivot.</summary>
    public static Bounds FitToView(Bounds content, Bounds view, Vector2 pivot)
    {
        var size = content.size;
        var center = content.center;
        var excess = view.size - size;
        if (excess.x > 0f)
        {
            center.x -= excess.x * (pivot.x - 0.5f);
            size.x = view.size.x;
        }

        if (excess.y > 0f)
        {
            center.y -= excess.y * (pivot.y - 0.5f);
            size.y = view.size.y;
        }

        return new Bounds(center, size);
    }

    /// <summary>The position with the axes that do not scroll kept where <paramref name="current"/> has them.</summary>
    public static Vector2 AlongScrollAxes(Vector2 position, Vector2 current, bool horizontal, bool vertical)
    {
        if (!horizontal)
        {
            position.x = current.x;
        }

        if (!vertical)
        {
            position.y = current.y;
        }

        return position;
    }
}
