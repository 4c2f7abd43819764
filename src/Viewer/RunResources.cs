using System.Text.Json.Nodes;

namespace Viewer;

/// <summary>The built-in resources of one run: the program's own, with the build settings pointed at this run's
/// content server.</summary>
/// <remarks>
/// The Local environment takes its three server addresses from the built-in "BuildSettingsAsset"; the content server
/// of a run listens on a port chosen at start, so the run gets its own resource folder in the engine's folder: links to
/// every entry of the program's resource folder (copies where links cannot be made) and a settings file of its own.
/// </remarks>
internal static class RunResources
{
    public const string BuildSettingsFile = "BuildSettingsAsset.json";

    /// <summary>Fills <paramref name="folder"/> anew and returns it.</summary>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    public static string Prepare(string programResources, string folder, Uri server)
    {
        Clear(folder);
        Directory.CreateDirectory(folder);
        if (Directory.Exists(programResources))
        {
            foreach (string entry in Directory.EnumerateFileSystemEntries(programResources))
            {
                string name = Path.GetFileName(entry);
                if (name.StartsWith(BuildSettingsFile, StringComparison.Ordinal))
                {
                    continue;
                }

                Link(entry, Path.Combine(folder, name));
            }
        }

        string address = server.ToString().TrimEnd('/');
        var settings = new JsonObject
        {
            ["IsPublishApk"] = false,
            ["accessInterfaceIp"] = address,
            ["serverResIp"] = address,
            ["hopUpdateIp"] = address,
        };
        File.WriteAllText(Path.Combine(folder, BuildSettingsFile), settings.ToJsonString());
        return folder;
    }

    private static void Link(string entry, string target)
    {
        bool isFolder = Directory.Exists(entry);
        try
        {
            if (isFolder)
            {
                Directory.CreateSymbolicLink(target, entry);
            }
            else
            {
                File.CreateSymbolicLink(target, entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            Copy(entry, target, isFolder);
        }
    }

    private static void Copy(string entry, string target, bool isFolder)
    {
        if (!isFolder)
        {
            File.Copy(entry, target, overwrite: true);
            return;
        }

        foreach (string file in Directory.EnumerateFiles(entry, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(entry, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }

    // Links are removed as links: what they point at is the program's and stays.
    private static void Clear(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget != null || entry is FileInfo)
            {
                // unlink: a link to a folder goes without its target.
                File.Delete(entry.FullName);
            }
            else
            {
                ((DirectoryInfo)entry).Delete(recursive: true);
            }
        }
    }
}
