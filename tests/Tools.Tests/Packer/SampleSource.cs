using System.Runtime.CompilerServices;

namespace Tools.Tests.Packer;

/// <summary>The sample content source of the repository, found from this file's own place in the source tree.</summary>
internal static class SampleSource
{
    internal static string Folder => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ThisFile())!, "..", "..", "..", "content", "sample"));

    internal static void CopyTo(string target)
    {
        foreach (var file in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(target, Path.GetRelativePath(Folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest);
        }
    }

    private static string ThisFile([CallerFilePath] string path = "") => path;
}
