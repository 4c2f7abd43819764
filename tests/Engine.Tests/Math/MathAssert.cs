/*
 * Assertions with a tolerance for floats, vectors, rotations, matrices and angles, for use where
 * rounding rules out exact equality. Each reduces the comparison to one or more numbers, accepts a
 * value equal to the tolerance, and puts the offending values in the failure message.
 */
namespace Engine.Tests.Math;

internal static class MathAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // The tolerance bounds the length of the difference, not each component separately.
        Assert.True(
            (expected - actual).magnitude <= tolerance,
            $"expected {expected.ToString("F5")} but got {actual.ToString("F5")}");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        // NaN on either side fails, because a comparison with NaN is false. Two equal infinities
        // fail as well, since their difference is NaN.
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected:R} but got {actual:R}");
    }

    /// <summary>Same rotation, whichever sign the quaternion carries.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        var angle = Quaternion.Angle(expected, actual);
        Assert.True(angle <= toleranceDegrees, $"rotations differ by {angle}° ({expected} vs {actual})");
    }

    public static void NearIdentity(Matrix4x4 m, float tolerance = 1e-4f)
    {
        for (var i = 0; i < 16; i++)
        {
            // The diagonal of a 4 by 4 matrix sits at indices 0, 5, 10 and 15, the multiples of 5.
            var expected = i % 5 == 0 ? 1f : 0f;
            Assert.True(MathF.Abs(m[i] - expected) <= tolerance, $"element {i} is {m[i]}:\n{m}");
        }
    }

    /// <summary>Compares angles in degrees modulo 360, so 359.9999 matches 0.</summary>
    public static void NearAngle(float expected, float actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(Mathf.DeltaAngle(expected, actual)) <= tolerance, $"expected {expected}° but got {actual}°");
    }
}
