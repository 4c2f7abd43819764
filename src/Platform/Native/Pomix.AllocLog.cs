namespace Platform.Native;

/// <summary>Called by the library at an allocation it logs: the object's name, its source and its line.</summary>
public delegate void AllocLogCallback(string name, string source, int line);

/// <summary>Called by the library at a string allocation it logs, with the string's bytes.</summary>
public delegate void StringAllocLogCallback(ReadOnlySpan<byte> text);

/// <summary>The five allocation events the library can log.</summary>
public enum AllocLogKind
{
    Table,
    Rehash,
    String,
    Closure,
    Userdata,
}

public static partial class Pomix
{
    private static volatile AllocLogCallback? s_allocTab;
    private static volatile AllocLogCallback? s_rehashTab;
    private static volatile StringAllocLogCallback? s_allocString;
    private static volatile AllocLogCallback? s_allocClosure;
    private static volatile AllocLogCallback? s_allocUdata;

    /// <summary>Installs, or with null removes, the table-allocation callback.</summary>
    public static void lua_logalloctab(AllocLogCallback? callback) => s_allocTab = callback;

    /// <summary>Installs, or with null removes, the table-rehash callback.</summary>
    public static void lua_logrehashtab(AllocLogCallback? callback) => s_rehashTab = callback;

    /// <summary>Installs, or with null removes, the string-allocation callback.</summary>
    public static void lua_logallocstring(StringAllocLogCallback? callback) => s_allocString = callback;

    /// <summary>Installs, or with null removes, the closure-allocation callback.</summary>
    public static void lua_logallocclosure(AllocLogCallback? callback) => s_allocClosure = callback;

    /// <summary>Installs, or with null removes, the userdata-allocation callback.</summary>
    public static void lua_logallocudata(AllocLogCallback? callback) => s_allocUdata = callback;

    /// <summary>Installs the library's own log callbacks; this library writes no log lines of its own.</summary>
    public static void lua_log(Action<string>? fatal, Action<string>? sys, Action<string>? debug)
    {
    }

    /// <summary>The callback installed for one of the name-source-line events, or null.</summary>
    public static AllocLogCallback? GetAllocLogCallback(AllocLogKind kind) => kind switch
    {
        AllocLogKind.Table => s_allocTab,
        AllocLogKind.Rehash => s_rehashTab,
        AllocLogKind.Closure => s_allocClosure,
        AllocLogKind.Userdata => s_allocUdata,
        _ => null,
    };

    /// <summary>The string-allocation callback, or null.</summary>
    public static StringAllocLogCallback? GetStringAllocLogCallback() => s_allocString;

    /// <summary>True when any of the five callbacks is installed.</summary>
    public static bool AnyAllocLogInstalled =>
        s_allocTab != null || s_rehashTab != null || s_allocString != null || s_allocClosure != null || s_allocUdata != null;
}
