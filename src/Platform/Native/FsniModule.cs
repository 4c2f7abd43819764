/*
 * Gives scripts file functions that work on paths or on open handles. Path functions pass the name
 * through ScriptPaths with a write flag before touching the file. A handle is the native pointer
 * as an integer; "open" records it in a set kept per environment, and the other handle functions
 * accept only numbers found there. "close" removes its entry, and CloseAll closes whatever
 * remains.
 */
using System.Runtime.CompilerServices;
using Platform.Lua;

namespace Platform.Native;

/// <summary>The "fsni" module: the native file stream for scripts, confined to the data and streaming-assets folders.</summary>
/// <remarks>
/// Relative names resolve in the streaming-assets folder, as for the framework; writing, removing and
/// renaming are allowed only under the data folder. A script can use only the handles it opened itself, and
/// they are closed with the environment.
/// </remarks>
internal static class FsniModule
{
    /// <summary>
    /// Keyed weakly, so an entry here does not keep its environment alive.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaEnv, HashSet<long>> s_open = new();

    public static int Open(LuaEnv env, IntPtr L)
    {
        LuaApi.lua_createtable(L, 0, 16);
        // Each body works on the state it is passed, not on the captured L, because a call from a
        // coroutine arrives on that coroutine's own stack.
        Add(env, L, "open", l =>
        {
            string name = Text(l, 1);
            int mode = LuaApi.lua_type(l, 2) == LuaApi.LUA_TNUMBER ? (int)LuaMarshal.ReadInteger(l, 2, 2) : Pomix.FsniModeRead;
            // The security bit is masked out first, so read mode combined with it still counts as
            // reading.
            bool write = (mode & ~Pomix.FsniModeSecurity) != Pomix.FsniModeRead;
            string full = ScriptPaths.Resolve(env, name, write, relativeToStreaming: true);
            IntPtr fp = Pomix.fsni_open(full, mode);
            if (fp == IntPtr.Zero)
            {
                LuaApi.lua_pushnil(l);
                return 1;
            }

            // Recorded before the script sees it; without this entry, the other functions would
            // refuse the handle and CloseAll would miss it.
            Handles(env).Add((long)fp);
            LuaApi.lua_pushinteger(l, (long)fp);
            return 1;
        });
        Add(env, L, "read", l =>
        {
            IntPtr fp = Handle(env, l, 1);
            int len = Int32Argument(l, 2, "length", 0);

            // The buffer is what the file still holds, not what the script asks for.
            byte[] buf = new byte[(int)Math.Min(len, Math.Max(0, Pomix.fsni_remaining(fp)))];
            int n = Pomix.fsni_read(fp, buf, buf.Length);
            // A negative count from the native read gives an empty string rather than a bad slice.
            LuaMarshal.PushBytes(l, buf.AsSpan(0, Math.Max(0, n)));
            return 1;
        });
        Add(env, L, "write", l =>
        {
            IntPtr fp = Handle(env, l, 1);
            byte[] data = LuaMarshal.ReadBytes(l, 2, 2) ?? [];
            LuaApi.lua_pushinteger(l, Pomix.fsni_write(fp, data, data.Length));
            return 1;
        });
        Add(env, L, "seek", l =>
        {
            IntPtr fp = Handle(env, l, 1);
            // Offsets may be negative to move backwards, so the lower limit is the whole int
            // range; the origin may not be.
            LuaApi.lua_pushinteger(l, Pomix.fsni_seek(fp, Int32Argument(l, 2, "offset", int.MinValue), Int32Argument(l, 3, "origin", 0)));
            return 1;
        });
        Add(env, L, "getsize", l =>
        {
            LuaApi.lua_pushinteger(l, Pomix.fsni_getsize(Handle(env, l, 1)));
            return 1;
        });
        Add(env, L, "close", l =>
        {
            IntPtr fp = Handle(env, l, 1);
            // Forgotten before it is closed, so neither a second "close" nor CloseAll can pass the
            // same pointer to the native side again.
            Handles(env).Remove((long)fp);
            Pomix.fsni_close(fp);
            return 0;
        });
        Add(env, L, "exists", l =>
        {
            string name = Text(l, 1);
            int flags = LuaApi.lua_type(l, 2) == LuaApi.LUA_TNUMBER ? (int)LuaMarshal.ReadInteger(l, 2, 2) : Pomix.FsniCheckFile;
            // TryResolve makes a refused path answer false. The relative flag is cleared because
            // the path has already been resolved.
            bool ok = ScriptPaths.TryResolve(env, name, write: false, relativeToStreaming: true, out string full)
                && Pomix.fsni_exists(full, flags & ~Pomix.FsniCheckRelative);
            LuaMarshal.PushBoolean(l, ok);
            return 1;
        });
        Add(env, L, "remove", l =>
        {
            string full = ScriptPaths.Resolve(env, Text(l, 1), write: true, relativeToStreaming: true);
            // The native call reports success as 0.
            LuaMarshal.PushBoolean(l, Pomix.fsni_remove(full) == 0);
            return 1;
        });
        Add(env, L, "rename", l =>
        {
            // Both names are resolved for writing, since a rename also removes the file from its
            // old place.
            string from = ScriptPaths.Resolve(env, Text(l, 1), write: true, relativeToStreaming: true);
            string to = ScriptPaths.Resolve(env, Text(l, 2), write: true, relativeToStreaming: true);
            LuaMarshal.PushBoolean(l, Pomix.fsni_rename(from, to) == 0);
            return 1;
        });
        Add(env, L, "readfile", l =>
        {
            string full = ScriptPaths.Resolve(env, Text(l, 1), write: false, relativeToStreaming: true);
            // A missing file gives nil, which a script can tell from the empty string of an empty
            // file.
            if (!File.Exists(full))
            {
                LuaApi.lua_pushnil(l);
                return 1;
            }

            LuaMarshal.PushBytes(l, File.ReadAllBytes(full));
            return 1;
        });
        Add(env, L, "writefile", l =>
        {
            string full = ScriptPaths.Resolve(env, Text(l, 1), write: true, relativeToStreaming: true);
            byte[] data = LuaMarshal.ReadBytes(l, 2, 2) ?? [];
            // This handle lives only within the call, so it is not recorded in the set and has to
            // be closed here.
            IntPtr fp = Pomix.fsni_open(full, Pomix.FsniModeWrite);
            bool ok = fp != IntPtr.Zero;
            if (ok)
            {
                // A short write counts as failure, and the file is closed either way.
                ok = Pomix.fsni_write(fp, data, data.Length) == data.Length;
                Pomix.fsni_close(fp);
            }

            LuaMarshal.PushBoolean(l, ok);
            return 1;
        });
        Add(env, L, "log", l =>
        {
            Pomix.fsni_log(LuaMarshal.ToText(l, 1) ?? string.Empty, -1);
            return 0;
        });

        // The mode and check flags become fields of the module table, so scripts can pass them to
        // "open" and "exists" by name.
        foreach (var (name, value) in new[] { ("Read", Pomix.FsniModeRead), ("Write", Pomix.FsniModeWrite), ("Append", Pomix.FsniModeAppend), ("Security", Pomix.FsniModeSecurity), ("File", Pomix.FsniCheckFile), ("Directory", Pomix.FsniCheckDirectory) })
        {
            LuaApi.lua_pushinteger(L, value);
            ObjectTranslator.SetField(L, -2, name);
        }

        return 1;
    }

    /// <summary>Closes every file the environment's scripts left open.</summary>
    public static void CloseAll(LuaEnv env)
    {
        // Looks the set up without creating one for an environment that never used a handle.
        if (s_open.TryGetValue(env, out var set))
        {
            foreach (long fp in set)
            {
                Pomix.fsni_close((IntPtr)fp);
            }

            // Clearing makes a repeated call do nothing and makes "read" or "write" refuse the old
            // handles.
            set.Clear();
        }
    }

    private static void Add(LuaEnv env, IntPtr L, string name, Func<IntPtr, int> body)
    {
        env.PushFunction(L, "fsni." + name, body);
        ObjectTranslator.SetField(L, -2, name);
    }

    /// <summary>An integer argument that must fit a 32-bit count or offset; anything outside is refused, never cut.</summary>
    private static int Int32Argument(IntPtr L, int idx, string what, int min)
    {
        long v = LuaMarshal.ReadInteger(L, idx, idx);
        // The test is on the 64-bit value, as a plain cast would turn 4294967296 into 0.
        return v >= min && v <= int.MaxValue
            ? (int)v
            : throw new LuaArgumentException($"bad argument #{idx} ({what} out of range: {v})");
    }

    private static HashSet<long> Handles(LuaEnv env) => s_open.GetOrCreateValue(env);

    private static string Text(IntPtr L, int idx) =>
        LuaMarshal.ToText(L, idx) ?? throw new LuaArgumentException($"bad argument #{idx} (string expected, got {LuaMarshal.TypeName(L, idx)})");

    /// <summary>
    /// Turns a script's number into a pointer only if this environment has it open, so an invented
    /// number, a closed handle or another environment's handle raises before native code sees it.
    /// </summary>
    private static IntPtr Handle(LuaEnv env, IntPtr L, int idx)
    {
        long fp = LuaMarshal.ReadInteger(L, idx, idx);
        return Handles(env).Contains(fp) ? (IntPtr)fp : throw new LuaScriptException(env.Options.TraceTag + "fsni: not a file this script opened");
    }
}
