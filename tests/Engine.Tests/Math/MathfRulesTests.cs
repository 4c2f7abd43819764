/*
 * Fixes the numeric rules of the scalar helpers, vectors and random generator, with most of the
 * weight on edge cases such as reversed bounds, halves, wrapped angles, zero vectors and a zero
 * time step. Tables cover the helpers that map inputs straight to a result. Separate tests follow
 * the ones that carry state between calls: the velocity of SmoothDamp and the global state of
 * Random. Tests that depend on such state set it themselves, and the one that changes the current
 * culture restores it.
 */
using System.Globalization;

namespace Engine.Tests.Math;

public class MathfRulesTests
{
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    // min > max: below min gives min, else above max gives max. Never an exception.
    [InlineData(5f, 10f, 0f, 10f)]
    [InlineData(12f, 10f, 0f, 0f)]
    [InlineData(-3f, 10f, 0f, 10f)]
    public void Clamp_Checks_Min_Before_Max_And_Never_Throws(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, Mathf.Clamp(value, min, max));
        // The inputs are whole numbers, so the casts lose nothing and the integer overload can be
        // held to the same results.
        Assert.Equal((int)expected, Mathf.Clamp((int)value, (int)min, (int)max));
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(-1.5f, -2f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(2.6f, 3f)]
    public void Round_Sends_Halves_To_The_Even_Neighbour(float value, float expected)
    {
        // A result of negative zero for -0.5 would pass too, because the two zeros compare equal.
        Assert.Equal(expected, Mathf.Round(value));
        Assert.Equal((int)expected, Mathf.RoundToInt(value));
    }

    /// <summary>
    /// The calls run while the table is built, and the text in each row lets a failure name its
    /// call. SmoothStep weights t as 3t² - 2t³, so 0.25 gives 0.15625 and, over 0 to 10, 1.5625.
    /// DeltaAngle takes the short way round and keeps the positive sign at exactly half a turn: 181
    /// becomes -179, but 540 becomes 180.
    /// </summary>
    public static TheoryData<string, float, float> AngleAndWrapCases => new()
    {
        { "SmoothStep(0, 10, 0.5)", Mathf.SmoothStep(0, 10, 0.5f), 5f },
        { "SmoothStep(0, 10, 0.25)", Mathf.SmoothStep(0, 10, 0.25f), 1.5625f },
        { "SmoothStep(2, 4, -1)", Mathf.SmoothStep(2, 4, -1f), 2f },
        { "SmoothStep(2, 4, 3)", Mathf.SmoothStep(2, 4, 3f), 4f },
        { "DeltaAngle(10, 350)", Mathf.DeltaAngle(10, 350), -20f },
        { "DeltaAngle(350, 10)", Mathf.DeltaAngle(350, 10), 20f },
        { "DeltaAngle(0, 180)", Mathf.DeltaAngle(0, 180), 180f },
        { "DeltaAngle(0, 181)", Mathf.DeltaAngle(0, 181), -179f },
        { "DeltaAngle(0, 540)", Mathf.DeltaAngle(0, 540), 180f },
        { "DeltaAngle(-720, 45)", Mathf.DeltaAngle(-720, 45), 45f },
        { "Repeat(5.5, 2)", Mathf.Repeat(5.5f, 2), 1.5f },
        { "Repeat(-0.5, 2)", Mathf.Repeat(-0.5f, 2), 1.5f },
        { "Repeat(4, 2)", Mathf.Repeat(4, 2), 0f },
        { "PingPong(0.5, 1)", Mathf.PingPong(0.5f, 1), 0.5f },
        { "PingPong(1.25, 1)", Mathf.PingPong(1.25f, 1), 0.75f },
        { "PingPong(3, 2)", Mathf.PingPong(3, 2), 1f },
        { "PingPong(-0.5, 1)", Mathf.PingPong(-0.5f, 1), 0.5f },
        { "LerpAngle(350, 10, 0.5)", Mathf.LerpAngle(350, 10, 0.5f), 360f },
        { "MoveTowardsAngle(350, 10, 5)", Mathf.MoveTowardsAngle(350, 10, 5), 355f },
        { "InverseLerp(2, 2, 5)", Mathf.InverseLerp(2, 2, 5), 0f },
        { "InverseLerp(10, 20, 12.5)", Mathf.InverseLerp(10, 20, 12.5f), 0.25f },
        { "Sign(0)", Mathf.Sign(0f), 1f },
        { "Sign(-0.1)", Mathf.Sign(-0.1f), -1f },
        { "NextPowerOfTwo(65)", Mathf.NextPowerOfTwo(65), 128f },
        { "ClosestPowerOfTwo(90)", Mathf.ClosestPowerOfTwo(90), 64f },
        { "GammaToLinearSpace(0.5)", Mathf.GammaToLinearSpace(0.5f), 0.21404114f },
        { "LinearToGammaSpace(GammaToLinearSpace(0.7))", Mathf.LinearToGammaSpace(Mathf.GammaToLinearSpace(0.7f)), 0.7f },
    };

    [Theory]
    [MemberData(nameof(AngleAndWrapCases))]
    public void Interpolation_Angle_And_Wrap_Helpers_Give_The_Tabled_Values(string call, float actual, float expected)
    {
        // This compares plain numbers and not angles, so 360 would not pass for 0. LerpAngle from
        // 350 to 10 adds half of the 20 degree difference and must give 360, without wrapping.
        Assert.True(MathF.Abs(expected - actual) <= 1e-4f, $"{call} gave {actual}, expected {expected}");
    }

    [Fact]
    public void SmoothDamp_Approaches_Without_Overshoot_And_Stays_Finite_When_Time_Stands_Still()
    {
        float value = 0f, velocity = 0f, previous = 0f;
        for (var i = 0; i < 120; i++)
        {
            // The velocity is read and written on each call, so the same variable has to be passed
            // throughout. The loop covers 120 / 60 = 2 seconds, several times the smoothing time
            // of 0.3.
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.3f, Mathf.Infinity, 1f / 60f);
            Assert.True(value >= previous && value <= 10f, $"step {i}: {value}");
            previous = value;
        }

        MathAssert.Near(10f, value, 0.01f);

        // At rest on the target with a paused clock: no 0/0 in the carried velocity.
        var v = 0f;
        Assert.Equal(3f, Mathf.SmoothDamp(3f, 3f, ref v, 0.3f, Mathf.Infinity, 0f));
        Assert.False(float.IsNaN(v));
        var vv = Vector3.zero;
        Assert.Equal(Vector3.one, Vector3.SmoothDamp(Vector3.one, Vector3.one, ref vv, 0.3f, Mathf.Infinity, 0f));
        Assert.False(float.IsNaN(vv.x));

        // The speed limit holds.
        var limited = 0f;
        // At 5 units a second for 0.1 seconds the value may move 0.5 at most, however far away the
        // target is.
        Assert.True(Mathf.SmoothDamp(0f, 100f, ref limited, 0.1f, 5f, 0.1f) <= 0.5f);
    }

    [Fact]
    public void Vector_Equality_Is_Approximate_But_Equals_Is_Exact_And_Text_Is_Invariant()
    {
        var a = new Vector3(1, 2, 3);
        // The two probes bracket the cut-off of the operator: a difference of 0.000005 counts as
        // equal and 0.00002 does not.
        Assert.True(a == new Vector3(1.000005f, 2, 3));
        Assert.False(a == new Vector3(1.00002f, 2, 3));
        // Equals has to be exact, since hashed collections use it together with the hash code, and
        // an approximate match could pair values with different hashes.
        Assert.False(a.Equals(new Vector3(1.000005f, 2, 3)));
        Assert.True(Quaternion.Euler(10, 20, 30) == Quaternion.Euler(10, 20, 30.0001f));

        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting that followed the current culture would
            // give 1,00 here.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("(1.00, 2.00, 3.00)", a.ToString());
            Assert.Equal("(1.5, 2.0, 3.0)", new Vector3(1.5f, 2, 3).ToString("F1"));
            Assert.Equal("(0.25, -1.00)", new Vector2(0.25f, -1).ToString());
            Assert.Equal("(3, -4)", new Vector2Int(3, -4).ToString());
            Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Color(1, 0.5f, 0).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Vector_Helpers_Follow_The_Left_Handed_Cross_And_Degenerate_Inputs_Give_Zero()
    {
        MathAssert.Near(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
        // A length of 0.000001 is too short to give a reliable direction, so the result is zero
        // and not a unit vector.
        Assert.Equal(Vector3.zero, new Vector3(1e-6f, 0, 0).normalized);
        Assert.Equal(0f, Vector3.Angle(Vector3.zero, Vector3.up));
        // The axis decides the sign: seen about up, turning from forward to right is positive, the
        // same sense as a positive yaw.
        MathAssert.Near(90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up));
        MathAssert.Near(-90f, Vector3.SignedAngle(Vector3.right, Vector3.forward, Vector3.up));
        // The normal has length 3, so the projection must divide by its squared length: 15 / 9 * 3
        // = 5 is removed from y. Assuming a unit normal would remove 45.
        MathAssert.Near(new Vector3(1, 0, 1), Vector3.ProjectOnPlane(new Vector3(1, 5, 1), Vector3.up * 3));
        MathAssert.Near(new Vector3(1, 1, 0), Vector3.Reflect(new Vector3(1, -1, 0), Vector3.up));
        MathAssert.Near(new Vector3(3, 0, 0), Vector3.ClampMagnitude(new Vector3(10, 0, 0), 3));
        MathAssert.Near(new Vector3(1, 0, 0), Vector3.MoveTowards(Vector3.zero, new Vector3(5, 0, 0), 1));
        MathAssert.Near(new Vector3(0, 0, 2), Vector3.Slerp(new Vector3(2, 0, 0), new Vector3(0, 0, 2), 1f));
        // Slerp follows the arc and keeps length 1; a straight blend would give (0.5, 0, 0.5).
        MathAssert.Near(new Vector3(0.70710677f, 0, 0.70710677f), Vector3.Slerp(Vector3.right, Vector3.forward, 0.5f));
    }

    [Fact]
    public void Random_Repeats_From_A_Seed_And_Keeps_Int_Max_Exclusive()
    {
        Random.InitState(1234);
        // ToArray makes the draws happen now. A lazy sequence would draw only when compared, after
        // the generator had been reseeded.
        var first = Enumerable.Range(0, 20).Select(_ => Random.Range(0, 1000)).ToArray();
        // Saved after 20 draws and before the next one, so restoring it must reproduce exactly
        // that next value.
        var saved = Random.state;
        var next = Random.value;
        Random.InitState(1234);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => Random.Range(0, 1000)).ToArray());
        Random.state = saved;
        Assert.Equal(next, Random.value);

        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            // The possible results are -2 to 2, five values. The sequence still follows from the
            // seed above, so the count checked after the loop does not vary between runs.
            var r = Random.Range(-2, 3);
            Assert.InRange(r, -2, 2);
            seen.Add(r);
            Assert.InRange(Random.Range(1.5f, 2.5f), 1.5f, 2.5f);
            Assert.InRange(Random.insideUnitSphere.magnitude, 0f, 1.0001f);
            MathAssert.Near(1f, Random.onUnitSphere.magnitude, 1e-4f);
        }

        Assert.Equal(5, seen.Count);
        // An empty range returns its minimum and does not throw.
        Assert.Equal(7, Random.Range(7, 7));
        Assert.Equal(int.MinValue, Random.Range(int.MinValue, int.MinValue + 1));
    }
}
