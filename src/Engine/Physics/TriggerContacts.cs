namespace Engine;

/// <summary>Trigger contacts: once per fixed step, a collider marked trigger and any other collider whose world boxes
/// overlap are in contact; a contact that begins calls <see cref="Behaviour.OnTriggerEnter"/> and one that ends
/// <see cref="Behaviour.OnTriggerExit"/> on the behaviours of both objects, each given the other collider.</summary>
/// <remarks>
/// Only enabled colliders on active objects take part; a collider switched off ends its contacts at the next step, and
/// one being destroyed ends them at once, while both sides can still be read; each exit is reported once.
/// Candidates come from the broad phase, so a step costs the triggers and what lies near them, not every collider of
/// the scene. Mesh colliders count by their bounds; no rigidbody is needed. Main thread only.
/// </remarks>
internal static class TriggerContacts
{
    private const string HookKey = "engine.trigger-contacts";
    private static readonly List<Collider> s_triggers = [];
    private static readonly HashSet<Collider> s_flagged = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<(Collider Trigger, Collider Other)> s_contacts = [];
    private static readonly List<(Collider Trigger, Collider Other)> s_contactOrder = [];
    private static readonly HashSet<(Collider, Collider)> s_now = [];
    private static readonly List<(Collider Trigger, Collider Other)> s_nowOrder = [];
    private static readonly List<(Collider, Collider)> s_scratch = [];
    private static readonly List<Collider> s_near = [];

    public static void Register(Collider collider) => PlayerLoop.SetHook(PlayerLoopPhase.FixedStep, HookKey, Step);

    /// <summary>The collider was marked trigger: it is checked from the next step on.</summary>
    public static void Flagged(Collider collider)
    {
        if (s_flagged.Add(collider))
        {
            s_triggers.Add(collider);
        }
    }

    public static void Reset()
    {
        s_triggers.Clear();
        s_flagged.Clear();
        s_contacts.Clear();
        s_contactOrder.Clear();
    }

    /// <summary>The collider is being destroyed: its contacts end now, each exit reported once.</summary>
    public static void End(Collider collider)
    {
        if (s_contactOrder.Count == 0)
        {
            return;
        }

        s_scratch.Clear();
        foreach (var pair in s_contactOrder)
        {
            if (ReferenceEquals(pair.Trigger, collider) || ReferenceEquals(pair.Other, collider))
            {
                s_scratch.Add(pair);
            }
        }

        if (s_scratch.Count == 0)
        {
            return;
        }

        var ended = s_scratch.ToArray();
        foreach (var pair in ended)
        {
            s_contacts.Remove(pair);
            s_contactOrder.Remove(pair);
        }

        foreach (var (trigger, other) in ended)
        {
            Notify(trigger, other, enter: false);
        }
    }

    /// <summary>Enabled, on an active object of a loaded scene (templates kept for copying never take part).</summary>
    private static bool Takes(Collider c) =>
        c != null && c.enabled && c.gameObject.activeInHierarchy && SceneManager.IsQueried(c.transform.root.gameObject);

    /// <summary>One fixed step's contacts: the pairs overlapping now, then the exits of those that ended, then the enters.</summary>
    internal static void Step()
    {
        if (s_triggers.Count == 0 && s_contacts.Count == 0)
        {
            return;
        }

        BroadPhase.Refresh();
        s_now.Clear();
        s_nowOrder.Clear();
        for (int i = 0; i < s_triggers.Count; i++)
        {
            var trigger = s_triggers[i];
            if (trigger.IsDestroyed)
            {
                s_flagged.Remove(trigger);
                s_triggers.RemoveAt(i--);
                continue;
            }

            if (!trigger.isTrigger || !Takes(trigger) || !BroadPhase.TryGetBox(trigger, out var min, out var max))
            {
                continue;
            }

            BroadPhase.OverlapFresh(min, max, s_near);
            foreach (var other in s_near)
            {
                if (!ReferenceEquals(other, trigger) && Takes(other) && other.gameObject != trigger.gameObject
                    && !s_now.Contains((other, trigger)) && s_now.Add((trigger, other)))
                {
                    s_nowOrder.Add((trigger, other));
                }
            }
        }

        s_scratch.Clear();
        foreach (var pair in s_contactOrder)
        {
            if (!s_now.Contains(pair))
            {
                s_scratch.Add(pair);
            }
        }

        if (s_scratch.Count > 0)
        {
            s_contactOrder.RemoveAll(p => !s_now.Contains(p));
            foreach (var (trigger, other) in s_scratch)
            {
                s_contacts.Remove((trigger, other));
                Notify(trigger, other, enter: false);
            }
        }

        foreach (var pair in s_nowOrder)
        {
            if (s_contacts.Add(pair))
            {
                s_contactOrder.Add(pair);
                Notify(pair.Trigger, pair.Other, enter: true);
            }
        }
    }

    private static void Notify(Collider trigger, Collider other, bool enter)
    {
        Send(trigger, other, enter);
        Send(other, trigger, enter);
    }

    private static void Send(Collider to, Collider other, bool enter)
    {
        if (to == null)
        {
            return;
        }

        foreach (var behaviour in to.gameObject.GetComponents<Behaviour>())
        {
            if (behaviour == null || !behaviour.isActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    behaviour.OnTriggerEnter(other);
                }
                else
                {
                    behaviour.OnTriggerExit(other);
                }
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }
}
