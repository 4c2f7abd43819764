using System.Globalization;

namespace Engine;

/// <summary>The engine's log: levels, one global switch, sinks, and a threaded event raised for every entry.</summary>
/// <remarks>Thread-safe: this is the only engine facility that may be called from any thread.</remarks>
public static class EngineLog
{
    private static volatile ILogSink[] s_sinks = [];
    private static readonly object s_gate = new();

    /// <summary>When false nothing is written and <see cref="MessageReceivedThreaded"/> is not raised.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Raised synchronously on the logging thread with (text, stack, level).</summary>
    public static event Action<string, string, LogLevel>? MessageReceivedThreaded;

    public static void AddSink(ILogSink sink)
    {
        lock (s_gate)
        {
            s_sinks = [.. s_sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate)
        {
            s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Removes every sink and handler; used when a new engine world starts.</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            s_sinks = [];
            MessageReceivedThreaded = null;
            Enabled = true;
        }
    }

    public static void Log(LogLevel level, string text)
    {
        if (!Enabled)
        {
            return;
        }

        string stack = level == LogLevel.Error ? Environment.StackTrace : string.Empty;
        Emit(level, text, stack);
    }

    /// <summary>Formats with the invariant culture; a malformed format reaches the caller.</summary>
    public static void LogFormat(LogLevel level, string format, params object?[] args)
    {
        if (!Enabled)
        {
            return;
        }

        Log(level, string.Format(CultureInfo.InvariantCulture, format, args));
    }

    public static void LogException(Exception exception)
    {
        if (!Enabled)
        {
            return;
        }

        Emit(LogLevel.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.ToString());
    }

    public static void Info(string text) => Log(LogLevel.Info, text);

    public static void Warning(string text) => Log(LogLevel.Warning, text);

    public static void Error(string text) => Log(LogLevel.Error, text);

    private static void Emit(LogLevel level, string text, string stack)
    {
        foreach (var sink in s_sinks)
        {
            try
            {
                sink.Write(level, text, stack);
            }
            catch (IOException)
            {
                // A full disk or a closed console must not take the caller down with it.
            }
        }

        MessageReceivedThreaded?.Invoke(text, stack, level);
    }
}
