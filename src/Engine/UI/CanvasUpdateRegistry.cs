/*
 * Collects elements that asked for a rebuild and works through them in one update per frame.
 * Registering an element installs the player-loop hook if needed and queues the element once; the
 * hook, or a forced update, calls PerformUpdate, which raises WillUpdate, then runs layout, then
 * graphics. Each pass works on a filtered copy of its queue and empties the queue at the end. Two
 * flags mark the running pass and refuse registration and removal for that same pass. Graphics
 * queued during layout are therefore still rebuilt in the same update.
 */
namespace Engine.UI;

/// <summary>Queues of canvas elements that need a layout or graphic rebuild, run once a frame after LateUpdate.</summary>
/// <remarks>
/// Layout elements rebuild shallowest first through the pre-layout, layout and post-layout phases; then graphics
/// through pre-render. <see cref="Canvas.ForceUpdateCanvases"/> runs the same update at once. Main thread only.
/// </remarks>
public static class CanvasUpdateRegistry
{
    private const string HookKey = "Engine.UI.CanvasUpdate";
    private static readonly List<ICanvasElement> s_layoutQueue = new();
    /// <summary>
    /// The set rejects duplicates by reference, ignoring any Equals override, while the list keeps
    /// the order of registration; both must change together.
    /// </summary>
    private static readonly HashSet<ICanvasElement> s_layoutSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<ICanvasElement> s_graphicQueue = new();
    private static readonly HashSet<ICanvasElement> s_graphicSet = new(ReferenceEqualityComparer.Instance);
    private static bool s_performingLayout;
    private static bool s_performingGraphics;
    private static bool s_hooked;

    static CanvasUpdateRegistry() => FrameHost.WorldReset += Reset;

    /// <summary>Raised at the start of every canvas update, before layout (canvas placement, scalers).</summary>
    internal static event Action? WillUpdate;

    public static bool IsRebuildingLayout() => s_performingLayout;

    public static bool IsRebuildingGraphics() => s_performingGraphics;

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) =>
        TryRegisterCanvasElementForLayoutRebuild(element);

    /// <summary>Queues a layout rebuild; false while a layout rebuild is running (the element is then not queued).</summary>
    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        EnsureHook();
        // Only the layout pass refuses. A request made during the graphics pass is accepted and
        // waits for the next update, because layout has already run.
        if (s_performingLayout)
        {
            return false;
        }

        if (s_layoutSet.Add(element))
        {
            s_layoutQueue.Add(element);
        }

        return true;
    }

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) =>
        TryRegisterCanvasElementForGraphicRebuild(element);

    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        EnsureHook();
        // Unlike in layout, a refusal here is logged as an error. An element added now would miss
        // the copy being processed and be wiped when the pass ends.
        if (s_performingGraphics)
        {
            EngineLog.Log(LogLevel.Error,
                $"Trying to add {element} for graphic rebuild while we are already inside a graphic rebuild loop. This is not supported.");
            return false;
        }

        if (s_graphicSet.Add(element))
        {
            s_graphicQueue.Add(element);
        }

        return true;
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        UnRegisterCanvasElementForLayoutRebuild(element);
        UnRegisterCanvasElementForGraphicRebuild(element);
    }

    public static void UnRegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        // During the layout pass this does nothing: removing the element here would not take it
        // out of the copy being processed.
        if (!s_performingLayout && s_layoutSet.Remove(element))
        {
            s_layoutQueue.Remove(element);
        }
    }

    public static void UnRegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        if (!s_performingGraphics && s_graphicSet.Remove(element))
        {
            s_graphicQueue.Remove(element);
        }
    }

    internal static bool IsQueuedForGraphics(ICanvasElement element) => s_graphicSet.Contains(element);

    /// <summary>Makes sure the per-frame update runs in this world.</summary>
    internal static void EnsureHook()
    {
        if (!s_hooked)
        {
            s_hooked = true;
            PlayerLoop.SetHook(PlayerLoopPhase.PostLateUpdate, HookKey, PerformUpdate);
        }
    }

    internal static void PerformUpdate()
    {
        // A rebuild that forces a canvas update returns here, so the running pass is not entered
        // again.
        if (s_performingLayout || s_performingGraphics)
        {
            return;
        }

        try
        {
            // Both flags are still clear, so what handlers queue is handled in this same update. A
            // handler that throws skips the handlers after it, but not the rebuilds.
            WillUpdate?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }

        RunLayout();
        RunGraphics();
    }

    private static void RunLayout()
    {
        s_performingLayout = true;
        try
        {
            var queue = s_layoutQueue.Where(IsAlive).ToList();
            // Parents come before their descendants; a root has depth 0 and its grandchild 2. The
            // sort is not stable, so elements of equal depth may run in any order.
            queue.Sort(static (a, b) => Depth(a.transform).CompareTo(Depth(b.transform)));
            for (var phase = CanvasUpdate.Prelayout; phase <= CanvasUpdate.PostLayout; phase++)
            {
                // The phase is the outer loop, so all elements finish one phase before any starts
                // the next.
                foreach (var element in queue)
                {
                    Rebuild(element, phase);
                }
            }

            foreach (var element in queue)
            {
                Safe(element.LayoutComplete);
            }
        }
        finally
        {
            // Runs even on failure, since a flag left set would refuse later registrations and
            // updates.
            s_layoutQueue.Clear();
            s_layoutSet.Clear();
            s_performingLayout = false;
        }
    }

    private static void RunGraphics()
    {
        s_performingGraphics = true;
        try
        {
            // Graphics keep their registration order; they are not sorted by depth.
            var queue = s_graphicQueue.Where(IsAlive).ToList();
            for (var phase = CanvasUpdate.PreRender; phase < CanvasUpdate.MaxUpdateValue; phase++)
            {
                foreach (var element in queue)
                {
                    Rebuild(element, phase);
                }
            }

            foreach (var element in queue)
            {
                Safe(element.GraphicUpdateComplete);
            }
        }
        finally
        {
            s_graphicQueue.Clear();
            s_graphicSet.Clear();
            s_performingGraphics = false;
        }
    }

    private static void Rebuild(ICanvasElement element, CanvasUpdate phase)
    {
        // Checked again, because an earlier rebuild or phase may have destroyed an element that
        // was alive when the queue was copied.
        if (!IsAlive(element))
        {
            return;
        }

        try
        {
            element.Rebuild(phase);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private static void Safe(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private static bool IsAlive(ICanvasElement element) => element switch
    {
        Object o => !o.IsDestroyed,
        LayoutRebuilder r => r.IsValid,
        _ => true,
    };

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.parent; p != null; p = p.parent)
        {
            depth++;
        }

        return depth;
    }

    private static void Reset()
    {
        s_layoutQueue.Clear();
        s_layoutSet.Clear();
        s_graphicQueue.Clear();
        s_graphicSet.Clear();
        s_performingLayout = false;
        s_performingGraphics = false;
        // The next registration or enabled canvas then installs the hook again for the new world.
        s_hooked = false;
    }
}
