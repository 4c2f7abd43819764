/*
 * Converts stack values to types known only as a run-time Type, where the generic readers need a
 * type argument. ConvertTo compiles a reader per type from MemberCompiler.Read and keeps it for
 * later calls. TryConvert returns false for a value of the wrong kind: it settles functions,
 * delegates, tables and object itself, then leaves the rest to ArgumentFit.Score and ConvertTo.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Platform.Lua;

internal sealed partial class ObjectTranslator
{
    /// <summary>
    /// The state and translator are arguments of the reader, so one entry serves all translators.
    /// Threads that race on a new type may compile it twice, but only one reader is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<IntPtr, ObjectTranslator, int, int, object?>> s_readers = new();

    /// <summary>Reads the stack value as <paramref name="t"/>, raising the usual argument errors.</summary>
    public object? ConvertTo(IntPtr L, int idx, Type t, int argNo) => s_readers.GetOrAdd(t, CompileReader)(L, this, idx, argNo);

    /// <summary>
    /// Reads the stack value as <paramref name="t"/> when it can serve as one; false otherwise. Delegate types
    /// and <see cref="LuaFunction"/> accept functions and values with a __call metamethod.
    /// </summary>
    public bool TryConvert(IntPtr L, int idx, Type t, out object? value)
    {
        value = null;
        int kind = LuaApi.lua_type(L, idx);
        // Nil never converts here, even to a class, whereas ConvertTo reads it as null for one.
        if (kind is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE)
        {
            return false;
        }

        bool callable = kind == LuaApi.LUA_TFUNCTION || (kind is LuaApi.LUA_TTABLE or LuaApi.LUA_TUSERDATA && HasCall(L, idx));
        if (t == typeof(LuaFunction))
        {
            if (!callable)
            {
                return false;
            }

            value = new LuaFunction(Env, Ref(L, idx));
            return true;
        }

        if (typeof(Delegate).IsAssignableFrom(t))
        {
            // A proxied delegate of the right type is returned as it is, before the callable test,
            // so it needs no __call and gets no second wrapper.
            if (kind == LuaApi.LUA_TUSERDATA && ToObject(L, idx) is Delegate d && t.IsInstanceOfType(d))
            {
                value = d;
                return true;
            }

            if (!callable)
            {
                return false;
            }

            value = Delegates.Get(L, idx, t);
            return true;
        }

        if (t == typeof(LuaTable))
        {
            if (kind != LuaApi.LUA_TTABLE)
            {
                return false;
            }

            value = new LuaTable(Env, Ref(L, idx));
            return true;
        }

        if (t == typeof(object))
        {
            value = ReadAny(L, idx);
            return true;
        }

        // Scoring first turns a misfit into false instead of the exception the reader would raise.
        if (ArgumentFit.Score(L, this, idx, t) < 0)
        {
            return false;
        }

        value = ConvertTo(L, idx, t, 0);
        return true;
    }

    private static bool HasCall(IntPtr L, int idx)
    {
        if (LuaApi.lua_getmetatable(L, idx) == 0)
        {
            return false;
        }

        LuaMarshal.PushString(L, "__call");
        bool has = LuaApi.lua_rawget(L, -2) != LuaApi.LUA_TNIL;
        // Pops two slots, the looked-up value and the metatable. The early return above pops
        // nothing, because lua_getmetatable pushes nothing when it returns 0.
        LuaApi.lua_settop(L, -3);
        return has;
    }

    private static Func<IntPtr, ObjectTranslator, int, int, object?> CompileReader(Type t)
    {
        var pos = Expression.Parameter(typeof(int), "pos");
        var argNo = Expression.Parameter(typeof(int), "argNo");
        var (l, tr) = MemberCompiler.Parameters;
        var read = MemberCompiler.Read(t, pos, 0);
        // An expression lambda does not box its body by itself, so a value type needs the explicit
        // Convert to match the object return type.
        return Expression.Lambda<Func<IntPtr, ObjectTranslator, int, int, object?>>(Expression.Convert(read, typeof(object)), l, tr, pos, argNo).Compile();
    }
}
