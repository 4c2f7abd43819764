namespace ContentServer;

/// <summary>Keeps a fault table in step with a JSON file that may be edited while the server runs.</summary>
internal sealed class FaultFileWatcher
{
    private readonly string _file;
    private readonly FaultTable _faults;
    private DateTime _loadedStamp;

    public FaultFileWatcher(string file, FaultTable faults)
    {
        _file = Path.GetFullPath(file);
        _faults = faults;
    }

    /// <summary>Loads the file; on failure prints why, names the file and keeps the switches as they were.</summary>
    public bool Reload()
    {
        try
        {
            _loadedStamp = File.GetLastWriteTimeUtc(_file);
            _faults.LoadFile(_file);
            Console.WriteLine($"faults loaded from {_file}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"content server: faults not loaded: {e.Message}");
            return false;
        }
    }

    public void ReloadIfChanged()
    {
        if (File.GetLastWriteTimeUtc(_file) != _loadedStamp)
        {
            Reload();
        }
    }
}
