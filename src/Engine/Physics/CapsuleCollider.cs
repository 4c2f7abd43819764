namespace Engine;

/// <summary>A capsule along a local axis (0 = X, 1 = Y, 2 = Z): a segment swept by a sphere.</summary>
/// <remarks>
/// The height, end to end, scales with the axis's scale and the radius with the larger of the other two; the
/// height never drops below the diameter.
/// </remarks>
public sealed class CapsuleCollider : Collider
{
    [SerializeField]
    private Vector3 _center;

    [SerializeField]
    private float _radius = 0.5f;

    [SerializeField]
    private float _height = 2f;

    [SerializeField]
    private int _direction = 1;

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

    public float height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    public int direction
    {
        get => _direction;
        set
        {
            _direction = value;
            ShapeChanged();
        }
    }

    public override Bounds bounds
    {
        get
        {
            var (a, b, r) = WorldSegment();
            var box = new Bounds(a, Vector3.zero);
            box.Encapsulate(b);
            box.Expand(2f * r);
            return box;
        }
    }

    private protected override bool Intersect(Ray ray, out RaycastHit hit)
    {
        hit = default;
        var (a, b, r) = WorldSegment();
        if (!(r > 0f))
        {
            return false;
        }

        Vector3 o = ray.origin, d = ray.direction;
        var ab = b - a;
        float abab = Vector3.Dot(ab, ab);
        if (DistanceToSegmentSqr(o, a, ab, abab) <= r * r)
        {
            return false;
        }

        // The capsule is the union of the side of a cylinder and two end spheres; with the origin outside all of
        // them, the first entry into the union is the nearest first entry into any of them.
        float best = float.PositiveInfinity;
        var normal = Vector3.zero;
        if (abab > 0f)
        {
            var oa = o - a;
            var dPerp = d - ab * (Vector3.Dot(d, ab) / abab);
            var oPerp = oa - ab * (Vector3.Dot(oa, ab) / abab);
            float qa = Vector3.Dot(dPerp, dPerp);
            float qb = Vector3.Dot(oPerp, dPerp);
            float qc = Vector3.Dot(oPerp, oPerp) - r * r;
            float disc = qb * qb - qa * qc;
            if (qa > 1e-12f && disc >= 0f)
            {
                float t = (-qb - MathF.Sqrt(disc)) / qa;
                float along = Vector3.Dot(oa + d * t, ab) / abab;
                if (t >= 0f && along is >= 0f and <= 1f)
                {
                    best = t;
                    normal = (o + d * t - (a + ab * along)).normalized;
                }
            }
        }

        foreach (var end in (ReadOnlySpan<Vector3>)[a, b])
        {
            if (RaySphere(o, d, end, r, out float t) && t < best)
            {
                best = t;
                normal = (o + d * t - end).normalized;
            }
        }

        if (float.IsPositiveInfinity(best))
        {
            return false;
        }

        hit = MakeHit(ray, best, normal);
        return true;
    }

    private (Vector3 A, Vector3 B, float Radius) WorldSegment()
    {
        int axis = Math.Clamp(_direction, 0, 2);
        var s = transform.lossyScale;
        float axisScale = MathF.Abs(s[axis]);
        float radialScale = axis switch
        {
            0 => MaxAbs(s.y, s.z),
            1 => MaxAbs(s.x, s.z),
            _ => MaxAbs(s.x, s.y),
        };
        float r = MathF.Abs(_radius) * radialScale;
        float half = MathF.Max(MathF.Abs(_height) * axisScale * 0.5f, r);
        var localAxis = Vector3.zero;
        localAxis[axis] = 1f;
        var worldAxis = transform.TransformDirection(localAxis);
        var c = transform.TransformPoint(_center);
        var offset = worldAxis * (half - r);
        return (c - offset, c + offset, r);
    }

    private static float DistanceToSegmentSqr(Vector3 p, Vector3 a, Vector3 ab, float abab)
    {
        float t = abab > 0f ? Mathf.Clamp01(Vector3.Dot(p - a, ab) / abab) : 0f;
        return (p - (a + ab * t)).sqrMagnitude;
    }
}
