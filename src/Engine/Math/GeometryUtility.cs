namespace Engine;

/// <summary>Frustum planes and box-versus-frustum tests.</summary>
public static class GeometryUtility
{
    /// <summary>
    /// The six planes of the view volume of a GL-style world-to-clip matrix, normals pointing inside, in the order
    /// left, right, bottom, top, near, far.
    /// </summary>
    public static Plane[] CalculateFrustumPlanes(Matrix4x4 worldToProjectionMatrix)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(worldToProjectionMatrix, planes);
        return planes;
    }

    /// <summary>Fills planes (at least six) with the frustum planes; see <see cref="CalculateFrustumPlanes(Matrix4x4)"/>.</summary>
    public static void CalculateFrustumPlanes(Matrix4x4 worldToProjectionMatrix, Plane[] planes)
    {
        ArgumentNullException.ThrowIfNull(planes);
        if (planes.Length < 6)
        {
            throw new ArgumentException("Planes array must be of length 6.", nameof(planes));
        }

        var m = worldToProjectionMatrix;
        var row0 = m.GetRow(0);
        var row1 = m.GetRow(1);
        var row2 = m.GetRow(2);
        var row3 = m.GetRow(3);

        // A point is inside when -w <= x, y, z <= w in clip space; each inequality is a plane w ± row = 0.
        planes[0] = FromRow(row3 + row0);
        planes[1] = FromRow(row3 - row0);
        planes[2] = FromRow(row3 + row1);
        planes[3] = FromRow(row3 - row1);
        planes[4] = FromRow(row3 + row2);
        planes[5] = FromRow(row3 - row2);
    }

    /// <summary>
    /// False when the box lies wholly outside one of the planes (on its negative side); true otherwise, which
    /// includes boxes near a frustum corner that touch no part of the volume.
    /// </summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(planes);
        var c = bounds.center;
        var e = bounds.extents;
        foreach (var plane in planes)
        {
            var n = plane.normal;
            var reach = MathF.Abs(n.x) * e.x + MathF.Abs(n.y) * e.y + MathF.Abs(n.z) * e.z;
            if (Vector3.Dot(n, c) + plane.distance + reach < 0f)
            {
                return false;
            }
        }

        return true;
    }

    private static Plane FromRow(Vector4 row)
    {
        var n = new Vector3(row.x, row.y, row.z);
        var len = n.magnitude;
        if (len < 1e-20f)
        {
            return new Plane { normal = Vector3.zero, distance = row.w };
        }

        return new Plane { normal = n / len, distance = row.w / len };
    }
}
