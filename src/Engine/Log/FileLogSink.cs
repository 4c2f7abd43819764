/*
 * Writes each entry as a UTC timestamp, level and tag-free text, with the stack below errors and
 * exceptions. One lock covers writing, rolling over and disposal, so entries from several threads
 * do not mix.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>Appends entries to a log file, rolling it over to a ".1" file once it passes a size limit.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly string _path;
    private readonly long _limit;
    private StreamWriter? _writer;

    public FileLogSink(string path, long limitBytes = 10L * 1024 * 1024)
    {
        _path = path;
        _limit = limitBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = Open();
    }

    public string FilePath => _path;

    public void Write(LogLevel level, string text, string stack)
    {
        lock (_gate)
        {
            // Entries that arrive after Dispose are dropped silently.
            if (_writer == null)
            {
                return;
            }

            string stamp = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
            _writer.Write(stamp);
            _writer.Write(' ');
            _writer.Write(level.ToString());
            _writer.Write(' ');
            _writer.WriteLine(ConsoleLogSink.StripTags(text));
            if (stack.Length > 0 && level is LogLevel.Error or LogLevel.Exception)
            {
                _writer.WriteLine(stack);
            }

            // Flushing puts the entry in the file at once and makes the stream length below
            // include it. The size is checked after writing, so the file can pass the limit by its
            // last entry.
            _writer.Flush();
            if (_writer.BaseStream.Length > _limit)
            {
                // The file is closed before the move because its share mode does not permit
                // renaming while open on Windows. An earlier ".1" file is replaced, so one old
                // file is kept.
                _writer.Dispose();
                File.Move(_path, _path + ".1", overwrite: true);
                _writer = Open();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private StreamWriter Open() =>
        new(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
}
