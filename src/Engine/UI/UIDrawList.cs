namespace Engine.UI;

/// <summary>What the UI draws, and in which order; the window draws from this, and headless code reads the same.</summary>
/// <remarks>
/// Overlay canvases draw after every camera, by sorting order then enable order. A camera draws the screen-space
/// canvases that name it and the world canvases, each when the canvas object's own layer is in its culling mask,
/// by sorting order, then farthest first. Inside a canvas graphics draw in hierarchy pre-order.
/// </remarks>
public static class UIDrawList
{
    /// <summary>The sorting-root canvases drawn over the screen after the cameras, in drawing order.</summary>
    public static void OverlayCanvases(List<Canvas> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var c in Canvas.AllEnabled)
        {
            if (IsSortingRoot(c) && c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay)
            {
                into.Add(c);
            }
        }

        into.Sort(static (a, b) =>
        {
            int s = a.renderOrderSortingOrder.CompareTo(b.renderOrderSortingOrder);
            return s != 0 ? s : a.SortingRoot.EnableSerial.CompareTo(b.SortingRoot.EnableSerial);
        });
    }

    /// <summary>The sorting-root canvases <paramref name="camera"/> draws after its transparent objects, in drawing order.</summary>
    public static void CameraCanvases(Camera camera, List<Canvas> into)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var c in Canvas.AllEnabled)
        {
            if (!IsSortingRoot(c) || !camera.DrawsLayer(c.rootCanvas.gameObject.layer))
            {
                continue;
            }

            var mode = c.EffectiveRenderMode;
            if ((mode == RenderMode.ScreenSpaceCamera && c.rootCanvas.worldCamera == camera) || mode == RenderMode.WorldSpace)
            {
                into.Add(c);
            }
        }

        var eye = camera.transform.position;
        var forward = camera.transform.forward;
        into.Sort((a, b) =>
        {
            int s = a.renderOrderSortingOrder.CompareTo(b.renderOrderSortingOrder);
            if (s != 0)
            {
                return s;
            }

            float da = Vector3.Dot(a.transform.position - eye, forward);
            float db = Vector3.Dot(b.transform.position - eye, forward);
            return da != db ? db.CompareTo(da) : a.EnableSerial.CompareTo(b.EnableSerial);
        });
    }

    /// <summary>The graphics of one sorting-root canvas in drawing order, meshes built, culled ones left out.</summary>
    public static void Build(Canvas sortingRoot, List<UIDrawItem> into)
    {
        ArgumentNullException.ThrowIfNull(sortingRoot);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var graphics = new List<Graphic>();
        CanvasTraversal.DrawBatch(sortingRoot, graphics);
        var corners = new Vector3[4];
        var toCanvas = sortingRoot.transform.worldToLocalMatrix;
        var canvasToWorld = sortingRoot.transform.localToWorldMatrix;
        foreach (var g in graphics)
        {
            if (g is Graphic && HiddenByMask(g))
            {
                continue;
            }

            g.EnsureMeshBuilt();
            var cr = g.canvasRenderer;
            bool clipped = ClipOf(g, toCanvas, out var clip);
            cr.cull = false;
            if (clipped)
            {
                g.rectTransform.GetWorldCorners(corners);
                var bounds = Bounds2D(corners, toCanvas);
                if (!clip.Overlaps(bounds) || clip.width <= 0f || clip.height <= 0f)
                {
                    cr.cull = true;
                    continue;
                }
            }

            var tint = cr.GetColor();
            tint.a *= CanvasGroup.GetAlpha(g.transform);
            if (tint.a <= 0f || g.meshIndices.Count == 0)
            {
                continue;
            }

            into.Add(new UIDrawItem(g, g.transform.localToWorldMatrix, g.mainTexture, g.materialForRendering, tint, clipped, clip,
                canvasToWorld));
        }
    }

    private static bool IsSortingRoot(Canvas c) => ReferenceEquals(c.SortingRoot, c);

    private static bool HiddenByMask(Graphic g)
    {
        var mask = g.GetComponent<Mask>();
        return mask != null && mask.isActiveAndEnabled && !mask.showMaskGraphic;
    }

    /// <summary>The intersection of the enabled rect masks above the graphic, as a box in the canvas's space; false when none clips it.</summary>
    private static bool ClipOf(Graphic g, Matrix4x4 toCanvas, out Rect clip)
    {
        clip = default;
        if (g is MaskableGraphic { maskable: false })
        {
            return false;
        }

        bool any = false;
        var corners = new Vector3[4];
        for (var t = g.transform; t != null; t = t.parent)
        {
            var mask = t.GetComponent<RectMask2D>();
            if (mask == null || !mask.isActiveAndEnabled)
            {
                continue;
            }

            var r = mask.clipRect;
            var m = toCanvas * t.localToWorldMatrix;
            corners[0] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin));
            corners[1] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax));
            corners[2] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax));
            corners[3] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin));
            var box = Bounds2D(corners, Matrix4x4.identity);
            clip = any ? Intersect(clip, box) : box;
            any = true;
        }

        return any;
    }

    private static Rect Bounds2D(Vector3[] points, Matrix4x4 m)
    {
        var c = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            c[i] = m.MultiplyPoint3x4(points[i]);
        }

        float xMin = Math.Min(Math.Min(c[0].x, c[1].x), Math.Min(c[2].x, c[3].x));
        float xMax = Math.Max(Math.Max(c[0].x, c[1].x), Math.Max(c[2].x, c[3].x));
        float yMin = Math.Min(Math.Min(c[0].y, c[1].y), Math.Min(c[2].y, c[3].y));
        float yMax = Math.Max(Math.Max(c[0].y, c[1].y), Math.Max(c[2].y, c[3].y));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float xMin = Math.Max(a.xMin, b.xMin), yMin = Math.Max(a.yMin, b.yMin);
        float xMax = Math.Min(a.xMax, b.xMax), yMax = Math.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(xMin, yMin, Math.Max(xMin, xMax), Math.Max(yMin, yMax));
    }
}
