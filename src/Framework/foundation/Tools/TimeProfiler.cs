using System.Globalization;
using System.Text;

namespace Framework.Foundation;

/// <summary>Named timers on the monotonic clock: each name is measured once per process, and <see cref="Dump"/> writes every
/// measured span to the log in one block.</summary>
/// <remarks>Neither map is ever emptied, so a second measurement of a name is ignored. Main thread only.</remarks>
public static class TimeProfiler
{
    private static readonly Dictionary<string, long> m_StartTick = new(StringComparer.Ordinal);
    private static readonly OrderedDictionary<string, long> m_TimeCost = new(StringComparer.Ordinal);

    /// <summary>Records the start of <paramref name="name"/> unless it already has one.</summary>
    public static void Start(string name) => m_StartTick.TryAdd(name, FrameworkClock.Elapsed.Ticks);

    /// <summary>Records the length of <paramref name="name"/> unless it has none started or one measured already.</summary>
    public static void End(string name)
    {
        if (m_TimeCost.ContainsKey(name) || !m_StartTick.TryGetValue(name, out long start))
        {
            return;
        }

        m_TimeCost.Add(name, FrameworkClock.Elapsed.Ticks - start);
    }

    /// <summary>Logs a header line and one line "name   => length ms" per measured span, in the order they ended.</summary>
    public static void Dump()
    {
        var text = new StringBuilder("--------------TimeProfiler----------------\n");
        m_TimeCost.ForEach((name, ticks) =>
            text.Append(string.Format(CultureInfo.InvariantCulture, "{0}   => {1}ms", name, ticks * 0.0001)).Append('\n'));
        Logger.Log(text.ToString());
    }

    /// <summary>Forgets every span, for tests that need a fresh process state.</summary>
    internal static void Reset()
    {
        m_StartTick.Clear();
        m_TimeCost.Clear();
    }
}
