namespace ContentServer;

/// <summary>
/// Maps request paths to files under the served root, refusing anything that would leave it: "." and ".."
/// segments, empty segments, rooted or drive-qualified names, and symbolic links that point outside.
/// </summary>
internal sealed class RootedPath
{
    private const int MaxLinkDepth = 40;

    private readonly string _root;

    public RootedPath(string root)
    {
        string full = Path.GetFullPath(root);
        if (!Directory.Exists(full))
        {
            throw new DirectoryNotFoundException($"content root {full} does not exist");
        }

        _root = TrimSeparator(RealPath(full, 0));
    }

    /// <summary>The root with every link resolved.</summary>
    public string Root => _root;

    /// <summary>The real path of the existing file that <paramref name="requestPath"/> names, or null.</summary>
    public string? Resolve(string requestPath)
    {
        if (!requestPath.StartsWith('/') || requestPath.Length == 1)
        {
            return null;
        }

        string[] segments = requestPath[1..].Split('/');
        foreach (string segment in segments)
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Contains('\0')
                || segment.Contains('\\') || segment.Contains(':'))
            {
                return null;
            }
        }

        try
        {
            string real = RealPath(Path.Combine(_root, Path.Combine(segments)), 0);
            return IsUnderRoot(real) && File.Exists(real) ? real : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private bool IsUnderRoot(string path)
    {
        return path.Length > _root.Length
            && path.StartsWith(_root, StringComparison.Ordinal)
            && (path[_root.Length] == Path.DirectorySeparatorChar || _root.EndsWith(Path.DirectorySeparatorChar));
    }

    /// <summary>Resolves every symbolic link along a full path, component by component.</summary>
    private static string RealPath(string fullPath, int depth)
    {
        if (depth > MaxLinkDepth)
        {
            throw new IOException($"too many levels of symbolic links at {fullPath}");
        }

        string current = Path.GetPathRoot(fullPath) ?? throw new ArgumentException("path has no root", nameof(fullPath));
        string rest = fullPath[current.Length..];
        foreach (string part in rest.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            var info = new FileInfo(next);
            if (info.LinkTarget is { } target)
            {
                string targetFull = Path.GetFullPath(target, current);
                next = RealPath(targetFull, depth + 1);
            }

            current = next;
        }

        return current;
    }

    private static string TrimSeparator(string path)
    {
        return path.Length > 1 && path.EndsWith(Path.DirectorySeparatorChar)
            ? path.TrimEnd(Path.DirectorySeparatorChar)
            : path;
    }
}
