namespace Framework.Resources;

/// <summary>The wall clock of the resource system's throttles and records (manifest saves, the URL index, samples).</summary>
/// <remarks>Tests substitute <see cref="Provider"/> to step time; everything else uses the system clock.</remarks>
public static class ResourceClock
{
    private static TimeProvider s_provider = TimeProvider.System;

    /// <summary>The clock; the system clock unless a test has replaced it.</summary>
    public static TimeProvider Provider
    {
        get => Volatile.Read(ref s_provider);
        set => Volatile.Write(ref s_provider, value ?? TimeProvider.System);
    }

    /// <summary>The current local date and time.</summary>
    public static DateTime Now => Provider.GetLocalNow().DateTime;
}
