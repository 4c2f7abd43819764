namespace ContentPacker;

/// <summary>Writes the packed files into the output folder, replacing what an earlier pack left there.</summary>
internal static class PackOutput
{
    /// <exception cref="PackException">The folder holds files the packer did not write.</exception>
    internal static void Write(string output, IReadOnlyDictionary<string, byte[]> files)
    {
        if (Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any())
        {
            if (!File.Exists(Path.Combine(output, Packer.MarkerFile)))
            {
                throw new PackException($"{output}: the output folder is not empty and was not written by the packer");
            }

            foreach (var dir in Directory.EnumerateDirectories(output))
            {
                Directory.Delete(dir, recursive: true);
            }

            foreach (var file in Directory.EnumerateFiles(output))
            {
                File.Delete(file);
            }
        }

        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, Packer.MarkerFile), "written by ContentPacker\n");
        foreach (var (relative, bytes) in files)
        {
            var path = Path.Combine(output, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }
}
