using System.Text;

namespace Platform.Native;

public static partial class Pomix
{
    private static readonly object s_logLock = new();
    private static StreamWriter? s_logWriter;
    private static string? s_logPath;

    /// <summary>The native log file ("logs/native.log" under the engine's own folder); none until the program sets it.</summary>
    public static string? NativeLogPath
    {
        get => s_logPath;
        set
        {
            lock (s_logLock)
            {
                s_logWriter?.Dispose();
                s_logWriter = null;
                s_logPath = value;
            }
        }
    }

    /// <summary>Also copies native log lines to the standard error stream.</summary>
    public static bool NativeLogToStderr { get; set; }

    /// <summary>Appends one line to the native log; <paramref name="len"/> -1 takes the whole text. Any thread.</summary>
    public static void fsni_log(string s, int len)
    {
        if (s is null)
        {
            return;
        }

        string line = len < 0 || len >= s.Length ? s : s[..len];
        lock (s_logLock)
        {
            if (NativeLogToStderr)
            {
                Console.Error.WriteLine(line);
            }

            if (s_logPath is null)
            {
                return;
            }

            try
            {
                if (s_logWriter is null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(s_logPath))!);
                    s_logWriter = new StreamWriter(new FileStream(s_logPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                    {
                        AutoFlush = true,
                    };
                }

                s_logWriter.WriteLine(line);
            }
            catch (IOException e)
            {
                // The native log is a copy of the engine log; losing it must not break the caller's logging.
                Console.Error.WriteLine("native log unavailable: " + e.Message);
                s_logWriter?.Dispose();
                s_logWriter = null;
            }
        }
    }
}
