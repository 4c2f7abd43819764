using Engine;

namespace Framework.AR;

/// <summary>A one-shot timer kept as a due time on the real-time clock and checked by its owner's frame step.</summary>
/// <remarks>No timer thread: the owner calls <see cref="Expire"/> each frame and acts on the main thread. Main thread only.</remarks>
public sealed class OneShotTimer
{
    private double _due = double.NaN;

    public OneShotTimer(double intervalMilliseconds) => Interval = intervalMilliseconds;

    public double Interval { get; }

    public bool Enabled => !double.IsNaN(_due);

    public void Start() => _due = Time.realtimeSinceStartupAsDouble + (Interval / 1000.0);

    public void Stop() => _due = double.NaN;

    /// <summary>True once when the due time has come; the timer then stops.</summary>
    public bool Expire()
    {
        if (!Enabled || Time.realtimeSinceStartupAsDouble < _due)
        {
            return false;
        }

        Stop();
        return true;
    }
}
