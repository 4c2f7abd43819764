using Engine;
using Engine.UI;

namespace Framework.Foundation;

public static partial class VessaExtension
{
    /// <summary>Replaces the x of the local (<paramref name="isLocal"/>) or world position; null in, null out.</summary>
    public static Transform? SetX(this Transform? transform, float x, bool isLocal = true) =>
        SetAxis(transform, 0, x, isLocal);

    /// <summary>Replaces the y of the local (<paramref name="isLocal"/>) or world position; null in, null out.</summary>
    public static Transform? SetY(this Transform? transform, float y, bool isLocal = true) =>
        SetAxis(transform, 1, y, isLocal);

    /// <summary>Replaces the z of the local (<paramref name="isLocal"/>) or world position; null in, null out.</summary>
    public static Transform? SetZ(this Transform? transform, float z, bool isLocal = true) =>
        SetAxis(transform, 2, z, isLocal);

    /// <summary>Sets the whole local (<paramref name="isLocal"/>) or world position; nothing for a missing transform.</summary>
    public static void SetXYZ(this Transform? transform, float x, float y, float z, bool isLocal)
    {
        if (transform == null)
        {
            return;
        }

        var position = new Vector3(x, y, z);
        if (isLocal)
        {
            transform.localPosition = position;
        }
        else
        {
            transform.position = position;
        }
    }

    /// <summary>Sets the anchored position to (x, y); <paramref name="isLocal"/> has no effect; nothing for a missing rectangle.</summary>
    public static void SetAnchoredXY(this RectTransform? rectTransform, float x, float y, bool isLocal)
    {
        if (rectTransform == null)
        {
            return;
        }

        rectTransform.anchoredPosition = new Vector2(x, y);
    }

    public static void SetLocalScale(this RectTransform rectTransform, float x, float y, float z) =>
        rectTransform.localScale = new Vector3(x, y, z);

    public static void SetLocalPosition(this RectTransform rectTransform, float x, float y, float z) =>
        rectTransform.localPosition = new Vector3(x, y, z);

    public static void SetLocalPositionX(this RectTransform rectTransform, float x)
    {
        var p = rectTransform.localPosition;
        rectTransform.localPosition = new Vector3(x, p.y, p.z);
    }

    public static void SetLocalPositionY(this RectTransform rectTransform, float y)
    {
        var p = rectTransform.localPosition;
        rectTransform.localPosition = new Vector3(p.x, y, p.z);
    }

    /// <summary>Sets the anchored position to (x, y); <paramref name="z"/> is dropped.</summary>
    public static void SetAnchorPosition(this RectTransform rectTransform, float x, float y, float z) =>
        rectTransform.anchoredPosition = new Vector2(x, y);

    /// <summary>Sets the world rotation to the quaternion (x, y, z, w) as given.</summary>
    public static void SetRotation(this RectTransform rectTransform, float x, float y, float z, float w = 1f) =>
        rectTransform.rotation = new Quaternion(x, y, z, w);

    /// <summary>Adds (x, y, 0) to the local position and returns the new local position.</summary>
    public static Vector3 AppendLocalPosition(this RectTransform rectTransform, float x, float y) =>
        AppendLocalPosition(rectTransform, new Vector3(x, y, 0f));

    /// <summary>Adds <paramref name="offset"/> to the local position and returns the new local position.</summary>
    public static Vector3 AppendLocalPosition(this RectTransform rectTransform, Vector3 offset)
    {
        rectTransform.localPosition += offset;
        return rectTransform.localPosition;
    }

    /// <summary>A new array of the rectangle's four world corners (bottom-left, top-left, top-right, bottom-right).</summary>
    public static Vector3[] GetWorldCornersEx(this RectTransform rectTransform)
    {
        var corners = new Vector3[4];
        rectTransform.GetWorldCorners(corners);
        return corners;
    }

    /// <summary>A new array of the rectangle's four corners in its own space.</summary>
    public static Vector3[] GetLocalCornersEx(this RectTransform rectTransform)
    {
        var corners = new Vector3[4];
        rectTransform.GetLocalCorners(corners);
        return corners;
    }

    /// <summary>The screen point in the rectangle's local coordinates as seen through <paramref name="camera"/>; z is ignored.</summary>
    /// <remarks>Despite the name no containment is tested, and a point whose ray misses the rectangle's plane gives (0, 0).</remarks>
    public static Vector2 RectangleContainsScreenPoint(this RectTransform rectTransform, Vector3 screenPoint, Camera? camera) =>
        ToLocal(rectTransform, screenPoint.x, screenPoint.y, camera);

    /// <inheritdoc cref="RectangleContainsScreenPoint(RectTransform, Vector3, Camera)"/>
    public static Vector2 RectangleContainsScreenPoint(this RectTransform rectTransform, float x, float y, Camera? camera) =>
        ToLocal(rectTransform, x, y, camera);

    /// <summary>The screen point (x, y) in the rectangle's local coordinates, as two numbers.</summary>
    public static void RectangleContainsScreenPoint(this RectTransform rectTransform, float x, float y, Camera? camera,
        out float ox, out float oy)
    {
        var local = ToLocal(rectTransform, x, y, camera);
        ox = local.x;
        oy = local.y;
    }

    /// <summary>Projects the world point (x, y, z) to the screen through <paramref name="camera"/>, then converts that
    /// screen point into the rectangle's local coordinates through <paramref name="camera2"/>.</summary>
    public static void RectangleContainsScreenPoint(this RectTransform rectTransform, float x, float y, float z,
        Camera camera, Camera? camera2, out float screenx, out float screeny, out float ox, out float oy)
    {
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));
        screenx = screen.x;
        screeny = screen.y;
        var local = ToLocal(rectTransform, screen.x, screen.y, camera2);
        ox = local.x;
        oy = local.y;
    }

    private static Vector2 ToLocal(RectTransform rectTransform, float x, float y, Camera? camera)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, new Vector2(x, y), camera, out var local);
        return local;
    }

    private static Transform? SetAxis(Transform? transform, int axis, float value, bool isLocal)
    {
        if (transform == null)
        {
            return null;
        }

        var p = isLocal ? transform.localPosition : transform.position;
        p[axis] = value;
        if (isLocal)
        {
            transform.localPosition = p;
        }
        else
        {
            transform.position = p;
        }

        return transform;
    }
}
