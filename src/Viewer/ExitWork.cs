namespace Viewer;

/// <summary>Work that runs on pool threads while the program shuts down, which the process waits for before it
/// exits (so nothing it writes is left half done).</summary>
/// <remarks>Main thread.</remarks>
internal static class ExitWork
{
    private static readonly List<Task> s_pending = [];

    /// <summary>Runs <paramref name="work"/> on a pool thread from now on.</summary>
    public static void Run(Func<Task> work) => s_pending.Add(Task.Run(work));

    /// <summary>Waits for all of it; the first failure is thrown once everything has ended.</summary>
    public static void Wait()
    {
        var pending = s_pending.ToArray();
        s_pending.Clear();
        Task.WaitAll(pending);
    }
}
