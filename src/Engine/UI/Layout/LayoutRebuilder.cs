/*
 * Finds the layout root for a changed rectangle, queues one rebuilder per root and runs the layout
 * passes over that root's subtree. MarkLayoutForRebuild climbs to the root and registers a
 * rebuilder with CanvasUpdateRegistry, while s_pending remembers it until LayoutComplete removes
 * it. Rebuild then walks the tree four times, calculating and applying x before y.
 * ForceRebuildLayoutImmediate runs the same Rebuild at once, without the queue.
 */
namespace Engine.UI;

/// <summary>Rebuilds the layout of one layout root: sizes bottom-up, then rectangles top-down, x before y.</summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    /// <summary>
    /// Roots with a queued rebuilder, keyed by object identity. Further marks for a listed root are
    /// dropped, so many changes cost one rebuild.
    /// </summary>
    private static readonly Dictionary<RectTransform, LayoutRebuilder> s_pending = new(ReferenceEqualityComparer.Instance);
    private readonly RectTransform _toRebuild;

    static LayoutRebuilder() => FrameHost.WorldReset += s_pending.Clear;

    private LayoutRebuilder(RectTransform root) => _toRebuild = root;

    public Transform transform => _toRebuild;

    internal bool IsValid => !_toRebuild.IsDestroyed;

    /// <summary>Computes and applies the layout under <paramref name="layoutRoot"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        // Starts at exactly the given rectangle without climbing to an enclosing group, and leaves
        // s_pending alone, so a rebuild already queued for it stays queued.
        new LayoutRebuilder(layoutRoot).Rebuild(CanvasUpdate.Layout);
    }

    /// <summary>Queues the layout root above <paramref name="rect"/> (the highest enclosing active layout group) for the next update.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect == null)
        {
            return;
        }

        var layoutRoot = rect;
        bool validLayoutGroup = true;
        var parent = layoutRoot.parent as RectTransform;
        // Climbs only through an unbroken chain of parents with active groups. With groups on A
        // and B in A > B > C, marking C gives root A; if B has no group, the climb stops at once
        // and C stays the root, even though A has one.
        while (validLayoutGroup && parent != null)
        {
            validLayoutGroup = HasActive<ILayoutGroup>(parent);
            if (validLayoutGroup)
            {
                layoutRoot = parent;
            }

            parent = parent.parent as RectTransform;
        }

        // With no group above and no active controller on the rectangle itself, nothing would
        // move, so nothing is queued.
        if (ReferenceEquals(layoutRoot, rect) && !HasActive<ILayoutController>(layoutRoot))
        {
            return;
        }

        if (s_pending.ContainsKey(layoutRoot))
        {
            return;
        }

        var rebuilder = new LayoutRebuilder(layoutRoot);
        // Recorded only when registration succeeds; otherwise the entry would block later marks
        // for this root.
        if (CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(rebuilder))
        {
            s_pending[layoutRoot] = rebuilder;
        }
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || _toRebuild.IsDestroyed)
        {
            return;
        }

        // The order matters: widths are applied before heights are calculated, so an element can
        // derive its height from its final width.
        PerformLayoutCalculation(_toRebuild, static e => e.CalculateLayoutInputHorizontal());
        PerformLayoutControl(_toRebuild, static c => c.SetLayoutHorizontal());
        PerformLayoutCalculation(_toRebuild, static e => e.CalculateLayoutInputVertical());
        PerformLayoutControl(_toRebuild, static c => c.SetLayoutVertical());
    }

    public void LayoutComplete() => s_pending.Remove(_toRebuild);

    public void GraphicUpdateComplete()
    {
    }

    public override string ToString() => "(Layout Rebuilder for) " + _toRebuild.NameForLog;

    private static bool HasActive<T>(RectTransform rect)
    {
        foreach (var c in rect.gameObject.ComponentList)
        {
            if (c is T && c is Behaviour b && b.isActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private static List<T> ActiveComponents<T>(RectTransform rect)
    {
        var list = new List<T>();
        foreach (var c in rect.gameObject.ComponentList)
        {
            // Components that are not Behaviours have no enabled state and count as active here,
            // whereas HasActive accepts Behaviours only. The result is a separate list, so
            // callbacks may add or remove components while it is being walked.
            if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled))
            {
                list.Add(t);
            }
        }

        return list;
    }

    private static void PerformLayoutControl(RectTransform rect, Action<ILayoutController> action)
    {
        var controllers = ActiveComponents<ILayoutController>(rect);
        if (controllers.Count == 0)
        {
            // Controllers deeper down are their own layout roots.
            return;
        }

        // Self controllers size the rectangle before groups place the children in it.
        foreach (var c in controllers)
        {
            if (c is ILayoutSelfController)
            {
                Safe(c, action);
            }
        }

        foreach (var c in controllers)
        {
            if (c is not ILayoutSelfController)
            {
                Safe(c, action);
            }
        }

        // Children come after their parent because their rectangles may depend on the one just
        // set. The copy allows callbacks to change the hierarchy.
        foreach (var child in rect.ChildList.ToArray())
        {
            if (child is RectTransform rc && !rc.IsDestroyed)
            {
                PerformLayoutControl(rc, action);
            }
        }
    }

    private static void PerformLayoutCalculation(RectTransform rect, Action<ILayoutElement> action)
    {
        var elements = ActiveComponents<ILayoutElement>(rect);
        // An object with neither an element nor a group ends the descent, so elements below it are
        // not calculated in this pass.
        if (elements.Count == 0 && ActiveComponents<ILayoutGroup>(rect).Count == 0)
        {
            return;
        }

        // Parents size themselves from their children, so children go first.
        foreach (var child in rect.ChildList.ToArray())
        {
            if (child is RectTransform rc && !rc.IsDestroyed)
            {
                PerformLayoutCalculation(rc, action);
            }
        }

        foreach (var e in elements)
        {
            Safe(e, action);
        }
    }

    private static void Safe<T>(T target, Action<T> action)
    {
        // A failing component is logged and the pass goes on, so the remaining components still
        // get laid out.
        try
        {
            action(target);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
