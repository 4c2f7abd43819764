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

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
}
