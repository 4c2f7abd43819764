/*
 * Checks how ResourceProfile pairs begin and end samples by kind and name and sums their
 * durations. The tests switch AppConst.EnableProfile themselves and let time pass only through the
 * manual clock, so the expected milliseconds are exact. ResourceWorld destroys the profile
 * instance on disposal, which keeps totals from leaking into the next test.
 */
using Framework.Foundation;
using Framework.Resources;

namespace Framework.Tests.Resources;

public sealed class ResourceProfileTests : IDisposable
{
    private readonly ResourceWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Nothing_Is_Recorded_While_Profiling_Is_Off()
    {
        AppConst.EnableProfile = false;
        var profile = ResourceProfile.Instance;
        profile.BeginSample("LoadAB", "a.ab");
        profile.EndSample("LoadAB", "a.ab");
        // This end has no begin and would warn if profiling were on; switched off, it stays
        // silent.
        profile.EndSample("LoadAB", "b.ab");

        Assert.Null(profile.GetInfo("LoadAB", "a.ab"));
        Assert.False(_world.Logged("Loss BeginSample"));
    }

    [Fact]
    public void Nested_Samples_Pair_Last_In_First_Out_And_Add_Up()
    {
        AppConst.EnableProfile = true;
        var profile = ResourceProfile.Instance;
        profile.BeginSample("LoadAB", "a.ab");
        _world.Clock.Advance(TimeSpan.FromMilliseconds(100));
        profile.BeginSample("LoadAB", "a.ab");
        _world.Clock.Advance(TimeSpan.FromMilliseconds(10));
        profile.EndSample("LoadAB", "a.ab");
        _world.Clock.Advance(TimeSpan.FromMilliseconds(5));
        profile.EndSample("LoadAB", "a.ab");

        var info = profile.GetInfo("LoadAB", "a.ab")!.Value;
        Assert.Equal(2u, info.count);
        // The inner sample lasts 10 ms and the outer 100 + 10 + 5 = 115 ms, so nested time is
        // counted twice and the total is 125.
        Assert.Equal(10 + 115, info.time, precision: 6);
        // With both samples closed there is no running time to give, though GetInfo keeps the
        // total.
        Assert.Equal(-1, profile.GetTime("LoadAB", "a.ab"));
    }

    [Fact]
    public void An_End_Without_A_Begin_Warns_And_Changes_Nothing()
    {
        AppConst.EnableProfile = true;
        var profile = ResourceProfile.Instance;
        profile.BeginSample("LoadAsset", "x.png");
        profile.EndSample("LoadAsset", "x.png");
        profile.EndSample("LoadAsset", "x.png");
        // The same name under another kind is a separate key, so the LoadAsset begin cannot match
        // it.
        profile.EndSample("LoadAB", "x.png");

        Assert.True(_world.Logged("EndSample [LoadAsset x.png] Loss BeginSample"));
        Assert.True(_world.Logged("EndSample [LoadAB x.png] Loss BeginSample"));
        Assert.Equal(1u, profile.GetInfo("LoadAsset", "x.png")!.Value.count);
        Assert.Null(profile.GetInfo("LoadAB", "x.png"));
    }
}
