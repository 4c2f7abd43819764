using System.Diagnostics;

namespace ContentServer;

/// <summary>
/// A rate that all responses of a server share: the bytes of every body together go out at no more than
/// <see cref="BytesPerSecond"/>, as over one slow link, however many requests run at once.
/// </summary>
/// <remarks>Thread-safe. Each chunk books its share of the link in arrival order and waits for its turn.</remarks>
public sealed class SharedThrottle
{
    private readonly object _gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _free;

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="bytesPerSecond"/> is below 1.</exception>
    public SharedThrottle(int bytesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerSecond, 1);
        BytesPerSecond = bytesPerSecond;
    }

    /// <summary>The bytes per second all bodies share.</summary>
    public int BytesPerSecond { get; }

    /// <summary>The size of one booked chunk: small enough that concurrent bodies interleave smoothly.</summary>
    public int ChunkSize => Math.Clamp(BytesPerSecond / 50, 1, 64 * 1024);

    /// <summary>Waits until the link has room for <paramref name="bytes"/> more, booking it.</summary>
    public Task WaitAsync(int bytes, CancellationToken token)
    {
        TimeSpan wait;
        lock (_gate)
        {
            var now = _clock.Elapsed;
            var start = _free > now ? _free : now;
            _free = start + TimeSpan.FromSeconds((double)bytes / BytesPerSecond);
            wait = start - now;
        }

        return wait > TimeSpan.Zero ? Task.Delay(wait, token) : Task.CompletedTask;
    }
}
