/*
 * Checks rotations, matrices, projections, planes and boxes against vectors worked out by hand,
 * and often checks one route against another, such as a quaternion against the matrix built from
 * it. Most comparisons go through MathAssert with a tolerance, while values a matrix should store
 * untouched are compared exactly. World space has +z ahead, but the projection matrices expect a
 * view space with -z ahead, so a test that joins the two has to flip z in between.
 */
namespace Engine.Tests.Math;

/// <summary>Pins the space conventions every other part relies on: handedness, Euler order, matrix layout, clip range.</summary>
public class GeometryConventionsTests
{
    /// <summary>
    /// Tracing (90, 90, 0) on the right vector: pitch turns about x and leaves it alone, then yaw
    /// carries it to (0, 0, -1). With yaw first it would reach (0, 0, -1) and pitch would then lift
    /// it to (0, 1, 0).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerRotations => new()
    {
        // Positive pitch looks down; positive yaw turns forward to the right.
        { new Vector3(90, 0, 0), Vector3.forward, new Vector3(0, -1, 0) },
        { new Vector3(-90, 0, 0), Vector3.forward, new Vector3(0, 1, 0) },
        { new Vector3(0, 90, 0), Vector3.forward, new Vector3(1, 0, 0) },
        { new Vector3(0, 90, 0), Vector3.right, new Vector3(0, 0, -1) },
        { new Vector3(0, 0, 90), Vector3.right, new Vector3(0, 1, 0) },

        // Order: z first, then x, then y. Each case gives a different answer under any other order.
        { new Vector3(90, 90, 0), Vector3.right, new Vector3(0, 0, -1) },
        { new Vector3(90, 0, 90), Vector3.right, new Vector3(0, 0, 1) },
        { new Vector3(0, 90, 90), Vector3.right, new Vector3(0, 1, 0) },

        // Orbit at pitch 30, yaw 90: the view direction points right and down.
        { new Vector3(30, 90, 0), Vector3.forward, new Vector3(0.8660254f, -0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(EulerRotations))]
    public void Euler_Rotates_Y_After_X_After_Z_In_A_Left_Handed_Space(Vector3 euler, Vector3 input, Vector3 expected)
    {
        var q = Quaternion.Euler(euler);

        MathAssert.Near(expected, q * input);
        MathAssert.Near(expected, Matrix4x4.Rotate(q).MultiplyVector(input));
        // A quaternion product applies its rightmost factor first, so this one turns about z, then
        // x, then y.
        MathAssert.SameRotation(Quaternion.AngleAxis(euler.y, Vector3.up) * Quaternion.AngleAxis(euler.x, Vector3.right)
            * Quaternion.AngleAxis(euler.z, Vector3.forward), q);
    }

    /// <summary>
    /// Angles come back wrapped, so -10 reads as 350 and 400 as 40. A pitch of 180 returns as yaw
    /// 180 and roll 180, which is the same orientation described with a level pitch.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-10f, -20f, -30f, 350f, 340f, 330f)]
    [InlineData(45f, 400f, 0f, 45f, 40f, 0f)]
    [InlineData(180f, 0f, 0f, 0f, 180f, 180f)]
    [InlineData(89f, 30f, 20f, 89f, 30f, 20f)]
    [InlineData(90f, 30f, 0f, 90f, 30f, 0f)]
    [InlineData(-90f, 45f, 0f, 270f, 45f, 0f)]
    // Gimbal lock: looking straight down, z and y turn about the same axis, so z folds into y (y − z).
    [InlineData(90f, 30f, 20f, 90f, 10f, 0f)]
    // Looking straight up the fold is y + z.
    [InlineData(-90f, 30f, 20f, 270f, 50f, 0f)]
    public void EulerAngles_Reads_Back_The_Same_Decomposition_In_Range(
        float x, float y, float z, float ex, float ey, float ez)
    {
        var q = Quaternion.Euler(x, y, z);
        var e = q.eulerAngles;

        Assert.InRange(e.x, 0f, 359.99999f);
        Assert.InRange(e.y, 0f, 359.99999f);
        Assert.InRange(e.z, 0f, 359.99999f);
        MathAssert.NearAngle(ex, e.x, 0.05f);
        MathAssert.NearAngle(ey, e.y, 0.05f);
        MathAssert.NearAngle(ez, e.z, 0.05f);
        // Rebuilding the rotation catches angles that are each in range but together describe
        // another orientation.
        MathAssert.SameRotation(q, Quaternion.Euler(e), 0.05f);
    }

    /// <summary>
    /// The inputs (0, 5, 0) and (0, -1, 0) are parallel to the up axis, where the cross product of
    /// up and forward vanishes. A horizontal right axis must still be found for them.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(3f, 0f, 0f)]
    [InlineData(0f, 0f, -2f)]
    [InlineData(1f, 2f, 3f)]
    [InlineData(-4f, -1f, 0.5f)]
    [InlineData(0f, 5f, 0f)]
    [InlineData(0f, -1f, 0f)]
    public void LookRotation_Turns_Forward_Onto_The_Direction_And_Its_Inverse_Turns_It_Back(float x, float y, float z)
    {
        var direction = new Vector3(x, y, z);
        var q = Quaternion.LookRotation(direction);

        MathAssert.Near(direction.normalized, q * Vector3.forward);
        // A rotation keeps length, so the inverse returns the forward axis scaled by the length of
        // the input.
        MathAssert.Near(Vector3.forward * direction.magnitude, Quaternion.Inverse(q) * direction);
        // A right axis perpendicular to world up means the view has no roll.
        MathAssert.Near(0f, Vector3.Dot(q * Vector3.right, Vector3.up), 1e-4f);
        // For straight up or down the rotated up axis is horizontal, so its y is zero and may fall
        // slightly below through rounding.
        Assert.True((q * Vector3.up).y >= -1e-5f, "the rolled up axis must not point down");
    }

    [Fact]
    public void LookRotation_With_Zero_Forward_Is_Identity_And_AngleAxis_Matches_Euler_Yaw()
    {
        // A zero vector has no direction to look in; the result must be exactly the identity and
        // not NaN.
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));
        MathAssert.Near(new Vector3(0, 0, -1), Quaternion.AngleAxis(90f, Vector3.up) * Vector3.right);
        MathAssert.SameRotation(Quaternion.Euler(0, 90, 0), Quaternion.AngleAxis(90f, Vector3.up));
        MathAssert.Near(Vector3.up, Quaternion.FromToRotation(Vector3.forward, Vector3.up) * Vector3.forward);
        // For opposite vectors the cross product is zero and any perpendicular axis will do, so
        // only the turned vector is checked and not the rotation itself.
        MathAssert.Near(Vector3.back, Quaternion.FromToRotation(Vector3.forward, Vector3.back) * Vector3.forward);
    }

    /// <summary>
    /// The third pose has a pitch of 89.9, close to gimbal lock. The fourth mirrors x, so its
    /// determinant is -2.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { new Vector3(1, 2, 3), new Vector3(10, 20, 30), new Vector3(1, 1, 1) },
        { new Vector3(-5, 0, 8), new Vector3(0, 90, 0), new Vector3(2, 3, 4) },
        { new Vector3(0, 0, 0), new Vector3(89.9f, -45, 170), new Vector3(0.5f, 0.5f, 2) },
        { new Vector3(7, -3, 1), new Vector3(30, 60, 90), new Vector3(-1, 2, 1) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void TRS_Is_Column_Major_Composes_Scale_Rotate_Translate_And_Inverts(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var rot = Quaternion.Euler(euler);
        var m = Matrix4x4.TRS(pos, rot, scale);
        var p = new Vector3(0.3f, -1.7f, 2.2f);

        // Elements 12, 13 and 14 are the translation; [row, col] and m<row><col> agree with i = col*4 + row.
        Assert.Equal(pos.x, m[12]);
        Assert.Equal(pos.y, m[13]);
        Assert.Equal(pos.z, m[14]);
        Assert.Equal(m.m03, m[0, 3]);
        // m12 is row 1, column 2, at index 2 * 4 + 1 = 9, and m21 is at 1 * 4 + 2 = 6. A row-major
        // layout would swap the two.
        Assert.Equal(m.m12, m[9]);
        Assert.Equal(m.m21, m[6]);
        Assert.Equal(m.m12, m[1, 2]);
        Assert.Equal(new Vector4(pos.x, pos.y, pos.z, 1), m.GetColumn(3));
        MathAssert.Near(pos, m.GetPosition());

        var expected = pos + rot * Vector3.Scale(scale, p);
        MathAssert.Near(expected, m.MultiplyPoint(p));
        // The bottom row of this matrix is (0, 0, 0, 1), so w stays 1 and the variant without the
        // perspective divide must agree with the full one.
        MathAssert.Near(expected, m.MultiplyPoint3x4(p));
        // A vector is a direction, so the translation must not be added.
        MathAssert.Near(rot * Vector3.Scale(scale, p), m.MultiplyVector(p));
        var composed = Matrix4x4.Translate(pos) * Matrix4x4.Rotate(rot) * Matrix4x4.Scale(scale);
        MathAssert.Near(expected, composed.MultiplyPoint(p));

        MathAssert.NearIdentity(m * m.inverse);
        MathAssert.NearIdentity(m.inverse * m);
        // Rotation has determinant 1 and translation adds nothing, which leaves the product of the
        // three scales.
        MathAssert.Near(scale.x * scale.y * scale.z, m.determinant, 1e-3f);
        Assert.True(m.ValidTRS());
        // With a mirrored axis, other pairs of scale and rotation give the same matrix. Scale and
        // rotation must therefore be recovered as the pair that went in, with the minus sign on x.
        MathAssert.Near(scale, m.lossyScale);
        MathAssert.SameRotation(rot, m.rotation, 0.05f);
    }

    [Fact]
    public void Singular_Matrix_Inverts_To_Zero_And_Matrix_Product_Order_Applies_Right_First()
    {
        // A zero scale on y makes the determinant 0; the inverse is then the zero matrix, with no
        // exception and no NaN.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1, 0, 1)).inverse);
        var a = Matrix4x4.Translate(new Vector3(5, 0, 0));
        var b = Matrix4x4.Rotate(Quaternion.Euler(0, 90, 0));

        // a * b rotates first, then moves.
        MathAssert.Near(new Vector3(6, 0, 0), (a * b).MultiplyPoint(Vector3.forward));
        // The move comes first here: the origin goes to (5, 0, 0), and the yaw of 90 turns that to
        // (0, 0, -5).
        MathAssert.Near(new Vector3(0, 0, -5), (b * a).MultiplyPoint(Vector3.zero));
    }

    [Theory]
    [InlineData(60f, 1.5f, 0.3f, 1000f)]
    [InlineData(90f, 1f, 1f, 10f)]
    [InlineData(30f, 0.5f, 0.01f, 50f)]
    public void Perspective_Maps_Near_And_Far_To_Minus_One_And_One_Looking_Down_Minus_Z(
        float fov, float aspect, float near, float far)
    {
        var p = Matrix4x4.Perspective(fov, aspect, near, far);
        // The field of view is the vertical one, so the near plane's half width is this value
        // times the aspect. At 90 degrees with near = 1 and aspect 1 the corner is (1, 1, -1).
        var halfHeight = near * MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);

        MathAssert.Near(-1f, p.MultiplyPoint(new Vector3(0, 0, -near)).z, 1e-4f);
        MathAssert.Near(1f, p.MultiplyPoint(new Vector3(0, 0, -far)).z, 1e-3f);
        MathAssert.Near(new Vector3(1, 1, -1), p.MultiplyPoint(new Vector3(halfHeight * aspect, halfHeight, -near)), 1e-3f);
        // This product keeps w, unlike MultiplyPoint, which divides by it. Before the divide, a
        // depth of -1 on the near plane means z = -w.
        var clip = p * new Vector4(0, 0, -near, 1);
        MathAssert.Near(-clip.w, clip.z, 1e-5f);

        // Near and far are positive distances ahead of the viewer, so the matching points have
        // negative z.
        var o = Matrix4x4.Ortho(-2, 2, -1, 1, near, far);
        MathAssert.Near(new Vector3(-1, -1, -1), o.MultiplyPoint(new Vector3(-2, -1, -near)));
        MathAssert.Near(new Vector3(1, 1, 1), o.MultiplyPoint(new Vector3(2, 1, -far)), 1e-3f);
    }

    /// <summary>
    /// The camera used below sees z from -1.7 to 98, so the box at z = 200 lies past the far plane.
    /// The box of size 500 encloses the whole frustum with every corner outside it, and must still
    /// count as visible.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> FrustumBoxes => new()
    {
        { new Vector3(0, 0, 10), Vector3.one, true },
        { new Vector3(0, 0, -10), Vector3.one, false },
        { new Vector3(-100, 0, 10), Vector3.one, false },
        { new Vector3(0, 50, 10), Vector3.one, false },
        { new Vector3(0, 0, 200), Vector3.one, false },
        { new Vector3(0, 0, 0.5f), Vector3.one, true },
        { new Vector3(0, 0, 10), new Vector3(500, 500, 500), true },
    };

    [Theory]
    [MemberData(nameof(FrustumBoxes))]
    public void Frustum_Planes_Face_Inwards_In_Order_And_Cull_Boxes_Outside(Vector3 center, Vector3 size, bool visible)
    {
        // A camera at (0, 0, -2) looking along +z; its view space looks down -z.
        var camera = Matrix4x4.TRS(new Vector3(0, 0, -2), Quaternion.identity, Vector3.one);
        // The inverse acts first and gives camera space with +z ahead; the scale then flips z to
        // suit the projection. Without the flip, everything in front of the camera would count as
        // behind it.
        var worldToCamera = Matrix4x4.Scale(new Vector3(1, 1, -1)) * camera.inverse;
        var planes = GeometryUtility.CalculateFrustumPlanes(Matrix4x4.Perspective(60, 1, 0.3f, 100) * worldToCamera);

        Assert.Equal(6, planes.Length);
        Assert.True(planes[0].normal.x > 0, "left");
        Assert.True(planes[1].normal.x < 0, "right");
        Assert.True(planes[2].normal.y > 0, "bottom");
        Assert.True(planes[3].normal.y < 0, "top");
        Assert.True(planes[4].normal.z > 0, "near");
        Assert.True(planes[5].normal.z < 0, "far");
        // The planes are measured from the camera at z = -2, so near is at -2 + 0.3 = -1.7 and far
        // at -2 + 100 = 98.
        MathAssert.Near(0f, planes[4].GetDistanceToPoint(new Vector3(0, 0, -1.7f)), 1e-4f);
        MathAssert.Near(0f, planes[5].GetDistanceToPoint(new Vector3(0, 0, 98)), 1e-2f);
        Assert.Equal(visible, GeometryUtility.TestPlanesAABB(planes, new Bounds(center, size)));
    }

    /// <summary>
    /// Distance runs along the normalised direction: from height 5 along (1, -1, 0) it is 5 times
    /// the square root of 2, about 7.071. A plane behind the origin gives false but still reports
    /// -5, and a parallel ray gives false with 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, true, 5f)]
    [InlineData(0f, 5f, 0f, 1f, -1f, 0f, true, 7.0710678f)]
    [InlineData(0f, 5f, 0f, 0f, 1f, 0f, false, -5f)]
    [InlineData(0f, 5f, 0f, 1f, 0f, 0f, false, 0f)]
    public void Plane_Raycast_Reports_Distance_Ahead_Behind_And_Parallel(
        float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float enter)
    {
        var ground = new Plane(Vector3.up, Vector3.zero);
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));

        Assert.Equal(hit, ground.Raycast(ray, out var distance));
        MathAssert.Near(enter, distance, 1e-4f);
        if (hit)
        {
            MathAssert.Near(0f, ray.GetPoint(distance).y, 1e-4f);
        }
    }

    [Fact]
    public void Plane_Built_From_Points_Measures_Signed_Distance_And_Projects()
    {
        // The normal is the cross product of the edges to the second and third points, (0, 0, 1)
        // and (1, 0, 0), which is up. Swapping two points would turn it down and reverse every
        // sign below.
        var plane = new Plane(new Vector3(0, 2, 0), new Vector3(0, 2, 1), new Vector3(1, 2, 0));

        MathAssert.Near(Vector3.up, plane.normal);
        MathAssert.Near(3f, plane.GetDistanceToPoint(new Vector3(4, 5, 6)));
        Assert.False(plane.GetSide(new Vector3(0, 1, 0)));
        MathAssert.Near(new Vector3(4, 2, 6), plane.ClosestPointOnPlane(new Vector3(4, 5, 6)));
    }

    [Fact]
    public void Bounds_Encapsulate_Grows_From_An_Empty_Box_At_The_First_Point()
    {
        var corners = new[] { new Vector3(0, 0, 0), new Vector3(0, 2, 0), new Vector3(3, 2, 0), new Vector3(3, 0, 0) };
        // The box starts at a point of the data because Encapsulate only grows it; whatever it is
        // seeded with stays inside.
        var b = new Bounds(corners[0], Vector3.zero);
        foreach (var c in corners.Skip(1))
        {
            b.Encapsulate(c);
        }

        MathAssert.Near(new Vector3(1.5f, 1, 0), b.center);
        MathAssert.Near(new Vector3(3, 2, 0), b.size);

        // This box spans (-1, -1, 4) to (1, 1, 6), so it lowers the minimum on x and y and raises
        // the maximum on z only.
        b.Encapsulate(new Bounds(new Vector3(0, 0, 5), new Vector3(2, 2, 2)));
        MathAssert.Near(new Vector3(-1, -1, 0), b.min);
        MathAssert.Near(new Vector3(3, 2, 6), b.max);
        // The maximum corner counts as inside, unlike the maximum edges of a Rect.
        Assert.True(b.Contains(new Vector3(3, 2, 6)));
        Assert.False(b.Contains(new Vector3(3.01f, 2, 6)));
        MathAssert.Near(new Vector3(3, 2, 6), b.ClosestPoint(new Vector3(10, 10, 10)));

        Assert.True(b.IntersectRay(new Ray(new Vector3(1, 1, -10), Vector3.forward), out var enter));
        MathAssert.Near(10f, enter);
        // The box lies behind this ray, and an intersection at a negative distance must not count.
        Assert.False(b.IntersectRay(new Ray(new Vector3(1, 1, -10), Vector3.back)));
    }
}
