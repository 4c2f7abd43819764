/*
 * Builds the objects that UI tests start from: rectangles, graphics, an overlay canvas and an
 * event system, plus tolerant vector comparisons. `Graphic` builds on `Rect`, so both share its
 * centre anchors and pivot. A test that sends pointer input needs both `OverlayCanvas`, which
 * brings the raycaster, and `Events`.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UITestKit
{
    public static RectTransform Rect(string name, Transform? parent, Vector2 size, Vector2? anchorMin = null,
        Vector2? anchorMax = null, Vector2? pivot = null, Vector2? anchored = null)
    {
        var go = new GameObject(name);
        var rt = (RectTransform)go.AddComponent(typeof(RectTransform));
        if (parent != null)
        {
            // False keeps the local values instead of the world position, so the parent's
            // placement does not leak into the new rectangle.
            rt.SetParent(parent, false);
        }

        rt.anchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.anchorMax = anchorMax ?? new Vector2(0.5f, 0.5f);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = anchored ?? Vector2.zero;
        return rt;
    }

    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
    {
        // Compares the length of the difference, not each component: being off by 0.0008 on two
        // axes gives about 0.0011 and fails at the default tolerance.
        Assert.True((expected - actual).magnitude <= eps, $"expected {expected:F4}, got {actual:F4}");
    }

    public static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f)
    {
        Assert.True((expected - actual).magnitude <= eps, $"expected {expected:F4}, got {actual:F4}");
    }

    /// <summary>An overlay canvas (with a raycaster) covering the screen.</summary>
    public static Canvas OverlayCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An event system with the standalone input module.</summary>
    public static EventSystem Events()
    {
        var go = new GameObject("EventSystem");
        var es = go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
        return es;
    }

    /// <summary>An image of <paramref name="size"/> centred at <paramref name="center"/> (canvas units from the parent's centre).</summary>
    public static T Graphic<T>(string name, Transform parent, Vector2 center, Vector2 size)
        where T : Graphic, new()
    {
        // The anchors are left at the parent's centre, which is what makes `center` an offset from
        // there.
        var rt = Rect(name, parent, size, anchored: center);
        return rt.gameObject.AddComponent<T>();
    }

    public static Vector3[] WorldCorners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return c;
    }
}
