using Framework.Foundation;

namespace Framework.Resources;

public sealed partial class AssetManifestSlot
{
    /// <remarks>The chosen bundles follow the order of <paramref name="names"/>, each followed by its dependencies;
    /// every other file keeps its relative order behind them. Only the file indices are rebuilt; the look-up,
    /// dependency and atlas maps stay. No save is requested.</remarks>
    /// <exception cref="Exception">A name without a path or bundle, or a blank dependency (the assertions' texts).</exception>
    public void Adapt(List<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var order = new List<string>();
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (string name in names)
        {
            string? path = GetPath(name);
            Logger.Assert(path != null, "ResourceManager:GetFilePath not have:{0}", name);
            Logger.Assert(resAbNames.ContainsKey(path!), "ResourceManager:Adapt ab not have:{0}", name);
            string bundle = GetABNameByPath(path!);
            Logger.Assert(!string.IsNullOrWhiteSpace(bundle), "ResourceManager:Adapt ab can not be null:{0}", name);
            if (taken.Add(bundle))
            {
                order.Add(bundle);
            }

            foreach (string dependency in GetDepend(bundle) ?? [])
            {
                Logger.Assert(!string.IsNullOrWhiteSpace(dependency), "{0} depend can not be empty", bundle);
                if (taken.Add(dependency))
                {
                    order.Add(dependency);
                }
            }
        }

        var byName = new Dictionary<string, FileMeta>(fileMetas.Count, StringComparer.Ordinal);
        foreach (var meta in fileMetas)
        {
            byName.Add(meta.name, meta);
        }

        var reordered = new List<FileMeta>(fileMetas.Count);
        foreach (string bundle in order)
        {
            if (byName.Remove(bundle, out var meta))
            {
                reordered.Add(meta);
            }
        }

        Logger.Info("有序大小");
        foreach (var meta in fileMetas)
        {
            if (byName.ContainsKey(meta.name))
            {
                reordered.Add(meta);
            }
        }

        fileMetas = reordered;
        resAbNames.Clear();
        for (int j = 0; j < reordered.Count; j++)
        {
            foreach (string path in reordered[j].files)
            {
                resAbNames[path] = j;
            }

            resAbNames.TryAdd(reordered[j].name, j);
        }
    }
}
