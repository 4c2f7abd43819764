namespace ContentPacker;

/// <summary>Expands description paths into the files of the content source, in ordinal order of their relative paths.</summary>
internal static class SourceFiles
{
    /// <summary>Import settings beside an asset ("icons_atlas.png.meta"); never packed as assets themselves.</summary>
    internal const string MetaSuffix = ".meta";

    /// <summary>The files a path stands for: the file itself, or every file below a folder.</summary>
    /// <exception cref="PackException">The path does not exist or leaves the source folder.</exception>
    internal static IReadOnlyList<(string Full, string Relative)> Expand(string root, string relative, string origin)
    {
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var rootFull = Path.GetFullPath(root);
        if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new PackException($"{Path.Combine(root, relative)}: the path leaves the source folder ({origin})");
        }

        IEnumerable<string> files;
        if (File.Exists(full))
        {
            files = [full];
        }
        else if (Directory.Exists(full))
        {
            files = Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
                .Where(f => !f.EndsWith(MetaSuffix, StringComparison.Ordinal));
        }
        else
        {
            throw new PackException($"{full}: the file is missing ({origin})");
        }

        return files
            .Select(f => (f, Path.GetRelativePath(rootFull, f).Replace('\\', '/')))
            .OrderBy(f => f.Item2, StringComparer.Ordinal)
            .ToArray();
    }
}
