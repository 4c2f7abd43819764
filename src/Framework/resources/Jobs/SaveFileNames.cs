using System.Globalization;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>The temporary names of the save job and how a reader finds the text a cut-off save left.</summary>
/// <remarks>
/// A save writes <c>path</c> + the current millisecond (0 to 999) + ".tmp", flushes it and renames it over the
/// target in one step, so the target is always either the old or the new text. Only a first save cut off before
/// its rename leaves no target, just its temporary file; the reader then takes that file.
/// </remarks>
internal static class SaveFileNames
{
    /// <summary>The temporary file a save of <paramref name="path"/> writes at millisecond <paramref name="millisecond"/>.</summary>
    public static string TempName(string path, int millisecond) =>
        path + millisecond.ToString(CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>The temporary files that saves of <paramref name="path"/> left, newest first.</summary>
    public static List<string> Leftovers(string path)
    {
        var result = new List<string>();
        string? folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return result;
        }

        string name = Path.GetFileName(path);
        foreach (string file in Directory.GetFiles(folder, name + "*.tmp"))
        {
            string middle = Path.GetFileName(file)[name.Length..^".tmp".Length];
            if (middle.Length is >= 1 and <= 3 && middle.All(char.IsAsciiDigit))
            {
                result.Add(file);
            }
        }

        result.Sort((a, b) => File.GetLastWriteTimeUtc(b).CompareTo(File.GetLastWriteTimeUtc(a)));
        return result;
    }

    /// <summary>The text of <paramref name="path"/>; when it is missing, of <paramref name="tmpPath"/> or else of the
    /// newest file a cut-off save left, which is then moved to <paramref name="path"/>; null when there is none.</summary>
    /// <remarks>Other leftovers of saves are deleted, so they do not pile up.</remarks>
    /// <exception cref="IOException">A file exists but cannot be read.</exception>
    public static string? ReadWithFallback(string path, string tmpPath)
    {
        List<string> leftovers = Leftovers(path);
        string? source = File.Exists(path) ? path
            : File.Exists(tmpPath) ? tmpPath
            : leftovers.Count > 0 ? leftovers[0]
            : null;
        if (source == null)
        {
            return null;
        }

        string text = File.ReadAllText(source, Const.UTF8);
        if (source != path)
        {
            FileStreamNI.fsni_rename(source, path);
        }

        foreach (string file in leftovers)
        {
            if (file != source)
            {
                FileStreamNI.fsni_remove(file);
            }
        }

        return text;
    }
}
