namespace Engine;

/// <summary>A box given in its object's local space, so it turns and stretches with the transform.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField]
    private Vector3 _center;

    [SerializeField]
    private Vector3 _size = Vector3.one;

    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public Vector3 size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    public override Bounds bounds => TransformBounds(transform.localToWorldMatrix, _center, Abs(_size) * 0.5f);

    /// <remarks>
    /// The ray is carried into local space with its direction unnormalised, so the ray parameter there is still the
    /// world distance, whatever the scale.
    /// </remarks>
    private protected override bool Intersect(Ray ray, out RaycastHit hit)
    {
        hit = default;
        var toLocal = transform.worldToLocalMatrix;
        var o = toLocal.MultiplyPoint3x4(ray.origin);
        var d = toLocal.MultiplyVector(ray.direction);
        var half = Abs(_size) * 0.5f;
        var lo = _center - half;
        var hi = _center + half;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            if (d[axis] == 0f)
            {
                if (o[axis] < lo[axis] || o[axis] > hi[axis])
                {
                    return false;
                }

                continue;
            }

            float t1 = (lo[axis] - o[axis]) / d[axis];
            float t2 = (hi[axis] - o[axis]) / d[axis];
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > enter)
            {
                enter = t1;
                enterAxis = axis;
            }

            exit = MathF.Min(exit, t2);
        }

        // A start inside (enter below 0) is no hit; NaN from a zero scale fails every comparison here.
        if (enterAxis < 0 || !(enter >= 0f) || !(enter <= exit))
        {
            return false;
        }

        var localNormal = Vector3.zero;
        localNormal[enterAxis] = d[enterAxis] > 0f ? -1f : 1f;
        hit = MakeHit(ray, enter, NormalToWorld(toLocal, localNormal));
        return true;
    }

    /// <remarks>Worked in the box's own unit frame (rotation and scale, no shear), so the capsule's radius stays a world length.</remarks>
    internal override void CapsuleContacts(Vector3 p0, Vector3 p1, float r, List<CapsuleContact> into)
    {
        var t = transform;
        var s = t.lossyScale;
        var half = new Vector3(MathF.Abs(_size.x * s.x), MathF.Abs(_size.y * s.y), MathF.Abs(_size.z * s.z)) * 0.5f;
        var centre = t.TransformPoint(_center);
        var rot = t.rotation;
        var inv = Quaternion.Inverse(rot);
        var a = inv * (p0 - centre);
        var b = inv * (p1 - centre);

        // The distance from the solid box to a point of the segment is convex along it: a golden-section search finds its least.
        float lo = 0f, hi = 1f;
        const float Golden = 0.618034f;
        float x1 = hi - Golden * (hi - lo), x2 = lo + Golden * (hi - lo);
        float f1 = OutsideSqr(a + (b - a) * x1, half), f2 = OutsideSqr(a + (b - a) * x2, half);
        for (int i = 0; i < 40; i++)
        {
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - Golden * (hi - lo);
                f1 = OutsideSqr(a + (b - a) * x1, half);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + Golden * (hi - lo);
                f2 = OutsideSqr(a + (b - a) * x2, half);
            }
        }

        float best = (lo + hi) * 0.5f;
        foreach (float end in (ReadOnlySpan<float>)[0f, 1f])
        {
            if (OutsideSqr(a + (b - a) * end, half) < OutsideSqr(a + (b - a) * best, half))
            {
                best = end;
            }
        }

        var p = a + (b - a) * best;
        var q = Vector3.Max(-half, Vector3.Min(half, p));
        var gap = p - q;
        float dist = gap.magnitude;
        if (dist > 1e-6f)
        {
            if (dist < r)
            {
                var n = gap / dist;
                into.Add(new CapsuleContact(rot * n, r - dist, centre + rot * q));
            }

            return;
        }

        // The segment runs inside: push it out through the face that frees it with the least travel.
        float least = float.PositiveInfinity;
        var face = Vector3.up;
        for (int axis = 0; axis < 3; axis++)
        {
            float up = half[axis] - MathF.Min(a[axis], b[axis]);
            float down = MathF.Max(a[axis], b[axis]) + half[axis];
            var unit = Vector3.zero;
            unit[axis] = 1f;
            if (up < least)
            {
                least = up;
                face = unit;
            }

            if (down < least)
            {
                least = down;
                face = -unit;
            }
        }

        into.Add(new CapsuleContact(rot * face, least + r, centre + rot * q));
    }

    private static float OutsideSqr(Vector3 p, Vector3 half)
        => (p - Vector3.Max(-half, Vector3.Min(half, p))).sqrMagnitude;

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
}
