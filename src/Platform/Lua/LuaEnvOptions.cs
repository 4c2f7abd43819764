using Platform.Native;

namespace Platform.Lua;

/// <summary>What a <see cref="LuaEnv"/> needs from its host: content reads, folders, logging and the exposed types.</summary>
public sealed class LuaEnvOptions
{
    /// <summary>The two-letter tag and blank that start Lua errors raised by managed entry points.</summary>
    public const string DefaultTraceTag = "FW ";

    public string TraceTag { get; init; } = DefaultTraceTag;

    /// <summary>
    /// Whether managed failures raise through the native entry points where their library is present (the fast
    /// path); when false, or without the library, every function the scripts see is wrapped in Lua instead.
    /// </summary>
    public bool NativeRaise { get; init; } = true;

    /// <summary>The classes "CS" resolves; nothing else is reachable by name.</summary>
    public LuaTypeRegistry Registry { get; init; } = new();

    /// <summary>The app's data folder: the scripts' file functions may read and write under it.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>The package's streaming-assets folder: the scripts' file functions may read under it.</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>The content's code path of a lower-case script file name, or the name itself (chunk names).</summary>
    public Func<string, string>? CodePath { get; init; }

    /// <summary>Reads a content file into native memory (freed with <see cref="Pomix.fsni_free"/>); the null view when missing.</summary>
    public Func<string, UnmanagedDataView>? LoadDataFromFile { get; init; }

    /// <summary>The text of a built-in resource script by module name, or null.</summary>
    public Func<string, byte[]?>? BuiltinResource { get; init; }

    /// <summary>Where the allocation-log reports go (the framework's logging facade).</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Where the native library's fatal lines go when its log callbacks are installed.</summary>
    public Action<string>? LogError { get; init; }

    /// <summary>Where Lua's <c>print</c> writes; the engine log when not set.</summary>
    public Action<string>? Print { get; init; }

    /// <summary>Installs the native library's log callbacks (a development build, where the public switch is off).</summary>
    public bool InstallNativeLogCallbacks { get; init; }

    /// <summary>How long closing the state may take, the scripts' finalisers included, before the release goes on without it.</summary>
    public TimeSpan FinaliserTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The native library's version, asked at construction; the test seam for a mismatched library.</summary>
    public Func<int> NativeVersion { get; init; } = Pomix.pomix_get_lib_version;
}
