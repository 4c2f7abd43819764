using Framework.Foundation;

namespace Framework.Resources;

/// <summary>Measures how long loads take, per kind of operation and bundle or asset name, while
/// <see cref="AppConst.EnableProfile"/> is on.</summary>
/// <remarks>Open samples of one kind and name pair last in, first out: an end closes the most recent begin. The
/// totals stay in memory for inspection. Main thread only; not open to the scripts.</remarks>
public sealed class ResourceProfile : Singleton<ResourceProfile>
{
    private Dictionary<string, Dictionary<string, SampleInfo>>? infos =
        DictionaryPool<string, Dictionary<string, SampleInfo>>.Pop();

    private Dictionary<string, Dictionary<string, List<TimeSpan>>>? times =
        DictionaryPool<string, Dictionary<string, List<TimeSpan>>>.Pop();

    /// <summary>The totals of <paramref name="kind"/> and <paramref name="name"/>, or null when none ended yet.</summary>
    public SampleInfo? GetInfo(string kind, string name) =>
        infos != null && infos.TryGetValue(kind, out var byName) && byName.TryGetValue(name, out var info) ? info : null;

    public void BeginSample(string kind, string name)
    {
        if (!AppConst.EnableProfile || times == null)
        {
            return;
        }

        if (!times.TryGetValue(kind, out var byName))
        {
            byName = DictionaryPool<string, List<TimeSpan>>.Pop();
            times[kind] = byName;
        }

        if (!byName.TryGetValue(name, out var starts))
        {
            starts = ListPool<TimeSpan>.Pop();
            byName[name] = starts;
        }

        starts.Add(FrameworkClock.Elapsed);
    }

    public void EndSample(string kind, string name)
    {
        if (!AppConst.EnableProfile || infos == null)
        {
            return;
        }

        double duration = GetTime(kind, name);
        if (duration < 0)
        {
            Logger.LogWarning("EndSample [{0} {1}] Loss BeginSample", kind, name);
            return;
        }

        if (!infos.TryGetValue(kind, out var byName))
        {
            byName = DictionaryPool<string, SampleInfo>.Pop();
            infos[kind] = byName;
        }

        byName[name] = byName.TryGetValue(name, out var info)
            ? info with { count = info.count + 1, time = info.time + duration }
            : new SampleInfo(name, 1, duration);
    }

    /// <summary>Closes the most recent open sample of <paramref name="kind"/> and <paramref name="name"/>: its
    /// milliseconds until now, or -1 when none is open.</summary>
    public double GetTime(string kind, string name)
    {
        if (times == null || !times.TryGetValue(kind, out var byName) || !byName.TryGetValue(name, out var starts))
        {
            return -1;
        }

        int last = starts.Count - 1;
        double ms = (FrameworkClock.Elapsed - starts[last]).TotalMilliseconds;
        starts.RemoveAt(last);
        if (starts.Count == 0)
        {
            byName.Remove(name);
            ListPool<TimeSpan>.Push(starts);
        }

        return ms;
    }

    public override void Dispose()
    {
        DictionaryPool<string, Dictionary<string, SampleInfo>>.Push(infos);
        DictionaryPool<string, Dictionary<string, List<TimeSpan>>>.Push(times);
        infos = null;
        times = null;
        base.Dispose();
    }
}
