/*
 * Checks the clocks of particle systems, legacy animations and animators against stepped time.
 * System builds a playing particle system, optionally under a parent, and the tests step the frame
 * host, send play, pause, stop or simulate requests, and read the time or state that results.
 */
namespace Engine.Tests.Animation;

/// <summary>Particle systems and legacy animations keep the timing the effects rely on.</summary>
public sealed class ParticleSystemTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The system is already on an active object when its settings are written, so it relies on
    /// them being applied before the first frame is stepped.
    /// </summary>
    private static ParticleSystem System(string name, float duration, bool loop, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null)
        {
            go.transform.SetParent(parent);
        }

        var p = go.AddComponent<ParticleSystem>();
        var main = p.main;
        main.duration = duration;
        main.loop = loop;
        return p;
    }

    /// <summary>
    /// A system that ends holds its time at the duration, 1 rather than 1.1, while a looping one
    /// carries the remainder over: 1.25 becomes 0.25.
    /// </summary>
    [Theory]
    [InlineData(false, 0.9f, true, 0.9f)]
    [InlineData(false, 1.1f, false, 1f)]
    [InlineData(true, 1.25f, true, 0.25f)]
    public void A_System_Plays_On_Waking_And_One_That_Does_Not_Loop_Stops_At_Its_Duration(bool loop, float seconds, bool playing, float time)
    {
        var p = System("sparks", 1f, loop);

        _host.StepSeconds(seconds, 0.05f);

        Assert.Equal(playing, p.isPlaying);
        Assert.Equal(time, p.time, 3);
    }

    [Fact]
    public void Pause_Stop_And_Simulate_Reach_The_Children_Unless_Told_Otherwise()
    {
        var parent = System("burst", 10f, true);
        var child = System("smoke", 10f, true, parent.transform);
        _host.StepFrames(4, 0.05f);

        parent.Pause();
        _host.StepFrames(4, 0.05f);
        Assert.True(parent.isPaused && child.isPaused);
        Assert.Equal(0.2f, child.time, 3);

        // Without the children the parent jumps to 3 and the child keeps the 0.2 it was paused at.
        // Passing restart as false adds to the current time, so 1 more second makes 4.
        parent.Simulate(3f, withChildren: false);
        Assert.Equal((3f, 0.2f), (parent.time, child.time));
        parent.Simulate(1f, withChildren: false, restart: false);
        Assert.Equal(4f, parent.time, 3);

        parent.Stop();
        Assert.True(parent.isStopped && child.isStopped);
        parent.Play();
        Assert.True(parent.isPlaying && child.isPlaying);
        Assert.Equal(0f, child.time);
    }

    [Fact]
    public void A_Legacy_Animation_Plays_Its_Length_Once_And_Each_Play_Counts()
    {
        var anim = new GameObject("door").AddComponent<Engine.Animation>();
        anim.length = 0.5f;

        anim.Play();
        _host.StepSeconds(0.3f, 0.05f);
        Assert.True(anim.isPlaying);
        _host.StepSeconds(0.3f, 0.05f);

        Assert.False(anim.isPlaying);
        anim.Play();
        // The count goes up with the call itself; no frame has been stepped since the second Play.
        Assert.Equal(2, anim.playCount);
    }

    [Fact]
    public void The_Play_Request_With_Hash_0_Restarts_The_Current_State()
    {
        var animator = new GameObject("fx").AddComponent<Animator>();
        animator.runtimeAnimatorController = RuntimeAnimatorController.FromJson(
            "{ \"defaultState\": \"a\", \"states\": [ { \"name\": \"a\", \"length\": 2 }, { \"name\": \"b\", \"length\": 1 } ] }");
        // Playing b, which is not the default state, shows that hash 0 means the current state and
        // not the default. Ten steps bring b to 0.5, so the 0 read below must come from the
        // restart.
        animator.Play("b");
        _host.StepFrames(10, 0.05f);

        animator.Play(0, 0, 0f);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("b"));
        Assert.Equal(0f, info.normalizedTime);
    }
}
