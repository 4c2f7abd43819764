namespace Engine.UI;

/// <summary>Conversions between screen points and rectangles, through a camera or (null) the overlay screen.</summary>
public static class RectTransformUtility
{
    /// <summary>The ray a screen point casts: the camera's, or a ray straight along +z for overlays.</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos)
    {
        if (cam != null)
        {
            return cam.ScreenPointToRay(new Vector3(screenPos.x, screenPos.y, 0f));
        }

        return new Ray(new Vector3(screenPos.x, screenPos.y, -100f), Vector3.forward);
    }

    /// <summary>Where the screen point's ray meets the rectangle's plane; false when it does not (parallel or behind).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vector3.zero;
        var ray = ScreenPointToRay(cam, screenPoint);
        var plane = new Plane(rect.rotation * Vector3.back, rect.position);
        float denom = Vector3.Dot(ray.direction, plane.normal);
        if (MathF.Abs(denom) < 1e-12f)
        {
            return false;
        }

        float dist = -(Vector3.Dot(ray.origin, plane.normal) + plane.distance) / denom;
        if (dist < 0f || !float.IsFinite(dist))
        {
            return false;
        }

        worldPoint = ray.origin + (ray.direction * dist);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space; false when its ray misses the rectangle's plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
        {
            return false;
        }

        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.x, local.y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        RectangleContainsScreenPoint(rect, screenPoint, null);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        RectangleContainsScreenPoint(rect, screenPoint, cam, Vector4.zero);

    /// <summary>Whether the point hits the rectangle shrunk by <paramref name="offset"/> (left, bottom, right, top).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam, Vector4 offset)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p))
        {
            return false;
        }

        var r = rect.rect;
        return p.x >= r.xMin + offset.x && p.x <= r.xMax - offset.z && p.y >= r.yMin + offset.y && p.y <= r.yMax - offset.w;
    }

    /// <summary>The world point's screen position through the camera, or its x and y for overlays.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam == null)
        {
            return new Vector2(worldPoint.x, worldPoint.y);
        }

        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.x, s.y);
    }

    /// <summary>The axis-aligned box of <paramref name="child"/>'s corners in <paramref name="root"/>'s space.</summary>
    public static Bounds CalculateRelativeRectTransformBounds(Transform root, Transform child)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(child);
        var rects = child.GetComponentsInChildren<RectTransform>();
        if (rects.Length == 0)
        {
            return new Bounds(Vector3.zero, Vector3.zero);
        }

        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        var toLocal = root.worldToLocalMatrix;
        var corners = new Vector3[4];
        foreach (var r in rects)
        {
            r.GetWorldCorners(corners);
            foreach (var c in corners)
            {
                var p = toLocal.MultiplyPoint3x4(c);
                min = Vector3.Min(p, min);
                max = Vector3.Max(p, max);
            }
        }

        var b = new Bounds(min, Vector3.zero);
        b.Encapsulate(max);
        return b;
    }

    public static Bounds CalculateRelativeRectTransformBounds(Transform trans) => CalculateRelativeRectTransformBounds(trans, trans);

    /// <summary>Swaps x and y of the rectangle's layout values (and optionally its children's).</summary>
    public static void FlipLayoutAxes(RectTransform rect, bool keepPositioning, bool recursive)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (recursive)
        {
            foreach (var child in rect.ChildList.ToArray())
            {
                if (child is RectTransform rc)
                {
                    FlipLayoutAxes(rc, false, true);
                }
            }
        }

        static Vector2 Swap(Vector2 v) => new(v.y, v.x);
        var anchored = keepPositioning ? rect.anchoredPosition : Swap(rect.anchoredPosition);
        rect.SetLayout(Swap(rect.anchorMin), Swap(rect.anchorMax), anchored, Swap(rect.sizeDelta), Swap(rect.pivot));
    }

    /// <summary>Mirrors the rectangle's pivot (and optionally its children) along one axis.</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (recursive)
        {
            foreach (var child in rect.ChildList.ToArray())
            {
                if (child is RectTransform rc)
                {
                    FlipLayoutOnAxis(rc, axis, false, true);
                }
            }
        }

        var pivot = rect.pivot;
        pivot[axis] = 1f - pivot[axis];
        rect.pivot = pivot;
        if (keepPositioning)
        {
            return;
        }

        var anchored = rect.anchoredPosition;
        anchored[axis] = -anchored[axis];
        var aMin = rect.anchorMin;
        var aMax = rect.anchorMax;
        float t = aMin[axis];
        aMin[axis] = 1f - aMax[axis];
        aMax[axis] = 1f - t;
        rect.SetLayout(aMin, aMax, anchored, rect.sizeDelta, rect.pivot);
    }
}
