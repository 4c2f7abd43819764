namespace Engine;

/// <summary>Ray queries against every hittable collider in the loaded scenes.</summary>
/// <remarks>
/// A collider is hittable when it is enabled and its object is active in the hierarchy of a loaded scene. Queries
/// test only the colliders whose world box the ray passes through (<see cref="BroadPhase"/>); the nearest hit wins,
/// and of hits at the same distance the first in hierarchy order. Main thread only.
/// </remarks>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public const int AllLayers = ~0;

    private static readonly List<Collider> s_colliders = [];
    private static readonly List<Collider> s_near = [];

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(new Ray(origin, direction), out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit along <paramref name="ray"/> within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        bool found = false;
        foreach (var collider in Candidates(ray, maxDistance, layerMask, queryTriggerInteraction))
        {
            if (collider.Raycast(ray, out var hit, maxDistance)
                && (!found || hit.distance < hitInfo.distance
                    || (hit.distance == hitInfo.distance && HierarchyOrder.Compare(collider, hitInfo.collider!) < 0)))
            {
                hitInfo = hit;
                found = true;
            }
        }

        return found;
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(new Ray(origin, direction), maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>One hit per collider along <paramref name="ray"/>, nearest first (ties keep hierarchy order).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var hits = new List<RaycastHit>();
        foreach (var collider in Candidates(ray, maxDistance, layerMask, queryTriggerInteraction))
        {
            if (collider.Raycast(ray, out var hit, maxDistance))
            {
                hits.Add(hit);
            }
        }

        hits.Sort((a, b) => a.distance != b.distance ? a.distance.CompareTo(b.distance) : HierarchyOrder.Compare(a.collider!, b.collider!));
        return hits.ToArray();
    }

    internal static void OnWorldReset()
    {
        queriesHitTriggers = true;
        BroadPhase.Reset();
        TriggerContacts.Reset();
    }

    internal static void Register(Collider collider)
    {
        BroadPhase.Register(collider);
        TriggerContacts.Register(collider);
    }

    /// <summary>The solid (not trigger) hittable colliders of loaded scenes whose box overlaps <paramref name="box"/>.</summary>
    internal static void SolidsNear(Bounds box, List<Collider> into)
    {
        BroadPhase.Overlap(box, s_near);
        into.Clear();
        foreach (var collider in s_near)
        {
            var go = collider.Owner;
            if (go != null && collider.IsHittable && !collider.isTrigger && SceneManager.IsQueried(go.transform.root.gameObject))
            {
                into.Add(collider);
            }
        }
    }

    /// <summary>The hittable colliders on the mask's layers near the ray, collected before any is tested so a query never sees the scene change under it.</summary>
    private static List<Collider> Candidates(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        bool hitTriggers = triggers switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => queriesHitTriggers,
        };
        s_colliders.Clear();
        if (ray.direction.sqrMagnitude == 0f || !(maxDistance >= 0f))
        {
            return s_colliders;
        }

        BroadPhase.Query(new Ray(ray.origin, ray.direction), maxDistance, s_near);
        foreach (var collider in s_near)
        {
            var go = collider.Owner;
            if (go != null && collider.IsHittable && (layerMask & (1 << go.layer)) != 0 && (hitTriggers || !collider.isTrigger)
                && SceneManager.IsQueried(go.transform.root.gameObject))
            {
                s_colliders.Add(collider);
            }
        }

        return s_colliders;
    }
}
