/*
 * Builds the Lua tables behind CS and fills them on demand. PushNamespaceRoot makes one metatable
 * shared by the namespace tables, with ResolveNamespace behind its __index; NewNamespace stores
 * each table's dotted path under PathKey. A name missing from a table reaches ResolveNamespace,
 * which joins path and name, asks the registry and stores what it finds in that table, so later
 * reads stay in Lua. _nsMetaRef must be set before NewNamespace runs, because that method attaches
 * the metatable by reference.
 */
namespace Platform.Lua;

public sealed partial class LuaEnv
{
    private int _nsRootRef;
    private int _nsMetaRef;

    /// <summary>Pushes the "CS" table: namespaces and classes of the registry, resolved on first use.</summary>
    private void PushNamespaceRoot(IntPtr L)
    {
        if (_nsRootRef == 0)
        {
            LuaApi.lua_createtable(L, 0, 2);
            PushHelper(L, LuaHelper.MakeNsIndex);
            PushRawFunction(L, new DelegateCallback("CS", ResolveNamespace));
            CallHelper(L, 1);
            ObjectTranslator.SetField(L, -2, "__index");
            TypeBinding.LockMetatable(L, LuaApi.lua_gettop(L));
            _nsMetaRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            NewNamespace(L, string.Empty);
            _nsRootRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }

        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _nsRootRef);
    }

    private void NewNamespace(IntPtr L, string path)
    {
        LuaApi.lua_createtable(L, 0, 4);
        LuaApi.lua_pushlightuserdata(L, LuaMarkers.PathKey);
        LuaMarshal.PushString(L, path);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _nsMetaRef);
        LuaApi.lua_setmetatable(L, -2);
    }

    /// <summary>(namespace table, name) → the class or sub-namespace, cached in the table; nil and a logged error for unknown names.</summary>
    private int ResolveNamespace(IntPtr L)
    {
        if (LuaApi.lua_type(L, 1) != LuaApi.LUA_TTABLE)
        {
            throw new LuaScriptException(Options.TraceTag + "bad argument #1 to CS.__index (namespace expected, got " + LuaMarshal.TypeName(L, 1) + ")");
        }

        // The raw read skips __index, which would otherwise lead back here for a namespace table
        // without the key.
        LuaApi.lua_pushlightuserdata(L, LuaMarkers.PathKey);
        if (LuaApi.lua_rawget(L, 1) != LuaApi.LUA_TSTRING)
        {
            throw new LuaScriptException(Options.TraceTag + "bad argument #1 to CS.__index (namespace expected, got a plain table)");
        }

        string path = LuaMarshal.ToText(L, -1) ?? string.Empty;
        LuaApi.lua_settop(L, 2);
        string? key = LuaApi.lua_type(L, 2) == LuaApi.LUA_TSTRING ? LuaMarshal.ToText(L, 2) : null;
        if (key is null)
        {
            LuaApi.lua_pushnil(L);
            return 1;
        }

        string full = path.Length == 0 ? key : path + "." + key;
        var registry = Options.Registry;
        // A class wins over a namespace of the same full name; path "A.B" with key "C" asks for
        // "A.B.C".
        if (registry.Resolve(full) is { } type)
        {
            Translator.Bind(type).PushClassTable(L);
        }
        else if (registry.IsNamespace(full))
        {
            NewNamespace(L, full);
        }
        else
        {
            EngineObjects.LogError("[Lua] CS." + full + ": no such class or namespace is exposed to scripts");
            LuaApi.lua_pushnil(L);
            return 1;
        }

        // The stack holds table, key, result: both copies are consumed by the raw set, leaving the
        // result to return. Unknown names returned earlier, so they are looked up and logged again
        // each time.
        LuaApi.lua_pushvalue(L, 2);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawset(L, 1);
        return 1;
    }
}
