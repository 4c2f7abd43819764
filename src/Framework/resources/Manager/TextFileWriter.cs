namespace Framework.Resources;

/// <summary>Writes a text file in one step on the calling thread, as the save job does on its worker.</summary>
internal static class TextFileWriter
{
    /// <summary>Writes <paramref name="contents"/> as UTF-8 into a temporary file, flushes it to disk and renames it
    /// over <paramref name="path"/>, so the file always holds a whole text.</summary>
    /// <exception cref="IOException">The text cannot be written or moved into place; the old file stays.</exception>
    internal static void WriteNow(string path, string contents) => JobWorker.SaveFile(path, contents);
}
