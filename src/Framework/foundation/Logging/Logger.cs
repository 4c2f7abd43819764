using System.Globalization;
using Engine;

namespace Framework.Foundation;

/// <summary>The framework's one logging entry point, in front of the engine's log, behind one switch.</summary>
/// <remarks>
/// The switch takes <see cref="AppConst.LogEnable"/> once, at the first use, and keeps it. A text given with no
/// arguments is written unchanged, braces included; with arguments it is a composite format (invariant culture).
/// At the first use a hook is also registered that copies every engine log message, from any thread, to the native
/// log through <see cref="NativeLogSink"/>, except in publish environments. Callable from any thread.
/// </remarks>
public static class Logger
{
    private static readonly object s_gate = new();
    private static volatile bool s_initialized;
    private static bool s_IsReleaseEnv;
    private static Action<string, int>? s_nativeLogSink;

    /// <summary>The native log function (text, length; the length is always -1), filled in by the native file stream.
    /// Until it is set, messages are not copied anywhere.</summary>
    /// <remarks>Called on whatever thread logged, so it must accept concurrent calls.</remarks>
    public static Action<string, int>? NativeLogSink
    {
        get => Volatile.Read(ref s_nativeLogSink);
        set => Volatile.Write(ref s_nativeLogSink, value);
    }

    /// <summary>Whether lines are written: the value <see cref="AppConst.LogEnable"/> had at the first use.</summary>
    public static bool IsEnabled
    {
        get
        {
            EnsureInitialized();
            return s_IsReleaseEnv;
        }
    }

    public static void Log(string msg, params object?[] args) => Line(LogLevel.Info, msg, args, alwaysFormat: false);

    public static void LogFormat(string msg, params object?[] args) => Line(LogLevel.Info, msg, args, alwaysFormat: false);

    public static void Info(string msg, params object?[] args) => Line(LogLevel.Info, msg, args, alwaysFormat: false);

    /// <summary>Writes <paramref name="msg"/> inside a colour tag, colour first, then as <see cref="Log"/>.</summary>
    public static void ColorLog(string color, string msg, params object?[] args)
    {
        if (!IsEnabled)
        {
            return;
        }

        Log(string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", color, msg), args);
    }

    public static void LogWarning(string msg, params object?[] args) => Line(LogLevel.Warning, msg, args, alwaysFormat: false);

    /// <summary>A warning line whose text is always formatted, also with no arguments.</summary>
    /// <exception cref="FormatException">The text is no valid composite format for the arguments.</exception>
    public static void LogWarningFormat(string msg, params object?[] args) => Line(LogLevel.Warning, msg, args, alwaysFormat: true);

    public static void LogError(string msg, params object?[] args) => Line(LogLevel.Error, msg, args, alwaysFormat: false);

    /// <summary>An error line whose text is always formatted, also with no arguments.</summary>
    /// <exception cref="FormatException">The text is no valid composite format for the arguments.</exception>
    public static void LogErrorFormat(string msg, params object?[] args) => Line(LogLevel.Error, msg, args, alwaysFormat: true);

    /// <summary>The exception, message and stack trace, at exception level.</summary>
    public static void LogException(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (IsEnabled)
        {
            EngineLog.LogException(e);
        }
    }

    /// <summary>Raises an error carrying <paramref name="msg"/> formatted with <paramref name="args"/> when
    /// <paramref name="condition"/> is false, whether logging is on or off; nothing is logged.</summary>
    /// <exception cref="Exception">The condition is false.</exception>
    public static void Assert(bool condition, string msg, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!condition)
        {
#pragma warning disable CA2201 // The scripts catch this as the general error it has always been.
            throw new Exception(string.Format(CultureInfo.InvariantCulture, msg, args));
#pragma warning restore CA2201
        }
    }

    public static string WrapLog(string msg) => msg;

    public static void ClearConsole()
    {
    }

    /// <summary>Reports a manager that was reclaimed without being disposed; safe on the finaliser thread because it
    /// never starts the logger (which reads the settings table) from there.</summary>
    internal static void LogLeak(string typeName)
    {
        if (s_initialized && s_IsReleaseEnv)
        {
            EngineLog.Log(LogLevel.Warning, typeName + " was reclaimed without Dispose");
        }
    }

    /// <summary>Reads the switch again and registers the copy hook anew, as at a first use.</summary>
    internal static void Reinitialize()
    {
        lock (s_gate)
        {
            s_IsReleaseEnv = AppConst.LogEnable;
            EngineLog.MessageReceivedThreaded -= CopyToNativeLog;
            EngineLog.MessageReceivedThreaded += CopyToNativeLog;
            if (!s_initialized)
            {
                FrameHost.WorldReset += OnWorldReset;
            }

            s_initialized = true;
        }
    }

    private static void Line(LogLevel level, string msg, object?[] args, bool alwaysFormat)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!IsEnabled)
        {
            return;
        }

        if (alwaysFormat || args.Length > 0)
        {
            EngineLog.LogFormat(level, msg, args);
        }
        else
        {
            EngineLog.Log(level, msg);
        }
    }

    private static void EnsureInitialized()
    {
        if (!s_initialized)
        {
            Reinitialize();
        }
    }

    // A new engine world drops every log handler; the copy hook lives as long as the process.
    private static void OnWorldReset()
    {
        EngineLog.MessageReceivedThreaded -= CopyToNativeLog;
        EngineLog.MessageReceivedThreaded += CopyToNativeLog;
    }

    private static void CopyToNativeLog(string text, string stack, LogLevel level)
    {
        if (AppConst.IsPublishApk)
        {
            return;
        }

        Action<string, int>? sink = NativeLogSink;
        if (sink == null)
        {
            return;
        }

        sink(text, -1);
        if (level == LogLevel.Exception)
        {
            sink(stack, -1);
        }
    }
}
