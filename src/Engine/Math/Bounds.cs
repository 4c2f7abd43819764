/*
 * Stores a box as centre and half-size and derives its size and corners from them on demand.
 * Changes to a corner, and growth to hold a point or box, go through SetMinMax, which turns two
 * corners back into the stored form. The queries (containment, overlap, ray, nearest point) work
 * on the derived corners and count the surface as part of the box.
 */
using System.Globalization;

namespace Engine;

/// <summary>An axis-aligned box given by its centre and half-size (extents).</summary>
public struct Bounds : IEquatable<Bounds>, IFormattable
{
    private Vector3 _center;
    /// <summary>
    /// Nothing forces these to be non-negative. With a negative component min exceeds max on that
    /// axis, and Contains is false for every point.
    /// </summary>
    private Vector3 _extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        _center = center;
        _extents = size * 0.5f;
    }

    public Vector3 center
    {
        readonly get => _center;
        set => _center = value;
    }

    public Vector3 size
    {
        readonly get => _extents * 2f;
        set => _extents = value * 0.5f;
    }

    public Vector3 extents
    {
        readonly get => _extents;
        set => _extents = value;
    }

    public Vector3 min
    {
        readonly get => _center - _extents;
        // Keeps the opposite corner where it is, so both centre and extents change. Moving min.x
        // from 0 to 2 with max.x at 6 shifts the centre from 3 to 4.
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => _center + _extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        _extents = (max - min) * 0.5f;
        // Uses the extents just computed, so the order matters: min 2 and max 6 give extents 2,
        // then centre 4.
        _center = min + _extents;
    }

    /// <summary>Grows the box just enough to hold the point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>Grows the box just enough to hold the other box.</summary>
    public void Encapsulate(Bounds bounds)
    {
        // Two opposite corners are enough, because SetMinMax works on each axis separately.
        Encapsulate(bounds._center - bounds._extents);
        Encapsulate(bounds._center + bounds._extents);
    }

    /// <summary>Grows the size by amount on every axis (the extents by half of it).</summary>
    public void Expand(float amount)
    {
        amount *= 0.5f;
        // A negative amount shrinks the box: -2 takes 1 off each extent, hence 1 off every side.
        _extents += new Vector3(amount, amount, amount);
    }

    public void Expand(Vector3 amount) => _extents += amount * 0.5f;

    /// <summary>True when the point is inside or on the surface.</summary>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 lo = min, hi = max;
        return point.x >= lo.x && point.x <= hi.x && point.y >= lo.y && point.y <= hi.y && point.z >= lo.z && point.z <= hi.z;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds bounds)
    {
        Vector3 lo = min, hi = max, otherLo = bounds.min, otherHi = bounds.max;
        return lo.x <= otherHi.x && hi.x >= otherLo.x && lo.y <= otherHi.y && hi.y >= otherLo.y
            && lo.z <= otherHi.z && hi.z >= otherLo.z;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>True when the ray hits the box; distance is the entry distance, 0 when the origin is inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        // The range of distances at which the ray is inside all axes checked so far; it starts
        // unbounded and each axis narrows it.
        var tMin = double.NegativeInfinity;
        var tMax = double.PositiveInfinity;
        Vector3 lo = min, hi = max, o = ray.origin, d = ray.direction;
        for (var axis = 0; axis < 3; axis++)
        {
            // The ray runs almost parallel to this pair of faces, so dividing would blow up. It
            // lies between them everywhere or nowhere, and the origin alone decides.
            if (MathF.Abs(d[axis]) < 1e-12f)
            {
                if (o[axis] < lo[axis] || o[axis] > hi[axis])
                {
                    return false;
                }

                continue;
            }

            var inv = 1.0 / d[axis];
            var t1 = (lo[axis] - o[axis]) * inv;
            var t2 = (hi[axis] - o[axis]) * inv;
            // A negative direction meets the high face first; swapping keeps t1 as entry and t2 as
            // exit.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = Math.Max(tMin, t1);
            tMax = Math.Min(tMax, t2);
            // The ray leaves one pair of faces before it enters another, so it misses the box.
            if (tMin > tMax)
            {
                return false;
            }
        }

        // The whole box lies behind the origin.
        if (tMax < 0.0)
        {
            return false;
        }

        // Entry is negative when the origin is inside, hence the clamp to 0. From x = -5 along
        // direction x = 1, a box from -1 to 1 gives 4 and 6, so distance is 4. It counts in
        // multiples of the ray's direction vector.
        distance = (float)Math.Max(tMin, 0.0);
        return true;
    }

    /// <summary>The point of the box nearest to point (point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Min(Vector3.Max(point, min), max);

    /// <summary>
    /// Zero for points inside, and squared to avoid a root; compare it with a squared radius.
    /// </summary>
    public readonly float SqrDistance(Vector3 point) => (ClosestPoint(point) - point).sqrMagnitude;

    /// <summary>
    /// Relies on Vector3's ==, while Equals and the hash code rely on Vector3's own Equals and
    /// hash.
    /// </summary>
    public static bool operator ==(Bounds lhs, Bounds rhs) => lhs._center == rhs._center && lhs._extents == rhs._extents;

    public static bool operator !=(Bounds lhs, Bounds rhs) => !(lhs == rhs);

    public readonly bool Equals(Bounds other) => _center.Equals(other._center) && _extents.Equals(other._extents);

    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(_center, _extents);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
        => "Center: " + _center.ToString(format, formatProvider) + ", Extents: " + _extents.ToString(format, formatProvider);
}
