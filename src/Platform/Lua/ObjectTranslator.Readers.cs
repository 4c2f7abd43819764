/*
 * Holds the readers that MemberCompiler's expression trees call for enums, delegates, types,
 * arrays, Lua handles and proxied objects. A reader checks the Lua type at a stack index, then
 * returns the .NET value or raises an error that names the argument. ElementReader leads back into
 * MemberCompiler.Read, so array and params elements follow the same rules as single arguments.
 * Tables and functions outlive their stack slot through registry references made by Ref.
 */
using System.Linq.Expressions;

namespace Platform.Lua;

internal sealed unsafe partial class ObjectTranslator
{
    /// <summary>
    /// A string is matched by name, case-sensitively, though Enum.TryParse also takes numeric text
    /// such as "3" and comma-separated names. Other values are read as an integer, and
    /// Enum.ToObject does not check that a member with that number exists.
    /// </summary>
    public T ReadEnum<T>(IntPtr L, int pos, int argNo)
        where T : struct, Enum
    {
        if (LuaApi.lua_type(L, pos) == LuaApi.LUA_TSTRING)
        {
            string name = LuaMarshal.ToText(L, pos)!;
            if (Enum.TryParse<T>(name, ignoreCase: false, out var byName))
            {
                return byName;
            }

            throw new LuaArgumentException($"bad argument #{argNo} (no {typeof(T).Name} named '{name}')");
        }

        return (T)Enum.ToObject(typeof(T), LuaMarshal.ReadInteger(L, pos, argNo));
    }

    /// <summary>
    /// Only real functions are wrapped. A table with a __call metamethod is refused here, although
    /// TryConvert accepts it for the same delegate type.
    /// </summary>
    public T? ReadDelegate<T>(IntPtr L, int pos, int argNo)
        where T : Delegate
    {
        switch (LuaApi.lua_type(L, pos))
        {
            case LuaApi.LUA_TNIL:
            case LuaApi.LUA_TNONE:
                return null;
            case LuaApi.LUA_TFUNCTION:
                return (T)Delegates.Get(L, pos, typeof(T));
            case LuaApi.LUA_TUSERDATA when ToObject(L, pos) is T d:
                return d;
            default:
                throw LuaMarshal.BadArgument(L, pos, argNo, "function expected");
        }
    }

    /// <summary>
    /// A script can name a type by its class table or by a proxied Type object. ClassTypeAt returns
    /// null for anything but a class table, which lets the second form be tried.
    /// </summary>
    public Type ReadType(IntPtr L, int pos, int argNo)
    {
        if (ClassTypeAt(L, pos) is { } t)
        {
            return t;
        }

        if (ToObject(L, pos) is Type byValue)
        {
            return byValue;
        }

        throw LuaMarshal.BadArgument(L, pos, argNo, "class expected");
    }

    /// <summary>The type of the class table at <paramref name="pos"/>, or null.</summary>
    public Type? ClassTypeAt(IntPtr L, int pos)
    {
        if (LuaApi.lua_type(L, pos) != LuaApi.LUA_TTABLE)
        {
            return null;
        }

        // The index is made absolute before the key is pushed; a relative -1 would otherwise point
        // at the key instead of the table.
        int t = LuaApi.lua_absindex(L, pos);
        LuaApi.lua_pushlightuserdata(L, LuaMarkers.TypeKey);
        int kind = LuaApi.lua_rawget(L, t);
        // An ordinary table has no number under the marker key and gets id -1, so the result is
        // null when BindingById finds nothing for it.
        long id = kind == LuaApi.LUA_TNUMBER ? LuaApi.lua_tointegerx(L, -1, null) : -1;
        LuaApi.lua_settop(L, -2);
        return BindingById(id)?.Type;
    }

    /// <summary>The stack value as a plain object: long, double, string, bool, handle or the proxied object.</summary>
    public object? ReadAny(IntPtr L, int pos)
    {
        switch (LuaApi.lua_type(L, pos))
        {
            case LuaApi.LUA_TBOOLEAN:
                return LuaApi.lua_toboolean(L, pos) != 0;
            case LuaApi.LUA_TNUMBER:
                // The cast to object keeps integers as long. Without it both arms would unify to
                // double, and 1 would come back as 1.0.
                return LuaApi.lua_isinteger(L, pos) != 0 ? (object)LuaApi.lua_tointegerx(L, pos, null) : LuaApi.lua_tonumberx(L, pos, null);
            case LuaApi.LUA_TSTRING:
                return LuaMarshal.ToText(L, pos);
            case LuaApi.LUA_TTABLE:
                // A class table becomes its Type. Other tables get a new handle with its own
                // registry reference on each read.
                return (object?)ClassTypeAt(L, pos) ?? new LuaTable(Env, Ref(L, pos));
            case LuaApi.LUA_TFUNCTION:
                return new LuaFunction(Env, Ref(L, pos));
            case LuaApi.LUA_TUSERDATA:
                return ToObject(L, pos);
            default:
                return null;
        }
    }

    public T[]? ReadArray<T>(IntPtr L, int pos, int argNo)
    {
        int kind = LuaApi.lua_type(L, pos);
        if (kind is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE)
        {
            return null;
        }

        if (kind == LuaApi.LUA_TUSERDATA && ToObject(L, pos) is T[] same)
        {
            // The array behind the proxy is passed on without a copy, so the callee's writes are
            // visible to the script. A Lua table is copied into a new array instead.
            return same;
        }

        if (kind != LuaApi.LUA_TTABLE)
        {
            throw LuaMarshal.BadArgument(L, pos, argNo, "table expected");
        }

        int t = LuaApi.lua_absindex(L, pos);
        // The raw length ignores a __len metamethod. In a table with holes Lua may report any
        // border, and elements beyond it are not read.
        int n = (int)LuaApi.lua_rawlen(L, t);
        var result = new T[n];
        var read = ElementReader<T>.Read;
        // One slot is for the element and one for what its reader pushes for a moment, as
        // ClassTypeAt and Ref do.
        LuaApi.CheckStack(L, 2);
        for (int i = 0; i < n; i++)
        {
            LuaApi.lua_rawgeti(L, t, i + 1);
            // A failing element reader throws, and the finally block still pops the element, so
            // the stack returns to its former height.
            try
            {
                result[i] = read(L, this, LuaApi.lua_gettop(L));
            }
            finally
            {
                LuaApi.lua_settop(L, -2);
            }
        }

        return result;
    }

    public T[] ReadParams<T>(IntPtr L, int pos, int argc)
    {
        // With pos 3 and argc 5 this gives 3 elements, from indexes 3 to 5. With argc 1 the sum is
        // -1, which is raised to 0 for an empty array, never null.
        int n = Math.Max(0, argc - pos + 1);
        var result = new T[n];
        var read = ElementReader<T>.Read;
        for (int i = 0; i < n; i++)
        {
            result[i] = read(L, this, pos + i);
        }

        return result;
    }

    /// <summary>
    /// A wanted type of LuaBase accepts tables and functions alike, while LuaTable or LuaFunction
    /// accepts only its own kind.
    /// </summary>
    public LuaBase? ReadHandle(IntPtr L, int pos, int argNo, Type wanted)
    {
        switch (LuaApi.lua_type(L, pos))
        {
            case LuaApi.LUA_TNIL:
            case LuaApi.LUA_TNONE:
                return null;
            case LuaApi.LUA_TTABLE when wanted.IsAssignableFrom(typeof(LuaTable)):
                return new LuaTable(Env, Ref(L, pos));
            case LuaApi.LUA_TFUNCTION when wanted.IsAssignableFrom(typeof(LuaFunction)):
                return new LuaFunction(Env, Ref(L, pos));
            default:
                throw LuaMarshal.BadArgument(L, pos, argNo, wanted == typeof(LuaFunction) ? "function expected" : "table expected");
        }
    }

    public T? ReadObject<T>(IntPtr L, int pos, int argNo)
    {
        int kind = LuaApi.lua_type(L, pos);
        if (kind is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE)
        {
            // A struct has no null, so nil raises an error rather than passing a zeroed value on
            // unnoticed.
            return typeof(T).IsValueType
                ? throw LuaMarshal.BadArgument(L, pos, argNo, typeof(T).Name + " expected")
                : default;
        }

        if (kind == LuaApi.LUA_TUSERDATA)
        {
            object? o = ToObject(L, pos);
            if (o is T t)
            {
                return t;
            }

            // IsProxy separates an emptied proxy from other userdata, which still ends in the
            // error below. Value types are excluded because they have no null to receive.
            if (o is null && IsProxy(L, pos) && !typeof(T).IsValueType)
            {
                // A proxy whose object was swept away: the callee sees the null the object became.
                return default;
            }
        }

        throw LuaMarshal.BadArgument(L, pos, argNo, typeof(T).Name + " expected");
    }

    /// <summary>A registry reference to a copy of the stack value at <paramref name="pos"/>.</summary>
    public static int Ref(IntPtr L, int pos)
    {
        // luaL_ref pops the value it stores, so a copy is pushed first; the original slot and the
        // stack height stay as they were.
        LuaApi.lua_pushvalue(L, pos);
        return LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }

    /// <summary>A compiled reader of one stack value as <typeparamref name="T"/>, for arrays, params and results.</summary>
    internal static class ElementReader<T>
    {
        /// <summary>
        /// The static field of a generic class gives one compiled reader per element type, built on
        /// first use and shared by all translators.
        /// </summary>
        public static readonly Func<IntPtr, ObjectTranslator, int, T> Read = Compile();

        private static Func<IntPtr, ObjectTranslator, int, T> Compile()
        {
            var pos = Expression.Parameter(typeof(int), "pos");
            var (l, tr) = MemberCompiler.Parameters;
            var body = MemberCompiler.Read(typeof(T), pos, 0);
            return Expression.Lambda<Func<IntPtr, ObjectTranslator, int, T>>(Expression.Convert(body, typeof(T)), l, tr, pos).Compile();
        }
    }
}
