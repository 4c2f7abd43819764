/*
 * Keeps the lifecycle of scene objects: which behaviours have woken, which destructions and
 * invokes are waiting, and which callback each change of state causes. Adding a component,
 * changing activation or waking a tree all lead to WakeComponent, which registers a behaviour and
 * runs Awake and OnEnable through Call. Destruction is queued by ScheduleDestroy and carried out
 * by RunDeferredDestroy through DestroyNow. The Awoken and EnableCalled flags on each behaviour
 * keep callbacks from repeating and pair OnEnable with OnDisable. Loops that run callbacks walk
 * array copies, because a callback may add, destroy or reactivate objects.
 */
using System.Reflection;

namespace Engine;

/// <summary>The engine's object world: behaviour registration, activation, destruction and invokes.</summary>
/// <remarks>Main thread only. Passes iterate behaviours in registration order (the order their Awake began).</remarks>
internal static class World
{
    private static readonly List<Behaviour> s_behaviours = new();
    /// <summary>
    /// Due is an absolute Time.time value, or negative infinity for an entry that the next
    /// RunDeferredDestroy must take.
    /// </summary>
    private static readonly List<(Object Target, float Due)> s_pendingDestroy = new();
    private static readonly List<InvokeEntry> s_invokes = new();
    /// <summary>
    /// A depth count rather than a flag, so nested suspensions end only when the outermost handle
    /// is disposed.
    /// </summary>
    private static int s_suspendWake;
    /// <summary>
    /// Set when a behaviour is destroyed. The behaviour stays in s_behaviours until
    /// RunDeferredDestroy compacts the list, so a pass can meet destroyed entries before then.
    /// </summary>
    private static bool s_behavioursDirty;

    internal static IReadOnlyList<Behaviour> Behaviours => s_behaviours;

    /// <summary>
    /// Forgets the lists without running OnDisable or OnDestroy; DestroyEverything is the route
    /// that runs them.
    /// </summary>
    internal static void Reset()
    {
        s_behaviours.Clear();
        s_pendingDestroy.Clear();
        s_invokes.Clear();
        s_suspendWake = 0;
    }

    /// <summary>While suspended, added components and activated objects do not wake; used while cloning.</summary>
    internal static IDisposable SuspendWake()
    {
        s_suspendWake++;
        return new Resume();
    }

    internal static void ActiveInHierarchyCache(GameObject go, bool value) => go.ActiveInHierarchyCached = value;

    internal static void OnComponentAdded(GameObject go, Component component)
    {
        // A component skipped here is woken later, by Apply when its object becomes active or by
        // WakeTrees after a suspension.
        if (s_suspendWake > 0 || !go.ActiveInHierarchyCached)
        {
            return;
        }

        WakeComponent(component);
    }

    internal static void OnBehaviourEnabledChanged(Behaviour b)
    {
        var go = b.Owner;
        // A behaviour that has not awoken needs nothing here, since WakeComponent reads
        // EnabledFlag when its turn comes.
        if (go == null || !go.ActiveInHierarchyCached || !b.Awoken)
        {
            return;
        }

        if (b.EnabledFlag && !b.EnableCalled)
        {
            // The flag changes before the callback, so a callback that toggles the behaviour again
            // sees the new state.
            b.EnableCalled = true;
            Call(b, static x => x.OnEnable());
        }
        else if (!b.EnabledFlag && b.EnableCalled)
        {
            b.EnableCalled = false;
            Call(b, static x => x.OnDisable());
        }
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and runs the callbacks of what changed.</summary>
    internal static void RefreshActivation(GameObject go)
    {
        var parent = go.transform.parent;
        bool parentActive = parent == null || parent.gameObject.ActiveInHierarchyCached;
        Apply(go, parentActive);
    }

    /// <summary>Wakes a freshly built tree (after cloning or a scene load): validation, then Awake and OnEnable in pre-order.</summary>
    internal static void WakeTree(GameObject root) => WakeTrees([root]);

    /// <summary>Wakes the roots of a loaded scene: validation of every tree first, then Awake and OnEnable root by root in pre-order.</summary>
    internal static void WakeTrees(IReadOnlyList<GameObject> roots)
    {
        // No filter for inactive objects: OnValidate reaches behaviours that may not wake until
        // much later.
        foreach (var root in roots)
        {
            foreach (var go in root.EnumerateSubtree(includeInactive: true).ToArray())
            {
                foreach (var c in go.ComponentList.ToArray())
                {
                    if (c is Behaviour b)
                    {
                        Call(b, static x => x.OnValidate());
                    }
                }
            }
        }

        foreach (var root in roots)
        {
            if (root.IsDestroyed)
            {
                continue;
            }

            RefreshActivation(root);
            if (!root.ActiveInHierarchyCached)
            {
                continue;
            }

            // RefreshActivation wakes components only where the cached flag changed. A tree whose
            // flags were already set during a suspension shows no change, so this second walk
            // wakes it; behaviours already woken are passed over by their flags.
            foreach (var go in root.EnumerateSubtree(includeInactive: false).ToArray())
            {
                foreach (var c in go.ComponentList.ToArray())
                {
                    if (!c.IsDestroyed && go.ActiveInHierarchyCached)
                    {
                        WakeComponent(c);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Works from parent to children: an object is active when its parent is and its own activeSelf
    /// is set. With an inactive parent, a child whose activeSelf is true still gets false. While
    /// waking is suspended the cache is updated but no callback runs.
    /// </summary>
    private static void Apply(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.activeSelf;
        bool was = go.ActiveInHierarchyCached;
        go.ActiveInHierarchyCached = now;
        if (now != was && s_suspendWake == 0)
        {
            foreach (var c in go.ComponentList.ToArray())
            {
                // An earlier component's callback may have destroyed this one or flipped the
                // object's activation, in which case this pass no longer applies to it.
                if (c.IsDestroyed || go.ActiveInHierarchyCached != now)
                {
                    continue;
                }

                if (now)
                {
                    WakeComponent(c);
                }
                else if (c is Behaviour b)
                {
                    // Deactivating the object stops routines even on a disabled behaviour, whereas
                    // OnBehaviourEnabledChanged makes no such call.
                    RoutineRunner.StopAll(b);
                    if (b.EnableCalled)
                    {
                        b.EnableCalled = false;
                        Call(b, static x => x.OnDisable());
                    }
                }
            }
        }

        foreach (var child in go.transform.ChildList.ToArray())
        {
            if (!child.IsDestroyed)
            {
                Apply(child.gameObject, now);
            }
        }
    }

    private static void WakeComponent(Component c)
    {
        if (c is not Behaviour b)
        {
            // No flag guards this call, so it runs again each time the component is woken, such as
            // on reactivation.
            c.OnAttachedActive();
            return;
        }

        if (!b.Awoken)
        {
            b.Awoken = true;
            // The index is the position about to be filled: with three behaviours registered, the
            // fourth gets 3.
            b.RegistrationIndex = s_behaviours.Count;
            s_behaviours.Add(b);
            Call(b, static x => x.Awake());
        }

        // Checked after Awake because Awake may destroy, disable or deactivate the behaviour. A
        // disabled behaviour on an active object therefore gets Awake but not OnEnable.
        if (!b.IsDestroyed && b.EnabledFlag && !b.EnableCalled && b.Owner!.ActiveInHierarchyCached)
        {
            b.EnableCalled = true;
            Call(b, static x => x.OnEnable());
        }
    }

    internal static void ScheduleDestroy(Object obj, float delay)
    {
        // With a delay of 2 at time 10 the entry falls due at 12 and the object is not marked
        // meanwhile. Zero or a negative delay marks it at once.
        if (delay > 0f)
        {
            s_pendingDestroy.Add((obj, Time.time + delay));
            return;
        }

        obj.IsMarkedForDestroy = true;
        s_pendingDestroy.Add((obj, float.NegativeInfinity));
    }

    /// <summary>Runs the deferred destructions that are due; the last phase of a frame.</summary>
    internal static void RunDeferredDestroy()
    {
        if (s_pendingDestroy.Count > 0)
        {
            float now = Time.time;
            var due = s_pendingDestroy.Where(p => p.Due <= now).ToArray();
            // Due entries leave the queue before any callback runs, so destructions scheduled by
            // OnDestroy wait for the next call. An object queued twice is harmless, as DestroyNow
            // returns when it is already destroyed.
            s_pendingDestroy.RemoveAll(p => p.Due <= now);
            foreach (var (target, _) in due)
            {
                DestroyNow(target);
            }
        }

        if (s_behavioursDirty)
        {
            s_behavioursDirty = false;
            // Removal keeps the order, and indices are then rewritten to match positions: if entry
            // 1 of 0, 1, 2 is destroyed, the last becomes 1.
            s_behaviours.RemoveAll(b => b.IsDestroyed);
            for (int i = 0; i < s_behaviours.Count; i++)
            {
                s_behaviours[i].RegistrationIndex = i;
            }
        }
    }

    internal static void DestroyNow(Object obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                EngineLog.Log(LogLevel.Error,
                    $"Destroying the transform component of '{t.NameForLog}' is not permitted. Destroy the GameObject instead.");
                break;
            case Component c:
                DestroyComponent(c);
                // DestroyComponent leaves the owner's list alone, so a single destroyed component
                // is detached here.
                c.Owner?.RemoveComponent(c);
                break;
            default:
                obj.OnDestroyedByWorld();
                obj.MarkDestroyed();
                break;
        }
    }

    private static void DestroyGameObject(GameObject root)
    {
        var all = root.EnumerateSubtree(includeInactive: true).ToArray();
        foreach (var go in all)
        {
            foreach (var c in go.ComponentList.ToArray())
            {
                DestroyComponent(c);
            }

            go.OnDestroyedByWorld();
            go.MarkDestroyed();
        }

        // Only the top of the tree is unlinked, from its parent or, without a live one, from its
        // scene; descendants go with it.
        var parent = root.transform.parent;
        if (parent is not null && !parent.IsDestroyed)
        {
            parent.ChildList.Remove(root.transform);
        }
        else
        {
            root.Scene.RemoveRoot(root);
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            // Routines and invokes stop first, then OnDisable precedes OnDestroy, and the
            // component is marked destroyed only after both. A behaviour that never awoke gets no
            // OnDestroy.
            RoutineRunner.StopAll(b);
            CancelInvokes(b, null);
            if (b.EnableCalled)
            {
                b.EnableCalled = false;
                Call(b, static x => x.OnDisable());
            }

            if (b.Awoken)
            {
                Call(b, static x => x.OnDestroy());
            }

            s_behavioursDirty = true;
        }

        c.OnDestroyedByWorld();
        c.MarkDestroyed();
    }

    /// <summary>Destroys every object of every scene without waiting for the end of the frame (quit).</summary>
    internal static void DestroyEverything()
    {
        foreach (var root in SceneManager.AllRootObjects().ToArray())
        {
            DestroyNow(root);
        }

        s_behaviours.Clear();
    }

    internal static void ScheduleInvoke(Behaviour b, string name, MethodInfo method, float due) =>
        s_invokes.Add(new InvokeEntry(b, name, method, due));

    /// <summary>
    /// A null name cancels every invoke of the behaviour.
    /// </summary>
    internal static void CancelInvokes(Behaviour b, string? name) =>
        s_invokes.RemoveAll(e => ReferenceEquals(e.Target, b) && (name == null || e.Name == name));

    internal static bool IsInvoking(Behaviour b, string name) =>
        s_invokes.Any(e => ReferenceEquals(e.Target, b) && e.Name == name);

    internal static void RunInvokes()
    {
        if (s_invokes.Count == 0)
        {
            return;
        }

        float now = Time.time;
        var due = s_invokes.Where(e => e.Due <= now).ToArray();
        // Entries are removed before they run, so a method that schedules itself again runs at the
        // next call at the earliest. One due while its target is inactive or disabled is dropped,
        // not postponed.
        s_invokes.RemoveAll(e => e.Due <= now);
        foreach (var e in due)
        {
            if (e.Target.IsDestroyed || !e.Target.isActiveAndEnabled)
            {
                continue;
            }

            try
            {
                e.Method.Invoke(e.Target, null);
            }
            catch (TargetInvocationException ex)
            {
                // Reflection wraps what the method threw, so the inner exception is logged.
                EngineLog.LogException(ex.InnerException ?? ex);
            }
        }
    }

    /// <summary>Runs one engine callback, logging an exception so the rest of the frame goes on.</summary>
    internal static void Call(Behaviour b, Action<Behaviour> callback)
    {
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            // Flags set before the callback stay set: a behaviour whose Awake threw counts as
            // awoken and can still get OnEnable.
            EngineLog.LogException(e);
        }
    }

    private readonly record struct InvokeEntry(Behaviour Target, string Name, MethodInfo Method, float Due);

    /// <summary>
    /// Disposing only lowers the count and wakes nothing, so what was built meanwhile needs
    /// WakeTree or WakeTrees afterwards.
    /// </summary>
    private sealed class Resume : IDisposable
    {
        public void Dispose() => s_suspendWake--;
    }
}
