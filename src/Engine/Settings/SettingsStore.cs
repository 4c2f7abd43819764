using System.Globalization;

namespace Engine;

/// <summary>The stored settings of one folder: a snapshot file plus an append-only journal of every change since.</summary>
/// <remarks>
/// Each change is appended to the journal and flushed to the disk before the call returns, so a process that is
/// killed right after a set keeps it. Compaction writes the whole map to a temporary file, flushes it, renames it
/// over the snapshot and only then empties the journal; a crash between the rename and the truncation leaves a
/// journal whose replay onto the new snapshot gives the same map, because every line sets or deletes outright.
/// The journal is held open exclusively, so a second process on the same folder runs without persistence.
/// </remarks>
internal sealed class SettingsStore
{
    public const string SnapshotName = "prefs.json";
    public const string JournalName = "prefs.journal";

    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);
    private readonly string _snapshotPath;
    private readonly string _journalPath;
    private FileStream? _journal;
    private bool _tornTail;

    private SettingsStore(string folder)
    {
        Folder = folder;
        _snapshotPath = Path.Combine(folder, SnapshotName);
        _journalPath = Path.Combine(folder, JournalName);
    }

    public string Folder { get; }

    public IReadOnlyDictionary<string, SettingValue> Values => _values;

    /// <summary>Loads the snapshot, replays the journal onto it and compacts.</summary>
    public static SettingsStore Open(string folder)
    {
        var store = new SettingsStore(folder);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"[Settings] cannot create {folder}: {e.Message}; settings are not kept this run");
            return store;
        }

        store.LoadSnapshot();
        store.OpenJournal();
        store.Compact();
        return store;
    }

    public bool TryGet(string key, out SettingValue value) => _values.TryGetValue(key, out value);

    public void Set(string key, SettingValue value)
    {
        if (_values.TryGetValue(key, out var old) && old.SameAs(value))
        {
            return;
        }

        _values[key] = value;
        Append(SettingsFormat.SetLine(key, value));
    }

    public void Delete(string key)
    {
        if (_values.Remove(key))
        {
            Append(SettingsFormat.DeleteLine(key));
        }
    }

    public void DeleteAll()
    {
        if (_values.Count > 0)
        {
            _values.Clear();
            Append(SettingsFormat.DeleteAllLine());
        }
    }

    /// <summary>Folds the journal into a new snapshot: temp file, flush, rename, truncate.</summary>
    public void Compact()
    {
        if (_journal == null)
        {
            return;
        }

        string temp = _snapshotPath + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(SettingsFormat.WriteSnapshot(_values));
                f.Flush(flushToDisk: true);
            }

            File.Move(temp, _snapshotPath, overwrite: true);
            _journal.SetLength(0);
            _journal.Flush(flushToDisk: true);
            _tornTail = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The journal still holds every change, so nothing is lost; the next compaction tries again.
            EngineLog.Error($"[Settings] cannot write {_snapshotPath}: {e.Message}");
        }
    }

    /// <summary>Closes the files; without <paramref name="compact"/> they stay as a killed process would leave them.</summary>
    public void Close(bool compact)
    {
        if (compact)
        {
            Compact();
        }

        _journal?.Dispose();
        _journal = null;
    }

    private void LoadSnapshot()
    {
        if (!File.Exists(_snapshotPath))
        {
            return;
        }

        try
        {
            foreach (var (key, value) in SettingsFormat.ReadSnapshot(File.ReadAllBytes(_snapshotPath)))
            {
                _values[key] = value;
            }
        }
        catch (FormatException e)
        {
            _values.Clear();
            MoveAside(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"[Settings] cannot read {_snapshotPath}: {e.Message}");
        }
    }

    private void MoveAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
        string aside = _snapshotPath + ".corrupt-" + stamp;
        try
        {
            File.Move(_snapshotPath, aside, overwrite: true);
            EngineLog.Warning($"[Settings] {_snapshotPath} is corrupt ({reason}); moved aside to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"[Settings] {_snapshotPath} is corrupt ({reason}) and cannot be moved aside: {e.Message}");
        }
    }

    private void OpenJournal()
    {
        try
        {
            _journal = new FileStream(_journalPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"[Settings] cannot open {_journalPath} ({e.Message}); another process may hold it; "
                + "settings changed this run are not kept");
            return;
        }

        var bytes = new byte[_journal.Length];
        _journal.ReadExactly(bytes);
        Replay(bytes);
    }

    private void Replay(ReadOnlySpan<byte> journal)
    {
        int lineNumber = 0;
        while (journal.Length > 0)
        {
            lineNumber++;
            int end = journal.IndexOf((byte)'\n');
            if (end < 0)
            {
                // A write cut short by a crash; its set never returned to the caller.
                EngineLog.Warning($"[Settings] ignored the torn last line {lineNumber} of {_journalPath}");
                _tornTail = true;
                return;
            }

            var line = journal[..end];
            journal = journal[(end + 1)..];
            if (line.IsEmpty)
            {
                continue;
            }

            try
            {
                SettingsFormat.Apply(line, _values);
            }
            catch (FormatException e)
            {
                EngineLog.Warning($"[Settings] skipped line {lineNumber} of {_journalPath}: {e.Message}");
            }
        }
    }

    private void Append(byte[] line)
    {
        if (_journal == null)
        {
            return;
        }

        try
        {
            _journal.Seek(0, SeekOrigin.End);
            if (_tornTail)
            {
                // A torn line left by a crash whose compaction failed must not swallow the next line.
                _journal.WriteByte((byte)'\n');
                _tornTail = false;
            }

            _journal.Write(line);
            _journal.Flush(flushToDisk: true);
        }
        catch (IOException e)
        {
            EngineLog.Error($"[Settings] cannot append to {_journalPath}: {e.Message}; the change is kept only in memory");
        }
    }
}
