/*
 * Lets a script change one instance's settings and read them back in the same call. A setting
 * function gets the struct from Settings(L), checks the argument count, stores the arguments
 * through pointers into that struct and pushes the values now in force. Stack slot 1 is not
 * counted as a script argument, so reading starts at index 2 and messages name the index less one.
 * ReadSwitch and ReadInteger leave a setting untouched when they refuse its argument.
 */
using System.Globalization;
using Platform.Lua;

namespace Platform.Native;

/// <summary>The setting functions of a "cjson" instance: each sets from its arguments (nil keeps) and returns the setting.</summary>
internal static unsafe partial class CjsonModule
{
    private static int EncodeSparseArray(IntPtr L)
    {
        const string Name = "encode_sparse_array";
        CjsonSettings* s = Settings(L);
        // The count is checked before anything is stored, so a call with too many arguments
        // changes nothing. After that each argument is stored as it is read, and an error at a
        // later one leaves the earlier ones set.
        CheckArgumentCount(L, Name, 3);
        ReadSwitch(L, 2, Name, &s->SparseConvert, s_switch);
        ReadInteger(L, 3, Name, &s->SparseRatio, 0, int.MaxValue);
        ReadInteger(L, 4, Name, &s->SparseSafe, 0, int.MaxValue);
        LuaApi.lua_pushboolean(L, s->SparseConvert);
        LuaApi.lua_pushinteger(L, s->SparseRatio);
        LuaApi.lua_pushinteger(L, s->SparseSafe);
        return 3;
    }

    private static int IntegerSetting(IntPtr L, string name, FieldOf field, int min, int max)
    {
        CjsonSettings* s = Settings(L);
        CheckArgumentCount(L, name, 1);
        int* setting = field(s);
        ReadInteger(L, 2, name, setting, min, max);
        LuaApi.lua_pushinteger(L, *setting);
        return 1;
    }

    private static int SwitchSetting(IntPtr L, string name, FieldOf field, string[] options)
    {
        CjsonSettings* s = Settings(L);
        CheckArgumentCount(L, name, 1);
        int* setting = field(s);
        ReadSwitch(L, 2, name, setting, options);
        PushSwitch(L, *setting, options);
        return 1;
    }

    /// <summary>
    /// Picks one int field of the settings by address, so one method can both set and read it. It
    /// is a named delegate because C# does not take pointer types as generic arguments of Func.
    /// </summary>
    private delegate int* FieldOf(CjsonSettings* s);

    private static void PushSwitch(IntPtr L, int value, string[] options)
    {
        // Values 0 and 1 go back as false and true; only from 2 up does a script see the option's
        // name, so options must have an entry for each such value.
        if (value < 2)
        {
            LuaApi.lua_pushboolean(L, value);
        }
        else
        {
            LuaMarshal.PushString(L, options[value]);
        }
    }

    private static void CheckArgumentCount(IntPtr L, string name, int max)
    {
        // With max 3, a fourth script argument makes the top 5, and 5 - 1 > 3 reports "bad
        // argument #4".
        if (LuaApi.lua_gettop(L) - 1 > max)
        {
            throw BadArgument(max + 1, name, "found too many arguments");
        }
    }

    /// <summary>Sets a switch from a boolean or one of its option names; nil keeps it.</summary>
    private static void ReadSwitch(IntPtr L, int idx, string name, int* setting, string[] options)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.LUA_TNONE:
            case LuaApi.LUA_TNIL:
                return;
            // A boolean is stored as 0 or 1, so the first two entries of an options array must
            // mean off and on.
            case LuaApi.LUA_TBOOLEAN:
                *setting = LuaApi.lua_toboolean(L, idx);
                return;
            case LuaApi.LUA_TSTRING:
            case LuaApi.LUA_TNUMBER:
                string text = LuaMarshal.ToText(L, idx) ?? string.Empty;
                // The position in the array is the stored value, so reordering options changes
                // what a setting means. The match is exact, including case.
                int found = Array.IndexOf(options, text);
                if (found < 0)
                {
                    throw BadArgument(idx - 1, name, "invalid option '" + text + "'");
                }

                *setting = found;
                return;
            default:
                throw BadArgument(idx - 1, name, "string expected, got " + LuaMarshal.TypeName(L, idx));
        }
    }

    /// <summary>Sets an integer setting within [min, max]; nil keeps it.</summary>
    private static void ReadInteger(IntPtr L, int idx, string name, int* setting, int min, int max)
    {
        int type = LuaApi.lua_type(L, idx);
        if (type is LuaApi.LUA_TNONE or LuaApi.LUA_TNIL)
        {
            return;
        }

        int ok;
        long value = LuaApi.lua_tointegerx(L, idx, &ok);
        if (ok == 0)
        {
            int ignored;
            // This second conversion only picks the message: 2.5 is a number without an integer
            // form, while "abc" is no number at all.
            LuaApi.lua_tonumberx(L, idx, &ignored);
            throw BadArgument(idx - 1, name, ignored != 0
                ? "number has no integer representation"
                : "number expected, got " + LuaMarshal.TypeName(L, idx));
        }

        // The range is tested on the 64-bit value, so 4294967296 is refused rather than cut to 0
        // by the cast below.
        if (value < min || value > max)
        {
            throw BadArgument(idx - 1, name, "expected integer between " + min.ToString(CultureInfo.InvariantCulture)
                + " and " + max.ToString(CultureInfo.InvariantCulture));
        }

        *setting = (int)value;
    }

    private static LuaScriptException BadArgument(int arg, string name, string message) =>
        new("bad argument #" + arg.ToString(CultureInfo.InvariantCulture) + " to '" + name + "' (" + message + ")");
}
