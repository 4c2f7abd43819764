/*
 * Checks the playback clock of particle systems, alone and as parent and child, and the way
 * gradients blend and order their keys. The particle tests set up systems through their main
 * settings, step the frame host in tenths of a second and read back state and time; the gradient
 * tests need no frames.
 */
namespace Engine.Tests.Animation;

public sealed class ParticleAndGradientTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_Non_Looping_System_Stops_When_Its_Duration_Ends_And_A_Looping_One_Wraps()
    {
        var once = new GameObject("Once").AddComponent<ParticleSystem>();
        var onceMain = once.main;
        onceMain.duration = 1f;
        onceMain.loop = false;
        var looping = new GameObject("Loop").AddComponent<ParticleSystem>();
        var loopMain = looping.main;
        loopMain.duration = 1f;

        _host.StepSeconds(0.5f, 0.1f);
        Assert.True(once.isPlaying);

        // The clock has now run 1.2 seconds. The system that does not loop has passed its 1 second
        // duration, while the looping one has wrapped to about 0.2; the range leaves room for a
        // step of rounding.
        _host.StepSeconds(0.7f, 0.1f);
        Assert.False(once.isPlaying);
        Assert.True(once.isStopped);
        Assert.True(looping.isPlaying);
        Assert.InRange(looping.time, 0f, 0.3f);
    }

    [Fact]
    public void Pause_Holds_The_Time_Simulate_Jumps_And_Stop_Rewinds_Children_Too()
    {
        var parent = new GameObject("Parent").AddComponent<ParticleSystem>();
        parent.playOnAwake = false;
        var child = new GameObject("Child").AddComponent<ParticleSystem>();
        child.playOnAwake = false;
        child.transform.SetParent(parent.transform, false);

        parent.Play();
        _host.StepSeconds(0.3f, 0.1f);
        parent.Pause();
        float held = child.time;
        _host.StepSeconds(0.3f, 0.1f);

        Assert.True(child.isPaused);
        Assert.Equal(held, child.time);

        // Simulate sets the clock to 2 whatever time had been held, and leaves the system paused
        // rather than playing.
        parent.Simulate(2f);
        Assert.Equal(2f, parent.time, 4);
        Assert.True(parent.isPaused);

        parent.Stop();
        Assert.True(child.isStopped);
        Assert.Equal(0f, child.time);
    }

    /// <summary>
    /// Colour and alpha follow separate keys. At 0.25 the colour is halfway to the blue key at 0.5,
    /// giving red 0.5, while alpha, fading over the whole range, is still 0.75.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.75f, 0f)]
    [InlineData(2f, 0f)]
    public void A_Gradient_Blends_Linearly_Between_Keys_And_Holds_Its_Ends(float t, float red)
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(Color.red, 0f), new GradientColorKey(Color.blue, 0.5f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);

        var c = g.Evaluate(t);

        Assert.Equal(red, c.r, 4);
        Assert.Equal(1f - red, c.b, 4);
        Assert.Equal(1f - Mathf.Clamp01(t), c.a, 4);
    }

    [Fact]
    public void Gradient_Keys_Come_Back_In_Time_Order()
    {
        var g = new Gradient { colorKeys = [new GradientColorKey(Color.blue, 1f), new GradientColorKey(Color.red, 0f)] };

        Assert.Equal([0f, 1f], g.colorKeys.Select(k => k.time));
    }
}
