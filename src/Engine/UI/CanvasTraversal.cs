namespace Engine.UI;

/// <summary>The draw order inside a canvas: its graphics in hierarchy pre-order, nested canvases inline unless they sort on their own.</summary>
public static class CanvasTraversal
{
    /// <summary>Fills <paramref name="into"/> with the graphics that <paramref name="sortingRoot"/> draws, in order, and numbers their depths.</summary>
    public static void DrawBatch(Canvas sortingRoot, List<Graphic> into)
    {
        ArgumentNullException.ThrowIfNull(sortingRoot);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (!sortingRoot.isActiveAndEnabled)
        {
            return;
        }

        Walk(sortingRoot.transform, sortingRoot, into);
    }

    private static void Walk(Transform t, Canvas sortingRoot, List<Graphic> into)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }

        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is Canvas cv && !ReferenceEquals(cv, sortingRoot) && cv.isActiveAndEnabled && cv.overrideSorting)
            {
                // Drawn as a canvas of its own, in its own sorting order.
                return;
            }
        }

        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Graphic g && !g.IsDestroyed && g.isActiveAndEnabled)
            {
                g.depth = into.Count;
                into.Add(g);
            }
        }

        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].IsDestroyed)
            {
                Walk(children[i], sortingRoot, into);
            }
        }
    }
}
