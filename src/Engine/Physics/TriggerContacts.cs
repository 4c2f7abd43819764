namespace Engine;

/// <summary>Trigger contacts: once per fixed step, a collider marked trigger and any other collider whose world boxes
/// overlap are in contact; a contact that begins calls <see cref="Behaviour.OnTriggerEnter"/> and one that ends
/// <see cref="Behaviour.OnTriggerExit"/> on the behaviours of both objects, each given the other collider.</summary>
/// <remarks>Only enabled colliders on active objects take part; a collider switched off or destroyed ends its
/// contacts (its exit is reported while it still exists). Main thread only.</remarks>
internal static class TriggerContacts
{
    private const string HookKey = "engine.trigger-contacts";
    private static readonly List<Collider> s_colliders = [];
    private static readonly HashSet<(Collider Trigger, Collider Other)> s_contacts = [];
    private static readonly List<(Collider, Collider)> s_scratch = [];

    public static void Register(Collider collider)
    {
        s_colliders.Add(collider);
        PlayerLoop.SetHook(PlayerLoopPhase.FixedStep, HookKey, Step);
    }

    public static void Reset()
    {
        s_colliders.Clear();
        s_contacts.Clear();
    }

    private static bool Takes(Collider c) => c != null && c.enabled && c.gameObject.activeInHierarchy;

    private static void Step()
    {
        s_colliders.RemoveAll(c => c is null || (c == null && !s_contacts.Any(p => ReferenceEquals(p.Trigger, c) || ReferenceEquals(p.Other, c))));
        var live = s_colliders.Where(Takes).ToArray();
        var now = new HashSet<(Collider, Collider)>();
        foreach (var trigger in live.Where(c => c.isTrigger))
        {
            var box = trigger.bounds;
            foreach (var other in live)
            {
                if (!ReferenceEquals(other, trigger) && other.gameObject != trigger.gameObject && box.Intersects(other.bounds)
                    && !now.Contains((other, trigger)))
                {
                    now.Add((trigger, other));
                }
            }
        }

        s_scratch.Clear();
        s_scratch.AddRange(s_contacts.Where(p => !now.Contains(p)));
        foreach (var (trigger, other) in s_scratch)
        {
            s_contacts.Remove((trigger, other));
            Notify(trigger, other, enter: false);
        }

        foreach (var pair in now)
        {
            if (s_contacts.Add(pair))
            {
                Notify(pair.Item1, pair.Item2, enter: true);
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
