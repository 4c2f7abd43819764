namespace Engine;

/// <summary>An upright capsule moved by <see cref="Move"/>: it collides with every solid collider and slides along it.</summary>
/// <remarks>
/// A move goes in steps no longer than a quarter of the radius, so thin walls cannot be skipped; after each step the
/// capsule is pushed out of what it overlaps, deepest first, and left a hair's breadth clear, so a capsule at rest
/// touches nothing until it moves into something again. A contact below the capsule whose slope is at most
/// <see cref="slopeLimit"/> counts as ground (<see cref="CollisionFlags.Below"/>); a steeper one is a side and pushes
/// only sideways, so the capsule cannot climb it. A move blocked sideways while grounded retries over a ledge up to
/// <see cref="stepOffset"/> high. Candidates come from the physics broad phase. The capsule itself is a collider for
/// rays and for other characters. Main thread only.
/// </remarks>
public sealed class CharacterController : Collider
{
    private const float Clearance = 1e-4f;
    private const int Iterations = 6;

    [SerializeField]
    private Vector3 _center;

    [SerializeField]
    private float _radius = 0.5f;

    [SerializeField]
    private float _height = 2f;

    [SerializeField]
    private float _slopeLimit = 45f;

    [SerializeField]
    private float _stepOffset = 0.3f;

    private readonly List<Collider> _near = new();
    private readonly List<CapsuleContact> _contacts = new();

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
            _radius = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    public float height
    {
        get => _height;
        set
        {
            _height = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    /// <summary>The steepest ground, in degrees from level, that counts as ground.</summary>
    public float slopeLimit
    {
        get => _slopeLimit;
        set => _slopeLimit = Mathf.Clamp(value, 0f, 180f);
    }

    /// <summary>The highest ledge a grounded move climbs.</summary>
    public float stepOffset
    {
        get => _stepOffset;
        set => _stepOffset = MathF.Max(0f, value);
    }

    /// <summary>The sides touched during the last <see cref="Move"/>.</summary>
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>Whether the last move touched ground.</summary>
    public bool isGrounded => (collisionFlags & CollisionFlags.Below) != 0;

    /// <summary>The distance moved by the last move, per second of the frame it ran in.</summary>
    public Vector3 velocity { get; private set; }

    public override Bounds bounds
    {
        get
        {
            var (a, b) = Segment(transform.position);
            var box = new Bounds(a, Vector3.zero);
            box.Encapsulate(b);
            box.Expand(2f * _radius);
            return box;
        }
    }

    /// <summary>Moves the capsule by <paramref name="motion"/> (world units), colliding and sliding; returns the sides touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!(float.IsFinite(motion.x) && float.IsFinite(motion.y) && float.IsFinite(motion.z)))
        {
            throw new ArgumentException("CharacterController.Move needs a finite motion.", nameof(motion));
        }

        bool wasGrounded = isGrounded;
        var start = transform.position;
        var flags = Sweep(start, motion, out var end);
        var flat = new Vector3(motion.x, 0f, motion.z);
        if ((flags & CollisionFlags.Sides) != 0 && _stepOffset > 0f && flat.sqrMagnitude > 0f && (wasGrounded || (flags & CollisionFlags.Below) != 0))
        {
            var up = Sweep(start, Vector3.up * _stepOffset, out var raised);
            if ((up & CollisionFlags.Above) == 0)
            {
                Sweep(raised, flat, out var across);
                var down = Sweep(across, new Vector3(0f, motion.y - _stepOffset, 0f), out var landed);
                float plain = Flat(end - start).sqrMagnitude;
                float stepped = Flat(landed - start).sqrMagnitude;
                if ((down & CollisionFlags.Below) != 0 && stepped > plain + 1e-8f && landed.y - start.y <= _stepOffset + Clearance)
                {
                    end = landed;
                    flags = down | CollisionFlags.Below;
                }
            }
        }

        transform.position = end;
        collisionFlags = flags;
        float dt = Time.deltaTime;
        velocity = dt > 0f ? (end - start) / dt : Vector3.zero;
        return flags;
    }

    internal override void CapsuleContacts(Vector3 p0, Vector3 p1, float r, List<CapsuleContact> into)
    {
        var (a, b) = Segment(transform.position);
        CapsuleCollider.SegmentContact(p0, p1, r, a, b, _radius, into);
    }

    private protected override bool Intersect(Ray ray, out RaycastHit hit)
    {
        hit = default;
        var (a, b) = Segment(transform.position);
        if (!(_radius > 0f))
        {
            return false;
        }

        // A ray starting inside the capsule does not hit it.
        var onSeg = CapsuleGeometry.PointSegment(ray.origin, a, b);
        if ((ray.origin - onSeg).sqrMagnitude <= _radius * _radius)
        {
            return false;
        }

        // March the ray's closest approach: the capsule is convex, so the entry is where the distance to the core falls to the radius.
        var (onCore, onRay) = CapsuleGeometry.SegmentSegment(a, b, ray.origin, ray.origin + ray.direction * 1e6f);
        if ((onCore - onRay).magnitude > _radius)
        {
            return false;
        }

        float lo = 0f, hi = Vector3.Dot(onRay - ray.origin, ray.direction);
        for (int i = 0; i < 48; i++)
        {
            float mid = (lo + hi) * 0.5f;
            var p = ray.GetPoint(mid);
            if ((p - CapsuleGeometry.PointSegment(p, a, b)).magnitude > _radius)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var point = ray.GetPoint(hi);
        hit = MakeHit(ray, hi, (point - CapsuleGeometry.PointSegment(point, a, b)).normalized);
        return true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);

    /// <summary>The capsule's core segment (bottom, top) with its centre at <paramref name="position"/> + centre.</summary>
    private (Vector3 Bottom, Vector3 Top) Segment(Vector3 position)
    {
        var c = position + _center;
        float half = MathF.Max(_height * 0.5f - _radius, 0f);
        return (c - Vector3.up * half, c + Vector3.up * half);
    }

    /// <summary>Moves from <paramref name="from"/> by <paramref name="motion"/> in short steps, freeing the capsule after each.</summary>
    private CollisionFlags Sweep(Vector3 from, Vector3 motion, out Vector3 to)
    {
        var flags = CollisionFlags.None;
        float length = motion.magnitude;
        float stepLength = MathF.Max(_radius * 0.25f, 1e-3f);
        int steps = Math.Clamp((int)MathF.Ceiling(length / stepLength), 1, 100_000);
        var step = motion / steps;
        var pos = from;
        for (int i = 0; i < steps; i++)
        {
            pos += step;
            pos = Resolve(pos, ref flags);
        }

        to = pos;
        return flags;
    }

    /// <summary>Pushes the capsule at <paramref name="pos"/> out of what it overlaps, deepest first.</summary>
    private Vector3 Resolve(Vector3 pos, ref CollisionFlags flags)
    {
        float groundCos = MathF.Cos(_slopeLimit * Mathf.Deg2Rad);
        for (int iteration = 0; iteration < Iterations; iteration++)
        {
            var (a, b) = Segment(pos);
            var box = new Bounds(a, Vector3.zero);
            box.Encapsulate(b);
            box.Expand(2f * _radius + 4f * Clearance);
            Physics.SolidsNear(box, _near);
            _contacts.Clear();
            foreach (var other in _near)
            {
                if (!ReferenceEquals(other, this))
                {
                    other.CapsuleContacts(a, b, _radius, _contacts);
                }
            }

            if (_contacts.Count == 0)
            {
                break;
            }

            var deepest = _contacts[0];
            foreach (var c in _contacts)
            {
                if (c.Depth > deepest.Depth)
                {
                    deepest = c;
                }
            }

            var n = deepest.Normal;
            float depth = deepest.Depth + Clearance;
            if (n.y >= groundCos - 1e-6f && n.y > 1e-3f)
            {
                flags |= CollisionFlags.Below;
                pos += n * depth;
            }
            else if (n.y < -1e-3f)
            {
                flags |= CollisionFlags.Above;
                pos += n * depth;
            }
            else
            {
                flags |= CollisionFlags.Sides;
                var side = Flat(n);
                float along = side.magnitude;
                pos += along > 1e-3f ? side / along * (depth / along) : n * depth;
            }
        }

        return pos;
    }
}
