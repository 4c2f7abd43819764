using Platform.Native;

namespace Framework.Shell;

/// <summary>Where the script host reads content scripts: the resource manager's content file reads and lookups.</summary>
/// <remarks>Names are content file names ("launch.lua"); the reads look them up lower-cased. Main thread only.</remarks>
public interface ILuaScriptSource
{
    /// <summary>The file's bytes in native memory (the caller frees them), or the null view when the content has no such file.</summary>
    UnmanagedDataView LoadDataFromFile(string name);

    /// <summary>The file's bytes in a native Lua string of the state <paramref name="L"/>, or the null view.</summary>
    LuaStringView LoadLuaStringFromFile(IntPtr L, string name);

    /// <summary>The content's code path of a lower-case script name, or the name itself when the content has none.</summary>
    string GetCodePath(string name);
}
