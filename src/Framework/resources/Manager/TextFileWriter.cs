using Framework.Foundation;

namespace Framework.Resources;

/// <summary>Writes a text file in one step on the calling thread, as the save job does on its worker.</summary>
internal static class TextFileWriter
{
    /// <summary>Writes <paramref name="contents"/> as UTF-8 into a temporary file, flushes it to disk and renames it
    /// over <paramref name="path"/>, so the file always holds a whole text.</summary>
    /// <exception cref="IOException">The text cannot be written or moved into place; the old file stays.</exception>
    internal static void WriteNow(string path, string contents)
    {
        string tmp = SaveFileNames.TempName(path, ResourceClock.Now.Millisecond);
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.Read))
            {
                file.Write(Const.UTF8.GetBytes(contents));
                file.Flush(flushToDisk: true);
            }

            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(tmp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                Logger.LogWarning("cannot remove {0}: {1}", tmp, cleanup.Message);
            }

            throw;
        }
    }
}
