namespace Engine;

/// <summary>Base of the shapes rays can hit: the switch, the trigger flag, the world bounds and the ray test.</summary>
/// <remarks>
/// Shapes are placed through their object's transform, rotation and scale included. A ray that starts inside a
/// solid shape does not hit it. Main thread only.
/// </remarks>
public abstract class Collider : Component, ISerializationHooks
{
    [SerializeField]
    private bool _enabled = true;

    [SerializeField]
    private bool _isTrigger;

    private protected Collider() => Physics.Register(this);

    /// <summary>Counts changes of the shape's own settings, for the broad phase's cached bounds.</summary>
    internal uint ShapeVersion { get; private set; }

    /// <summary>What else the world box depends on besides the pose and the settings (a mesh collider's mesh).</summary>
    internal virtual long ShapeKey => 0L;

    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Reports overlaps instead of blocking; rays hit triggers unless the query says otherwise.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (value)
            {
                TriggerContacts.Flagged(this);
            }
        }
    }

    /// <summary>The world-space box that holds the whole shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Casts <paramref name="ray"/> against this collider only, ignoring layers; false when disabled or inactive.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!IsHittable || ray.direction.sqrMagnitude == 0f || !(maxDistance >= 0f))
        {
            return false;
        }

        if (!Intersect(ray, out hitInfo) || !(hitInfo.distance <= maxDistance))
        {
            hitInfo = default;
            return false;
        }

        hitInfo.collider = this;
        return true;
    }

    /// <summary>Adds this shape's overlaps with a capsule (core segment p0-p1, radius r) to <paramref name="into"/>.</summary>
    internal virtual void CapsuleContacts(Vector3 p0, Vector3 p1, float r, List<CapsuleContact> into)
    {
    }

    private protected void ShapeChanged()
    {
        ShapeVersion++;
        BroadPhase.ShapeChanged(this);
    }

    /// <summary>Loaded or copied settings: the shape may differ, and the collider may be a trigger.</summary>
    void ISerializationHooks.OnAfterRestore()
    {
        ShapeChanged();
        if (_isTrigger)
        {
            TriggerContacts.Flagged(this);
        }
    }

    void ISerializationHooks.OnBeforeStore()
    {
    }

    internal override void OnDestroyedByWorld()
    {
        // The exits are reported while the collider and its object can still be read.
        TriggerContacts.End(this);
        base.OnDestroyedByWorld();
        BroadPhase.Removed();
    }

    /// <summary>Enabled, alive and on an object active in the hierarchy.</summary>
    internal bool IsHittable => !IsDestroyed && _enabled && Owner != null && Owner.activeInHierarchy;

    /// <summary>The first entry of <paramref name="ray"/> (unit direction) into the shape, in world space.</summary>
    /// <remarks>Fills point, normal, distance and triangle index; the caller sets the collider.</remarks>
    private protected abstract bool Intersect(Ray ray, out RaycastHit hit);

    private protected static RaycastHit MakeHit(Ray ray, float distance, Vector3 normal, int triangleIndex = -1) => new()
    {
        point = ray.GetPoint(distance),
        normal = normal,
        distance = distance,
        triangleIndex = triangleIndex,
    };

    /// <summary>The largest absolute component, which scales the radius of round shapes.</summary>
    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    /// <summary>A normal given in the transform's local space, carried to world space (inverse transpose) and normalised.</summary>
    private protected static Vector3 NormalToWorld(Matrix4x4 worldToLocal, Vector3 localNormal)
        => Matrix4x4.Transpose(worldToLocal).MultiplyVector(localNormal).normalized;

    /// <summary>The world box around a local box placed by <paramref name="localToWorld"/>.</summary>
    private protected static Bounds TransformBounds(Matrix4x4 localToWorld, Vector3 center, Vector3 extents)
    {
        var worldCenter = localToWorld.MultiplyPoint3x4(center);
        var worldExtents = Vector3.zero;
        for (int axis = 0; axis < 3; axis++)
        {
            var column = localToWorld.MultiplyVector(axis switch
            {
                0 => new Vector3(extents.x, 0f, 0f),
                1 => new Vector3(0f, extents.y, 0f),
                _ => new Vector3(0f, 0f, extents.z),
            });
            worldExtents += new Vector3(MathF.Abs(column.x), MathF.Abs(column.y), MathF.Abs(column.z));
        }

        return new Bounds(worldCenter, worldExtents * 2f);
    }

    /// <summary>The first entry distance of a ray (unit direction) into a sphere; false when it misses or starts inside.</summary>
    private protected static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float distance)
    {
        distance = 0f;
        var oc = origin - center;
        float b = Vector3.Dot(oc, direction);
        float c = Vector3.Dot(oc, oc) - radius * radius;
        if (c <= 0f)
        {
            return false;
        }

        float disc = b * b - c;
        if (disc < 0f)
        {
            return false;
        }

        distance = -b - MathF.Sqrt(disc);
        return distance >= 0f;
    }
}
