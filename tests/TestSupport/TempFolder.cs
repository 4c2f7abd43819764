namespace TestSupport;

/// <summary>A folder under the system temp path, deleted when disposed.</summary>
/// <remarks>Every folder made is deleted once more when the test process ends, in case a background thread that was
/// finishing (a job worker, a log file, an async test's clean-up on another thread) wrote into it afterwards.</remarks>
public sealed class TempFolder : IDisposable
{
    private static readonly List<string> s_made = [];
    private static readonly Lock s_gate = new();

    static TempFolder() => AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
    {
        string[] made;
        lock (s_gate)
        {
            made = s_made.ToArray();
        }

        foreach (string path in made)
        {
            Delete(path);
        }
    };

    public TempFolder(string? prefix = null)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), (prefix ?? "viewer-test-") + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        lock (s_gate)
        {
            s_made.Add(Path);
        }
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose() => Delete(Path);

    private static void Delete(string path)
    {
        // A background thread that is just finishing (a job worker, a log file) can add a file while the tree is
        // being deleted; trying again a few times removes what it left.
        for (int attempt = 0; attempt < 5 && Directory.Exists(path); attempt++)
        {
            try
            {
                Directory.Delete(path, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Thread.Sleep(20 * (attempt + 1));
            }
        }
    }
}
