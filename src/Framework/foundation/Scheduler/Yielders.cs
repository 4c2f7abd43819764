using Engine;

namespace Framework.Foundation;

/// <summary>Shared wait objects, so a task that waits often does not make a new one each time.</summary>
/// <remarks>A wait for seconds holds only its duration, so one object serves any number of routines. Main thread only.</remarks>
public static class Yielders
{
    private const float SameSeconds = 0.00001f;

    private static readonly WaitForEndOfFrame _endOfFrame = new();
    private static readonly WaitForFixedUpdate _fixedUpdate = new();
    private static readonly Dictionary<float, WaitForSeconds> _waitForSecondsYielders = new(100);
    private static int _internalCounter;

    static Yielders() => FrameHost.WorldReset += static () =>
    {
        Enabled = true;
        ClearWaitForSeconds();
    };

    /// <summary>The cache switch; when off every request gets a new object.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The number of wait objects asked for, cached or not.</summary>
    public static int InternalCounter => _internalCounter;

    public static WaitForEndOfFrame EndOfFrame
    {
        get
        {
            _internalCounter++;
            return Enabled ? _endOfFrame : new WaitForEndOfFrame();
        }
    }

    public static WaitForFixedUpdate FixedUpdate
    {
        get
        {
            _internalCounter++;
            return Enabled ? _fixedUpdate : new WaitForFixedUpdate();
        }
    }

    /// <summary>A wait for <paramref name="seconds"/>: the cached one for any duration within 0.00001 s of it.</summary>
    public static WaitForSeconds GetWaitForSeconds(float seconds)
    {
        _internalCounter++;
        if (!Enabled)
        {
            return new WaitForSeconds(seconds);
        }

        if (_waitForSecondsYielders.TryGetValue(seconds, out WaitForSeconds? exact))
        {
            return exact;
        }

        foreach (KeyValuePair<float, WaitForSeconds> entry in _waitForSecondsYielders)
        {
            if (Within(entry.Key, seconds))
            {
                return entry.Value;
            }
        }

        var wait = new WaitForSeconds(seconds);
        _waitForSecondsYielders.Add(seconds, wait);
        return wait;
    }

    public static void ClearWaitForSeconds() => _waitForSecondsYielders.Clear();

    // Durations are written in decimal and stored in binary: 0.50001 as a float lies a little above 0.50001, so
    // the tolerance takes one step of the float's precision at that size on top.
    private static bool Within(float a, float b)
    {
        float larger = Math.Max(Math.Abs(a), Math.Abs(b));
        double precision = MathF.BitIncrement(larger) - (double)larger;
        return Math.Abs((double)a - b) <= SameSeconds + precision;
    }
}
