namespace Framework.Foundation;

/// <summary>The one clock of the framework: a monotonic side for throttles, back-offs and measured spans, and the
/// local wall time for texts that are saved (file records, index entries).</summary>
/// <remarks>
/// Tests substitute <see cref="Provider"/> to step time; everything else uses the system clock. The monotonic side
/// has an arbitrary origin, so its values are only compared with each other and never shown or saved. Any thread.
/// </remarks>
public static class FrameworkClock
{
    private static TimeProvider s_provider = TimeProvider.System;

    /// <summary>The clock; the system clock unless a test has replaced it.</summary>
    public static TimeProvider Provider
    {
        get => Volatile.Read(ref s_provider);
        set => Volatile.Write(ref s_provider, value ?? TimeProvider.System);
    }

    /// <summary>Monotonic time since an arbitrary origin; it never goes back when the wall clock is changed.</summary>
    public static TimeSpan Elapsed
    {
        get
        {
            var provider = Provider;
            long stamp = provider.GetTimestamp();
            long frequency = provider.TimestampFrequency;
            return frequency == TimeSpan.TicksPerSecond
                ? new TimeSpan(stamp)
                : new TimeSpan((long)(stamp * ((double)TimeSpan.TicksPerSecond / frequency)));
        }
    }

    /// <summary><see cref="Elapsed"/> in whole milliseconds.</summary>
    public static long ElapsedMilliseconds => (long)Elapsed.TotalMilliseconds;

    /// <summary>The current local date and time, for texts that are saved or shown; never for measuring spans.</summary>
    public static DateTime LocalNow => Provider.GetLocalNow().DateTime;
}
