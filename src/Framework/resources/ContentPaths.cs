using Engine;
using Framework.Foundation;
using Platform.Native;

namespace Framework.Resources;

/// <summary>Checks that a path built from names the server supplied stays inside the folder it belongs to.</summary>
/// <remarks>The names are refused when a manifest is read; this is the last check before any write or delete.</remarks>
public static class ContentPaths
{
    /// <summary>True when <paramref name="path"/> lies strictly inside <paramref name="root"/> (after resolving "..").</summary>
    public static bool IsInside(string root, string path)
    {
        if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(path) || path.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        try
        {
            string full = Path.GetFullPath(path);
            string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            return full.Length > folder.Length + 1
                && full.StartsWith(folder, StringComparison.Ordinal)
                && full[folder.Length] == Path.DirectorySeparatorChar;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>True when <paramref name="path"/> lies inside the folder of slot <paramref name="lang"/>, which itself
    /// lies inside <paramref name="contentRoot"/>.</summary>
    public static bool IsInSlot(string contentRoot, string lang, string path)
    {
        string slot = contentRoot + "/" + lang;
        return IsInside(contentRoot, slot) && IsInside(slot, path);
    }

    /// <summary>True when <paramref name="path"/> (a full path) physically lies under the data root, links resolved.</summary>
    /// <remarks>
    /// The data root holds the persistent folder and the engine's own folder; the streaming folder lies outside it
    /// and is read-only. Scripts may overwrite every path setting, so this is checked against the data root itself,
    /// not against a setting.
    /// </remarks>
    public static bool IsUnderDataRoot(string path) =>
        !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) && PathConfinement.IsPhysicallyUnder(path, EngineFolders.DataRoot);

    /// <summary><see cref="IsUnderDataRoot"/>, logging an error that names the refused path when it is outside.</summary>
    public static bool CheckDataRoot(string path, string operation)
    {
        if (IsUnderDataRoot(path))
        {
            return true;
        }

        Logger.LogError("Refused to {0} {1}: it is outside the data root {2}", operation, path, EngineFolders.DataRoot);
        return false;
    }

    /// <summary>Raises unless <paramref name="path"/> lies under the data root; nothing is touched then.</summary>
    /// <exception cref="IOException">The path leads outside the data root.</exception>
    public static void RequireDataRoot(string path, string operation)
    {
        if (!CheckDataRoot(path, operation))
        {
            throw new IOException("refused to " + operation + " " + path + ": it is outside the data root");
        }
    }

    /// <summary>Creates <paramref name="folder"/> (and its parents) when it lies under the data root; raises otherwise.</summary>
    /// <exception cref="IOException">The folder leads outside the data root; nothing is created.</exception>
    public static void CreateFolder(string folder)
    {
        RequireDataRoot(folder, "create");
        Directory.CreateDirectory(folder);
    }

    /// <summary><see cref="IsInside"/>, logging an error that names the refused path when it is outside.</summary>
    public static bool Check(string root, string path, string operation)
    {
        if (IsInside(root, path))
        {
            return true;
        }

        Logger.LogError("Refused to {0} {1}: it is outside {2}", operation, path, root);
        return false;
    }
}
