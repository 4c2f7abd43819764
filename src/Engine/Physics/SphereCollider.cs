/*
 * Works out a world-space sphere from the local centre, radius and transform on each call, and
 * uses it for both the bounding box and the ray test, so the two agree without a cached shape.
 */
namespace Engine;

/// <summary>A sphere around a local centre; it stays round, its radius scaled by the largest axis of the scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField]
    private Vector3 _center;

    [SerializeField]
    private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public override Bounds bounds
    {
        get
        {
            var (c, r) = WorldSphere();
            return new Bounds(c, Vector3.one * (2f * r));
        }
    }

    private protected override bool Intersect(Ray ray, out RaycastHit hit)
    {
        hit = default;
        var (c, r) = WorldSphere();
        // Written as a negation so that a NaN radius is rejected along with zero.
        if (!(r > 0f) || !RaySphere(ray.origin, ray.direction, c, r, out float distance))
        {
            return false;
        }

        hit = MakeHit(ray, distance, (ray.GetPoint(distance) - c).normalized);
        return true;
    }

    /// <summary>
    /// A negative radius counts by its size: -0.5 under a scale of (1, 2, 3) gives 0.5 * 3 = 1.5.
    /// </summary>
    private (Vector3 Center, float Radius) WorldSphere()
    {
        var s = transform.lossyScale;
        return (transform.TransformPoint(_center), MathF.Abs(_radius) * MaxAbs(MaxAbs(s.x, s.y), s.z));
    }
}
