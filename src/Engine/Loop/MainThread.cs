using System.Collections.Concurrent;

namespace Engine;

/// <summary>Hands work from background threads to the main thread, drained early in each frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Queues <paramref name="action"/> for the next drain on the main thread. Thread-safe.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
    }

    /// <summary>Debug-build check that the caller is on the main thread.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    public static void EnsureMainThread()
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException("engine objects may only be used on the main thread");
        }
    }

    internal static void Drain()
    {
        // Only what was queued before the drain began runs now, so a handler that posts again cannot spin the frame.
        int count = s_queue.Count;
        while (count-- > 0 && s_queue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    internal static void Reset()
    {
        s_queue.Clear();
        s_mainThreadId = Environment.CurrentManagedThreadId;
    }
}
