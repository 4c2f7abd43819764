/*
 * Checks the named time spans of TimeProfiler and the frame counter FPSCounterGUI without waiting
 * for real time. The profiler tests move a manual clock forward between Start and End and then
 * read what Dump wrote to the host's log. The frame counter test instead passes chosen frame times
 * to host.Step.
 */
using Engine;
using Framework.Foundation;
using Framework.Tests.Foundation;
using TestSupport;

namespace Framework.Tests.Tools;

public sealed class ProfilerTests : IDisposable
{
    private readonly ManualTime _clock = new();

    public ProfilerTests()
    {
        // The profiler and its clock are static, and xUnit builds a new instance for each test, so
        // the constructor and Dispose together keep spans and the manual clock from leaking into
        // other tests.
        TimeProfiler.Reset();
        FrameworkClock.Provider = _clock;
    }

    public void Dispose()
    {
        TimeProfiler.Reset();
        FrameworkClock.Provider = TimeProvider.System;
    }

    [Fact]
    public void Nested_Spans_Are_Measured_Separately_And_Dumped_In_The_Order_They_Ended()
    {
        using var host = LoggedHost.Start();
        TimeProfiler.Start("outer");
        Advance(2);
        TimeProfiler.Start("inner");
        Advance(12.5);
        TimeProfiler.End("inner");
        Advance(3);
        TimeProfiler.End("outer");

        TimeProfiler.Dump();

        var entry = Assert.Single(host.Log.Entries, e => e.Text.StartsWith("--------------TimeProfiler", StringComparison.Ordinal));
        // The outer span includes the inner one: 2 + 12.5 + 3 = 17.5 ms. It ended last, so it is
        // listed last.
        Assert.Equal(
            "--------------TimeProfiler----------------\ninner   => 12.5ms\nouter   => 17.5ms\n",
            entry.Text);
    }

    [Fact]
    public void Each_Name_Is_Measured_Once_And_An_Unstarted_End_Records_Nothing()
    {
        using var host = LoggedHost.Start();
        TimeProfiler.End("never");
        TimeProfiler.Start("a");
        Advance(1);
        TimeProfiler.Start("a");
        Advance(1);
        TimeProfiler.End("a");
        Advance(5);
        TimeProfiler.End("a");
        TimeProfiler.Start("a");
        Advance(5);
        TimeProfiler.End("a");

        TimeProfiler.Dump();

        // The first Start and the first End count: 1 + 1 = 2 ms. Had the second Start restarted
        // the span, it would read 1 ms; had a later End or a new pair counted, it would read more.
        Assert.True(host.Log.Contains("a   => 2ms"));
        Assert.False(host.Log.Contains("never"));
    }

    [Fact]
    public void Dump_With_Nothing_Measured_Writes_The_Header_Alone()
    {
        using var host = LoggedHost.Start();
        TimeProfiler.Dump();
        Assert.True(host.Log.Contains("--------------TimeProfiler----------------\n"));
        Assert.DoesNotContain(host.Log.Entries, e => e.Text.Contains("=>", StringComparison.Ordinal));
    }

    [Fact]
    public void Frame_Counter_Reports_Each_Half_Second_Interval()
    {
        using var host = LoggedHost.Start();
        var counter = new GameObject("Fps").AddComponent<FPSCounterGUI>();
        host.Step(1f / 120f);
        Assert.Equal(25, counter.guiStyle!.fontSize);
        Assert.Equal(Color.yellow, counter.guiStyle.normal.textColor);

        // Sixty frames spread over a little more than half a second.
        for (int i = 0; i < 59; i++)
        {
            host.Step(0.49f / 59f);
        }

        // The time so far is 1/120 + 0.49, about 0.498 seconds, so no interval has ended and the
        // rate is still 0.
        Assert.Equal(0f, counter.f_Fps);
        host.Step(0.02f);
        // The extra 0.02 seconds brings the interval to about 0.518, and some 60 frames over that
        // time lie just below 120 per second. Dividing by a flat half second would give 120 or
        // more and fail.
        Assert.InRange(counter.f_Fps, 110f, 119.99f);
        Assert.Equal(0, counter.i_Frames);
    }

    /// <summary>
    /// One tick is 100 nanoseconds, so a millisecond has 10,000 of them and 12.5 ms becomes exactly
    /// 125,000 ticks.
    /// </summary>
    private void Advance(double milliseconds) => _clock.Advance(TimeSpan.FromTicks((long)(milliseconds * 10_000)));
}
