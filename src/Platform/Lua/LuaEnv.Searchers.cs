/*
 * Finds and compiles Lua chunks for require and dofile, and confines the scripts' file access. The
 * Search methods serve as the searchers LuaBootstrap.Init installs: custom loaders, then
 * resources, package.path files and streaming assets. Each leaves a compiled chunk on the stack,
 * or returns a text saying where it looked so that require moves on. A chunk that is found but
 * does not compile raises instead, which ends the search. ScriptPaths decides which files may be
 * read, both here and, through CheckPath, for the wrappers of the sandbox chunk.
 */
using System.Globalization;
using System.Text;
using Platform.Native;

namespace Platform.Lua;

public sealed partial class LuaEnv
{
    /// <summary>The content file a module name or <c>dofile</c> name means: its last "/"-separated part, with ".lua" added unless present.</summary>
    /// <remarks>Dots stay part of the name ("a.b" is "a.b.lua"); a backslash is an ordinary character.</remarks>
    public static string ScriptFileName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int slash = name.LastIndexOf('/');
        string last = slash >= 0 ? name[(slash + 1)..] : name;
        // The ordinal test is case-sensitive: "ui/Main.lua" gives "Main.lua", but "Main.LUA" gives
        // "Main.LUA.lua".
        return last.EndsWith(".lua", StringComparison.Ordinal) ? last : last + ".lua";
    }

    /// <summary>The chunk name of a script loaded for <paramref name="name"/>: "@" and the code path of its lower-cased file name without extension, plus ".lua".</summary>
    public string ChunkNameFor(string name)
    {
        int slash = name.LastIndexOf('/');
        string file = slash >= 0 ? name[(slash + 1)..] : name;
        int dot = file.LastIndexOf('.');
        // Only the last extension is cut, so "ui/Main.txt" becomes "main.lua". Requiring dot > 0
        // keeps a name whose only dot comes first, such as ".x", whole.
        string stem = dot > 0 ? file[..dot] : file;
        string lower = (stem + ".lua").ToLowerInvariant();
        return "@" + (Options.CodePath?.Invoke(lower) ?? lower);
    }

    /// <summary>
    /// Asks the loaders in list order and stops at the first that returns data. Each starts from
    /// the requested name and may rewrite it through the ref argument; the rewritten name goes into
    /// the chunk name, while error texts keep the requested one.
    /// </summary>
    private int SearchCustomLoaders(IntPtr L)
    {
        string name = LuaMarshal.ToText(L, 1) ?? string.Empty;
        foreach (var loader in customLoaders)
        {
            string file = name;
            var view = loader(ref file);
            if (view.IsNull())
            {
                // The view belongs to this method even when it counts as null, so its pointer is
                // released before the next loader is tried.
                Pomix.fsni_free(view.pointer);
                continue;
            }

            LoadViewOrThrow(L, view, file, name);
            return 1;
        }

        LuaMarshal.PushString(L, string.Format(CultureInfo.InvariantCulture, "\n\tno such file '{0}' in CustomLoaders!", name));
        return 1;
    }

    private int SearchResources(IntPtr L)
    {
        string name = LuaMarshal.ToText(L, 1) ?? string.Empty;
        if (Options.BuiltinResource?.Invoke(name) is { } bytes)
        {
            LoadOrThrow(L, bytes, "@" + name, name, "Resources");
            return 1;
        }

        LuaMarshal.PushString(L, "no builtin resource '" + name + "'");
        return 1;
    }

    /// <summary>
    /// Tries the package.path templates in order, reading the path anew on each call so that a
    /// script's change takes effect. Module "a.b" with template "?.lua" gives the candidate
    /// "a/b.lua". A candidate that ScriptPaths refuses is reported as a miss, just like an absent
    /// file.
    /// </summary>
    private int SearchFiles(IntPtr L)
    {
        string name = LuaMarshal.ToText(L, 1) ?? string.Empty;
        string templates = PackagePath(L);
        var misses = new StringBuilder();
        string rel = name.Replace('.', '/');
        foreach (string template in templates.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = template.Replace("?", rel, StringComparison.Ordinal);
            if (ScriptPaths.TryResolve(this, candidate, write: false, relativeToStreaming: false, out string full) && File.Exists(full))
            {
                LoadOrThrow(L, File.ReadAllBytes(full), "@" + candidate, name, "file");
                // The second result is the loader data that require hands to the chunk along with
                // the module name.
                LuaMarshal.PushString(L, full);
                return 2;
            }

            misses.Append(misses.Length > 0 ? "\n\tno file '" : "no file '").Append(candidate).Append('\'');
        }

        LuaMarshal.PushString(L, misses.ToString());
        return 1;
    }

    private int SearchStreamingAssets(IntPtr L)
    {
        string name = LuaMarshal.ToText(L, 1) ?? string.Empty;
        string relative = name.Replace('.', '/') + ".lua";
        // Without a streaming root the test stops here, and the searcher reports an ordinary miss.
        if (ScriptPaths.StreamingRoot(this) is not null
            && ScriptPaths.TryResolve(this, relative, write: false, relativeToStreaming: true, out string full) && File.Exists(full))
        {
            LoadOrThrow(L, File.ReadAllBytes(full), "@" + relative, name, "StreamingAssets");
            return 1;
        }

        LuaMarshal.PushString(L, "no file '" + relative + "' in streaming assets");
        return 1;
    }

    private void LoadOrThrow(IntPtr L, byte[] bytes, string chunkName, string module, string from)
    {
        unsafe
        {
            // Pinning keeps the array in place while native code reads it; an empty array gives a
            // null pointer with length 0.
            fixed (byte* p = bytes)
            {
                if (LoadNative(L, (IntPtr)p, bytes.Length, chunkName) is { } error)
                {
                    throw LoadError(module, from, error);
                }
            }
        }
    }

    /// <summary>Loads a chunk a loader handed over in native memory, named for <paramref name="file"/>, and frees
    /// the memory whatever happens; raises when the chunk does not compile.</summary>
    private void LoadViewOrThrow(IntPtr L, UnmanagedDataView view, string file, string module)
    {
        string? error;
        try
        {
            error = LoadNative(L, view.pointer, view.length, ChunkNameFor(file));
        }
        finally
        {
            Pomix.fsni_free(view.pointer);
        }

        if (error != null)
        {
            throw LoadError(module, "CustomLoader", error);
        }
    }

    /// <summary>
    /// LuaCallback.ErrorText passes a LuaScriptException's message on as it is, so scripts see this
    /// text without the "exception in" prefix.
    /// </summary>
    private static LuaScriptException LoadError(string module, string from, string error) =>
        new(string.Format(CultureInfo.InvariantCulture, "error loading module {0} from {1}, {2}", module, from, error));

    /// <summary>
    /// Reads package.path through the registry's _LOADED table, so assigning another value to the
    /// global "package" does not affect it. The raw reads run no metamethods, and the finally block
    /// restores the stack on each exit.
    /// </summary>
    private static string PackagePath(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaMarshal.PushString(L, "_LOADED");
            if (LuaApi.lua_rawget(L, LuaApi.LUA_REGISTRYINDEX) != LuaApi.LUA_TTABLE)
            {
                return string.Empty;
            }

            LuaMarshal.PushString(L, "package");
            if (LuaApi.lua_rawget(L, -2) != LuaApi.LUA_TTABLE)
            {
                return string.Empty;
            }

            LuaMarshal.PushString(L, "path");
            LuaApi.lua_rawget(L, -2);
            return LuaMarshal.ToText(L, -1) ?? string.Empty;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private void ReplaceDofile(IntPtr L)
    {
        RegisterGlobalFunction("dofile", Dofile);
    }

    /// <summary>The system's <c>dofile</c>: a content file by name, read through the content layer, run with the error handler.</summary>
    private int Dofile(IntPtr L)
    {
        string arg = LuaMarshal.ToText(L, 1) ?? string.Empty;
        string file = ScriptFileName(arg);
        var view = Options.LoadDataFromFile?.Invoke(file) ?? UnmanagedDataView.NullValue;
        if (view.IsNull())
        {
            Pomix.fsni_free(view.pointer);
            throw new LuaScriptException("load lua file " + file + " failed.");
        }

        // Clearing the arguments puts the error handler at index 1, the position lua_pcall is
        // given below; the chunk then lands above it.
        LuaApi.lua_settop(L, 0);
        PushHelper(L, LuaHelper.Handler);
        LoadViewOrThrow(L, view, file, file);
        if (LuaApi.lua_pcall(L, 0, LuaApi.LUA_MULTRET, 1) != LuaApi.LUA_OK)
        {
            throw new LuaScriptException(TakeError(L, -1).Message);
        }

        // The handler still occupies index 1, so it is left out of the count: a chunk returning
        // three values leaves a top of 4 and yields 3.
        return LuaApi.lua_gettop(L) - 1;
    }

    private void ApplySandbox(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        Load(L, Encoding.UTF8.GetBytes(LuaBootstrap.Sandbox), "=[sandbox]");
        // The check goes above the compiled chunk as its single argument. Arity 2 covers path and
        // write flag, the two values the Lua wrappers pass.
        PushFunction(L, new DelegateCallback("path check", CheckPath), 2);
        if (LuaApi.lua_pcall(L, 1, 0, 0) != LuaApi.LUA_OK)
        {
            throw TakeError(L, -1);
        }

        LuaApi.lua_settop(L, top);
        // With a persistent root, "a.b" is searched as "a/b.lua", then "a/b/init.lua". The other
        // branch leaves no templates, so SearchFiles has no candidates to try.
        if (ScriptPaths.PersistentRoot(this) is not null)
        {
            DoString("package.path = '?.lua;?/init.lua'", "=[sandbox]");
        }
        else
        {
            DoString("package.path = ''", "=[sandbox]");
        }
    }

    /// <summary>(path, write) → the full path when the scripts may use it; raises otherwise.</summary>
    private int CheckPath(IntPtr L)
    {
        // The exception reaches Lua as an error raised inside the wrapper, before the real io or
        // os function is called.
        string path = LuaMarshal.ToText(L, 1) ?? throw new LuaScriptException(Options.TraceTag + "path expected");
        bool write = LuaApi.lua_toboolean(L, 2) != 0;
        LuaMarshal.PushString(L, ScriptPaths.Resolve(this, path, write, relativeToStreaming: false));
        return 1;
    }
}
