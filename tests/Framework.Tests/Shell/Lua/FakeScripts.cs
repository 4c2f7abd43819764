/*
 * Stands in for the resource manager when the Lua environment loads scripts and data, serving
 * files from a dictionary. Tests fill it through the indexer or SetBytes; the two load methods
 * then copy the bytes into native memory or into a new Lua string, and answer a null view for a
 * missing or empty file. Names are stored and loaded in lower case, so loading ignores case.
 */
using System.Runtime.InteropServices;
using System.Text;
using Framework.Shell;
using Platform.Native;

namespace Framework.Tests.Shell.Lua;

/// <summary>Content scripts held in memory, read the way the resource manager reads them: into native memory or a native Lua string.</summary>
internal sealed class FakeScripts : ILuaScriptSource
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    /// <summary>
    /// Holds names as they were asked for, including names of missing files. Only LoadDataFromFile
    /// adds to it; string loads leave no trace here.
    /// </summary>
    public List<string> Reads { get; } = [];

    /// <summary>When set, string reads fail with this exception.</summary>
    public Exception? FailStringReads { get; set; }

    public string this[string name]
    {
        set => _files[name.ToLowerInvariant()] = Encoding.UTF8.GetBytes(value);
    }

    public void SetBytes(string name, byte[] bytes) => _files[name.ToLowerInvariant()] = bytes;

    public UnmanagedDataView LoadDataFromFile(string name)
    {
        Reads.Add(name);
        if (!_files.TryGetValue(name.ToLowerInvariant(), out var bytes) || bytes.Length == 0)
        {
            return UnmanagedDataView.NullValue;
        }

        // The block is handed over with the view: this class keeps no pointer to it and does not
        // free it.
        IntPtr p = Pomix.fsni_alloc(bytes.Length);
        Marshal.Copy(bytes, 0, p, bytes.Length);
        return new UnmanagedDataView(p, bytes.Length);
    }

    public LuaStringView LoadLuaStringFromFile(IntPtr L, string name)
    {
        if (FailStringReads is { } e)
        {
            throw e;
        }

        if (!_files.TryGetValue(name.ToLowerInvariant(), out var bytes) || bytes.Length == 0)
        {
            return LuaStringView.NullValue;
        }

        // The string is created at its full length and then filled by byte count, so zero bytes in
        // the middle of a file survive.
        IntPtr handle = Pomix.lua_newtstr(L, bytes.Length);
        Marshal.Copy(bytes, 0, Pomix.lua_tstr2str(handle), bytes.Length);
        return new LuaStringView(handle);
    }

    /// <summary>
    /// Only a name held here gets the "Lua/" prefix; another comes back unchanged, which the chunk
    /// names in the require tests depend on.
    /// </summary>
    public string GetCodePath(string name) => _files.ContainsKey(name) ? "Lua/" + name : name;
}
