using System.Buffers;
using System.Globalization;
using System.Text;
using Platform.Native;

namespace Platform.Lua;

/// <summary>Typed reads and pushes of plain values on a Lua stack.</summary>
/// <remarks>
/// Integers and floats stay apart: integral CLR types push Lua integers, float and double push Lua floats.
/// Strings cross as UTF-8 bytes and keep embedded NUL bytes.
/// </remarks>
public static unsafe class LuaMarshal
{
    private static readonly UTF8Encoding s_utf8 = new(false);

    public static void PushString(IntPtr L, string? s)
    {
        if (s is null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }

        int max = s_utf8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = s_utf8.GetBytes(s, new Span<byte>(buf, max));
            LuaApi.lua_pushlstring(L, buf, (nuint)n);
            return;
        }

        byte[] rented = ArrayPool<byte>.Shared.Rent(s_utf8.GetByteCount(s));
        try
        {
            int n = s_utf8.GetBytes(s, rented);
            fixed (byte* p = rented)
            {
                LuaApi.lua_pushlstring(L, p, (nuint)n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            byte dummy = 0;
            LuaApi.lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr L, byte[]? bytes)
    {
        if (bytes is null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }

        PushBytes(L, bytes.AsSpan());
    }

    /// <summary>A view as a string copy of its bytes; nil when its address is 0, "" when its length is 0.</summary>
    public static void PushView(IntPtr L, UnmanagedDataView view)
    {
        if (view.pointer == IntPtr.Zero)
        {
            LuaApi.lua_pushnil(L);
            return;
        }

        byte dummy = 0;
        byte* p = view.length > 0 ? (byte*)view.pointer : &dummy;
        LuaApi.lua_pushlstring(L, p, (nuint)Math.Max(view.length, 0));
    }

    public static void PushBoolean(IntPtr L, bool b) => LuaApi.lua_pushboolean(L, b ? 1 : 0);

    public static void PushInteger(IntPtr L, long n) => LuaApi.lua_pushinteger(L, n);

    public static void PushNumber(IntPtr L, double n) => LuaApi.lua_pushnumber(L, n);

    /// <summary>The bytes of the string at <paramref name="idx"/>, valid while the value stays on the stack; false for any non-string.</summary>
    public static bool TryGetStringBytes(IntPtr L, int idx, out ReadOnlySpan<byte> bytes)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TSTRING)
        {
            bytes = default;
            return false;
        }

        nuint len;
        byte* p = LuaApi.lua_tostringbytes(L, idx, &len);
        bytes = new ReadOnlySpan<byte>(p, (int)len);
        return true;
    }

    /// <summary>The text at <paramref name="idx"/>: a string decoded as UTF-8, a number in Lua's own format, null otherwise.</summary>
    public static string? ToText(IntPtr L, int idx)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.LUA_TSTRING)
        {
            nuint len;
            byte* p = LuaApi.lua_tostringbytes(L, idx, &len);
            return s_utf8.GetString(p, (int)len);
        }

        if (t == LuaApi.LUA_TNUMBER)
        {
            return LuaApi.lua_isinteger(L, idx) != 0
                ? LuaApi.lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture)
                : FormatFloat(LuaApi.lua_tonumberx(L, idx, null));
        }

        return null;
    }

    /// <summary>A float as Lua 5.4 prints it ("%.14g", with ".0" added to integral values).</summary>
    public static string FormatFloat(double d)
    {
        if (double.IsNaN(d))
        {
            return d > 0 ? "nan" : "-nan";
        }

        if (double.IsInfinity(d))
        {
            return d > 0 ? "inf" : "-inf";
        }

        string s = d.ToString("G14", CultureInfo.InvariantCulture);
        if (s.Contains('E'))
        {
            s = s.Replace("E+", "e+", StringComparison.Ordinal).Replace("E-", "e-", StringComparison.Ordinal);
            return s;
        }

        return s.Contains('.') ? s : s + ".0";
    }

    public static string TypeName(IntPtr L, int idx) => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.LUA_TNONE => "no value",
        LuaApi.LUA_TNIL => "nil",
        LuaApi.LUA_TBOOLEAN => "boolean",
        LuaApi.LUA_TLIGHTUSERDATA => "userdata",
        LuaApi.LUA_TNUMBER => "number",
        LuaApi.LUA_TSTRING => "string",
        LuaApi.LUA_TTABLE => "table",
        LuaApi.LUA_TFUNCTION => "function",
        LuaApi.LUA_TUSERDATA => "userdata",
        LuaApi.LUA_TTHREAD => "thread",
        _ => "?",
    };

    internal static long ReadInteger(IntPtr L, int idx, int argNo)
    {
        int ok;
        long v = LuaApi.lua_tointegerx(L, idx, &ok);
        if (ok == 0)
        {
            throw BadArgument(L, idx, argNo, LuaApi.lua_type(L, idx) == LuaApi.LUA_TNUMBER ? "number has no integer representation" : "number expected");
        }

        return v;
    }

    /// <summary>An integer that must lie in [<paramref name="min"/>, <paramref name="max"/>], the range of the parameter's type; anything outside is refused, never wrapped.</summary>
    internal static long ReadIntegerIn(IntPtr L, int idx, int argNo, long min, long max)
    {
        long v = ReadInteger(L, idx, argNo);
        return v >= min && v <= max
            ? v
            : throw new LuaArgumentException($"bad argument #{argNo} (number out of range: {v} is not in [{min}, {max}])");
    }

    /// <summary>The range of an integral parameter type as Lua integers; null for a 64-bit signed one, which takes any.</summary>
    internal static (long Min, long Max)? IntegerRange(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.UInt64 => (0, long.MaxValue),
        _ => null,
    };

    internal static double ReadNumber(IntPtr L, int idx, int argNo)
    {
        int ok;
        double v = LuaApi.lua_tonumberx(L, idx, &ok);
        if (ok == 0)
        {
            throw BadArgument(L, idx, argNo, "number expected");
        }

        return v;
    }

    internal static bool ReadBoolean(IntPtr L, int idx) => LuaApi.lua_toboolean(L, idx) != 0;

    internal static string? ReadString(IntPtr L, int idx, int argNo)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE)
        {
            return null;
        }

        return ToText(L, idx) ?? throw BadArgument(L, idx, argNo, "string expected");
    }

    internal static byte[]? ReadBytes(IntPtr L, int idx, int argNo)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE)
        {
            return null;
        }

        if (!TryGetStringBytes(L, idx, out var bytes))
        {
            throw BadArgument(L, idx, argNo, "string expected");
        }

        return bytes.ToArray();
    }

    internal static char ReadChar(IntPtr L, int idx, int argNo)
    {
        if (LuaApi.lua_type(L, idx) == LuaApi.LUA_TSTRING)
        {
            string s = ToText(L, idx)!;
            if (s.Length == 1)
            {
                return s[0];
            }
        }

        return (char)ReadInteger(L, idx, argNo);
    }

    internal static LuaArgumentException BadArgument(IntPtr L, int idx, int argNo, string what) =>
        new($"bad argument #{argNo} ({what}, got {TypeName(L, idx)})");
}
