using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Lua;

namespace Platform.Native;

/// <summary>The "cjson" and "cjson.safe" modules: JSON text to Lua values and back, with lua-cjson 2.1's interface.</summary>
/// <remarks>
/// Each module table is an instance with its own settings (<c>new()</c> makes another). The functions are
/// shared per state and take the instance's settings userdata as a hidden first argument, bound by small Lua
/// closures, so an instance costs no managed handle. The instances of "cjson.safe" return nil and the message
/// where the others raise.
/// </remarks>
internal static unsafe partial class CjsonModule
{
    private const string MakerChunk = """
        local raw, null = ...
        local names = { 'encode', 'decode', 'encode_sparse_array', 'encode_max_depth', 'decode_max_depth',
          'encode_number_precision', 'encode_keep_buffer', 'encode_invalid_numbers', 'decode_invalid_numbers' }
        local settings = raw.settings
        local function make(safe)
          local s = settings(safe)
          local m = { null = null, _NAME = 'cjson', _VERSION = '2.1.0' }
          for i = 1, #names do
            local f = raw[names[i]]
            m[names[i]] = function(...) return f(s, ...) end
          end
          m.new = function() return make(safe) end
          return m
        end
        return make
        """;

    private const int KeptBufferLimit = 1 << 20;

    private static readonly string[] s_switch = ["off", "on"];
    private static readonly string[] s_invalidNumbers = ["off", "on", "null"];

    // Registry keys: the instance maker and the metatable that marks a settings userdata.
    private static readonly IntPtr s_keys = (IntPtr)NativeMemory.AllocZeroed(2);

    [ThreadStatic]
    private static byte[]? t_kept;

    private static IntPtr MakerKey => s_keys;

    private static IntPtr SettingsKey => s_keys + 1;

    public static int Open(LuaEnv env, IntPtr L, bool safe = false)
    {
        CheckStack(L, 10);
        LuaApi.lua_pushlightuserdata(L, MakerKey);
        if (LuaApi.lua_rawget(L, LuaApi.LUA_REGISTRYINDEX) != LuaApi.LUA_TFUNCTION)
        {
            LuaApi.lua_settop(L, -2);
            PushMaker(env, L);
        }

        LuaApi.lua_pushboolean(L, safe ? 1 : 0);
        env.CallHelper(L, 1);
        return 1;
    }

    /// <summary>Raises "stack overflow" unless <paramref name="n"/> more Lua slots and enough managed stack for another level are there.</summary>
    internal static void CheckStack(IntPtr L, int n)
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack() || LuaApi.lua_checkstack(L, n) == 0)
        {
            throw new LuaScriptException("stack overflow");
        }
    }

    private static void PushMaker(LuaEnv env, IntPtr L)
    {
        LuaApi.lua_pushlightuserdata(L, SettingsKey);
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.lua_pushboolean(L, 0);
        ObjectTranslator.SetField(L, -2, "__metatable");
        LuaApi.lua_rawset(L, LuaApi.LUA_REGISTRYINDEX);

        env.Load(L, Encoding.UTF8.GetBytes(MakerChunk), "=[cjson]");
        LuaApi.lua_createtable(L, 0, 10);
        var functions = new (string Name, Func<IntPtr, int> Body)[]
        {
            ("settings", NewSettings),
            ("encode", Encode),
            ("decode", Decode),
            ("encode_sparse_array", EncodeSparseArray),
            ("encode_max_depth", l => IntegerSetting(l, "encode_max_depth", s => &s->EncodeMaxDepth, 1, int.MaxValue)),
            ("decode_max_depth", l => IntegerSetting(l, "decode_max_depth", s => &s->DecodeMaxDepth, 1, int.MaxValue)),
            ("encode_number_precision", l => IntegerSetting(l, "encode_number_precision", s => &s->Precision, 1, CjsonSettings.MaxPrecision)),
            ("encode_keep_buffer", l => SwitchSetting(l, "encode_keep_buffer", s => &s->KeepBuffer, s_switch)),
            ("encode_invalid_numbers", l => SwitchSetting(l, "encode_invalid_numbers", s => &s->EncodeInvalidNumbers, s_invalidNumbers)),
            ("decode_invalid_numbers", l => SwitchSetting(l, "decode_invalid_numbers", s => &s->DecodeInvalidNumbers, s_switch)),
        };
        foreach (var (name, body) in functions)
        {
            env.PushFunction(L, "cjson." + name, body);
            ObjectTranslator.SetField(L, -2, name);
        }

        LuaApi.lua_pushlightuserdata(L, IntPtr.Zero);
        env.CallHelper(L, 2);
        LuaApi.lua_pushlightuserdata(L, MakerKey);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawset(L, LuaApi.LUA_REGISTRYINDEX);
    }

    private static int NewSettings(IntPtr L)
    {
        bool safe = LuaApi.lua_toboolean(L, 1) != 0;
        var s = (CjsonSettings*)LuaApi.lua_newuserdatauv(L, (nuint)sizeof(CjsonSettings), 0);
        *s = CjsonSettings.Defaults(safe);
        LuaApi.lua_pushlightuserdata(L, SettingsKey);
        LuaApi.lua_rawget(L, LuaApi.LUA_REGISTRYINDEX);
        LuaApi.lua_setmetatable(L, -2);
        return 1;
    }

    /// <summary>The settings userdata at index 1, where every instance function receives it.</summary>
    private static CjsonSettings* Settings(IntPtr L)
    {
        if (LuaApi.lua_type(L, 1) == LuaApi.LUA_TUSERDATA && LuaApi.lua_getmetatable(L, 1) != 0)
        {
            LuaApi.lua_pushlightuserdata(L, SettingsKey);
            LuaApi.lua_rawget(L, LuaApi.LUA_REGISTRYINDEX);
            bool marked = LuaApi.lua_rawequal(L, -1, -2) != 0;
            LuaApi.lua_settop(L, -3);
            if (marked)
            {
                return (CjsonSettings*)LuaApi.lua_touserdata(L, 1);
            }
        }

        throw new LuaScriptException("cjson: instance settings expected");
    }

    private static int Encode(IntPtr L)
    {
        CjsonSettings* s = Settings(L);
        if (LuaApi.lua_gettop(L) != 2)
        {
            throw BadArgument(1, "encode", "expected 1 argument");
        }

        bool keep = s->KeepBuffer != 0;
        bool safe = s->Safe != 0;
        byte[] buffer = (keep ? t_kept : null) ?? new byte[256];
        t_kept = null;
        try
        {
            var encoder = new CjsonEncoder(L, *s, buffer);
            encoder.EncodeTop();
            LuaMarshal.PushBytes(L, encoder.Written);
            buffer = encoder.Buffer;
            return 1;
        }
        catch (LuaScriptException e) when (safe)
        {
            return Failed(L, e.Message);
        }
        finally
        {
            if (keep && buffer.Length <= KeptBufferLimit)
            {
                t_kept = buffer;
            }
        }
    }

    private static int Decode(IntPtr L)
    {
        CjsonSettings* s = Settings(L);
        if (LuaApi.lua_gettop(L) != 2)
        {
            throw BadArgument(1, "decode", "expected 1 argument");
        }

        bool safe = s->Safe != 0;
        try
        {
            int type = LuaApi.lua_type(L, 2);
            if (type is not (LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER))
            {
                throw BadArgument(1, "decode", "string expected, got " + LuaMarshal.TypeName(L, 2));
            }

            // The string stays at index 2 for the whole call, so its bytes stay put while values are pushed.
            nuint len;
            byte* p = LuaApi.lua_tolstring(L, 2, &len);
            new CjsonDecoder(L, new ReadOnlySpan<byte>(p, checked((int)len)), *s).Decode();
            return 1;
        }
        catch (LuaScriptException e) when (safe)
        {
            return Failed(L, e.Message);
        }
    }

    private static int Failed(IntPtr L, string message)
    {
        LuaApi.lua_settop(L, 1);
        LuaApi.lua_pushnil(L);
        LuaMarshal.PushString(L, message);
        return 2;
    }
}
