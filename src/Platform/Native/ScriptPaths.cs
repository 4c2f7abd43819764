using Platform.Lua;

namespace Platform.Native;

/// <summary>Where the scripts' own file access may reach: the data folder (read and write) and the streaming-assets folder (read).</summary>
/// <remarks>
/// The paths come from downloaded code, so every one is resolved in full first; a rooted path elsewhere or a
/// ".." that climbs out of both folders is refused with an error naming the path.
/// </remarks>
internal static class ScriptPaths
{
    public static string? PersistentRoot(LuaEnv env) => Normalise(env.Options.PersistentDataPath ?? Pomix.ExternalPath);

    public static string? StreamingRoot(LuaEnv env)
    {
        string? root = env.Options.StreamingAssetsPath ?? Pomix.InternalPath;
        return root is null || root.StartsWith("jar:", StringComparison.Ordinal) ? null : Normalise(root);
    }

    /// <summary>The full path of <paramref name="path"/> when the scripts may use it so; otherwise raises.</summary>
    /// <param name="env">The environment whose folders apply.</param>
    /// <param name="path">The path as the script gave it.</param>
    /// <param name="write">True for writing, removing or renaming.</param>
    /// <param name="relativeToStreaming">Resolve a relative name in the streaming-assets folder (the native file stream's rule) instead of the data folder.</param>
    public static string Resolve(LuaEnv env, string path, bool write, bool relativeToStreaming) =>
        TryResolve(env, path, write, relativeToStreaming, out string full)
            ? full
            : throw new LuaScriptException(env.Options.TraceTag + "path not allowed: " + path);

    public static bool TryResolve(LuaEnv env, string path, bool write, bool relativeToStreaming, out string full)
    {
        full = string.Empty;
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            return false;
        }

        string? persistent = PersistentRoot(env), streaming = StreamingRoot(env);
        try
        {
            string? baseDir = Path.IsPathRooted(path) ? null : relativeToStreaming ? streaming : persistent;
            if (!Path.IsPathRooted(path) && baseDir is null)
            {
                return false;
            }

            if (PathConfinement.Physical(baseDir is null ? path : Path.Combine(baseDir, path)) is not { } resolved)
            {
                return false;
            }

            full = resolved;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            return false;
        }

        if (persistent != null && IsUnder(full, persistent))
        {
            return true;
        }

        return !write && streaming != null && IsUnder(full, streaming);
    }

    private static bool IsUnder(string full, string root) => PathConfinement.IsUnder(full, root);

    private static string? Normalise(string? root)
    {
        if (string.IsNullOrEmpty(root))
        {
            return null;
        }

        string full = PathConfinement.Physical(root) ?? Path.GetFullPath(root);
        return full.Length > 1 ? full.TrimEnd(Path.DirectorySeparatorChar) : full;
    }

}
