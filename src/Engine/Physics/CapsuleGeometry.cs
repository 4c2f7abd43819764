namespace Engine;

/// <summary>Closest-point queries between a capsule's core segment and the shapes it can touch.</summary>
/// <remarks>Every query reports the nearest pair of points: one on the segment, one on the other shape.</remarks>
internal static class CapsuleGeometry
{
    /// <summary>The closest points of segments p0-p1 and q0-q1.</summary>
    public static (Vector3 OnP, Vector3 OnQ) SegmentSegment(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = Vector3.Dot(d1, d1);
        float e = Vector3.Dot(d2, d2);
        float f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            return (p0, q0);
        }

        if (a <= 1e-12f)
        {
            s = 0f;
            t = Mathf.Clamp01(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Mathf.Clamp01(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f ? Mathf.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Mathf.Clamp01(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Mathf.Clamp01((b - c) / a);
                }
            }
        }

        return (p0 + d1 * s, q0 + d2 * t);
    }

    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vector3 PointTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + ab * (d1 / (d1 - d3));
        }

        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }

        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }

        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>The closest points of segment p0-p1 and triangle abc; when the segment pierces the triangle both are the piercing point.</summary>
    public static (Vector3 OnSegment, Vector3 OnTriangle) SegmentTriangle(Vector3 p0, Vector3 p1, Vector3 a, Vector3 b, Vector3 c)
    {
        var d = p1 - p0;
        if (d.sqrMagnitude > 0f && MeshCollider.RayTriangle(p0, d, a, b - a, c - a, out float t) && t <= 1f)
        {
            var hit = p0 + d * t;
            return (hit, hit);
        }

        var best = (p0, PointTriangle(p0, a, b, c));
        float bestSqr = (best.Item1 - best.Item2).sqrMagnitude;
        Consider(ref best, ref bestSqr, (p1, PointTriangle(p1, a, b, c)));
        Consider(ref best, ref bestSqr, SegmentSegment(p0, p1, a, b));
        Consider(ref best, ref bestSqr, SegmentSegment(p0, p1, b, c));
        Consider(ref best, ref bestSqr, SegmentSegment(p0, p1, c, a));
        return best;
    }

    /// <summary>The point of segment a-b nearest to p.</summary>
    public static Vector3 PointSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float abab = Vector3.Dot(ab, ab);
        float t = abab > 0f ? Mathf.Clamp01(Vector3.Dot(p - a, ab) / abab) : 0f;
        return a + ab * t;
    }

    /// <summary>The contact of a capsule (segment p0-p1, radius r) with triangle abc, when they overlap.</summary>
    /// <param name="faceNormal">The triangle's unit normal, used when the segment pierces it.</param>
    public static bool CapsuleTriangle(Vector3 p0, Vector3 p1, float r, Vector3 a, Vector3 b, Vector3 c, Vector3 faceNormal, out CapsuleContact contact)
    {
        contact = default;
        var (onSeg, onTri) = SegmentTriangle(p0, p1, a, b, c);
        var gap = onSeg - onTri;
        float dist = gap.magnitude;
        if (dist >= r)
        {
            return false;
        }

        if (dist > 1e-6f)
        {
            contact = new CapsuleContact(gap / dist, r - dist, onTri);
            return true;
        }

        // Pierced: push out along the face normal toward the side that holds more of the segment.
        float s0 = Vector3.Dot(p0 - onTri, faceNormal), s1 = Vector3.Dot(p1 - onTri, faceNormal);
        float above = MathF.Max(s0, s1), below = MathF.Min(s0, s1);
        contact = above >= -below
            ? new CapsuleContact(faceNormal, r - below, onTri)
            : new CapsuleContact(-faceNormal, r + above, onTri);
        return true;
    }

    private static void Consider(ref (Vector3, Vector3) best, ref float bestSqr, (Vector3, Vector3) candidate)
    {
        float sqr = (candidate.Item1 - candidate.Item2).sqrMagnitude;
        if (sqr < bestSqr)
        {
            best = candidate;
            bestSqr = sqr;
        }
    }
}

/// <summary>An overlap of a capsule with a shape: the unit direction that frees the capsule, how far, and the touched point.</summary>
internal readonly record struct CapsuleContact(Vector3 Normal, float Depth, Vector3 Point);
