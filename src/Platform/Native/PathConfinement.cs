namespace Platform.Native;

/// <summary>Where a path really leads, for checks that keep file access inside a folder.</summary>
/// <remarks>A text check alone is not enough: a link inside a folder can lead out of it, and ".." after a link goes
/// to the parent of the link's target. Every confinement check compares the physical path this gives.</remarks>
public static class PathConfinement
{
    private const int MaxLinkHops = 32;

    /// <summary>True when <paramref name="full"/> is <paramref name="root"/> or lies below it (both physical, without trailing separator).</summary>
    public static bool IsUnder(string full, string root)
    {
        ArgumentNullException.ThrowIfNull(full);
        ArgumentNullException.ThrowIfNull(root);
        return full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>True when <paramref name="path"/> physically lies under <paramref name="root"/> (both resolved); false for anything unresolvable.</summary>
    public static bool IsPhysicallyUnder(string path, string root)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(root) || path.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        try
        {
            string? full = Physical(path), folder = Physical(root);
            return full != null && folder != null && IsUnder(full, folder.Length > 1 ? folder.TrimEnd(Path.DirectorySeparatorChar) : folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The path the file system would reach: components taken one by one, each link replaced by its target, and
    /// ".." going to the parent of where a link led (as the system resolves it, not as the text reads). Null for a
    /// chain of links too long to follow.
    /// </summary>
    /// <remarks>A link whose target does not exist still counts as its target, so a write cannot create a file
    /// through a dangling link that points out of the folders.</remarks>
    public static string? Physical(string path) => Physical(path, 0);

    private static string? Physical(string path, int hops)
    {
        string absolute = Path.IsPathRooted(path) ? path : Path.Combine(Directory.GetCurrentDirectory(), path);
        string root = Path.GetPathRoot(absolute) ?? "/";
        string current = root;
        foreach (string part in absolute[root.Length..].Split(['/', Path.DirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }

            string next = Path.Combine(current, part);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                if (hops >= MaxLinkHops)
                {
                    return null;
                }

                string? followed = Physical(Path.IsPathRooted(target) ? target : Path.Combine(current, target), hops + 1);
                if (followed is null)
                {
                    return null;
                }

                next = followed;
            }

            current = next;
        }

        return current;
    }
}
