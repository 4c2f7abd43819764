using System.Diagnostics;

namespace Engine;

/// <summary>Real elapsed time, for the window.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
