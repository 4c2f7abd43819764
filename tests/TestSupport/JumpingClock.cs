namespace TestSupport;

/// <summary>A clock whose wall time can be set back or forward, as a user or a time server does, while its
/// monotonic timestamp only ever moves forward with <see cref="Advance"/>.</summary>
/// <remarks>Any thread.</remarks>
public sealed class JumpingClock : TimeProvider
{
    private static readonly DateTimeOffset s_start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    private long _ticks;
    private long _wallShift;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow() =>
        s_start.AddTicks(Interlocked.Read(ref _ticks) + Interlocked.Read(ref _wallShift));

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    /// <summary>Time passes: wall time and timestamp move on together.</summary>
    public void Advance(TimeSpan by)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(by, TimeSpan.Zero);
        Interlocked.Add(ref _ticks, by.Ticks);
    }

    /// <summary>The wall clock is set by <paramref name="by"/> (negative: back); the timestamp does not move.</summary>
    public void SetWall(TimeSpan by) => Interlocked.Add(ref _wallShift, by.Ticks);
}
