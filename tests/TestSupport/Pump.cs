using System.Diagnostics;
using Engine;

namespace TestSupport;

/// <summary>Stepping frames while something outside the frame loop (a worker thread, the loopback network) does its
/// part in real time.</summary>
public static class Pump
{
    /// <summary>Steps frames of <paramref name="host"/> (with <paramref name="eachFrame"/> after each) until
    /// <paramref name="done"/> holds; false when it still fails after <paramref name="seconds"/> of real time. Each
    /// frame lasts <paramref name="dt"/> of clock time (the host's default unless given).</summary>
    /// <remarks>The limit only ends a wait that would otherwise hang; no test measures time with it.</remarks>
    public static bool PumpUntil(
        this FrameHost host, Func<bool> done, double seconds = 20, Action? eachFrame = null, float? dt = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(done);
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return done();
            }

            host.Step(dt);
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }

        return true;
    }
}
