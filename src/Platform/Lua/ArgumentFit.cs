/*
 * Rates one Lua stack value against one .NET parameter type, where a higher number is a closer fit
 * and -1 rules the type out. Score branches on the value's Lua type. Numbers aimed at an integral
 * type go on to IntegerFit, which also checks the value itself, so the same overload can fit one
 * number and reject another. Nothing is converted or kept here.
 */
namespace Platform.Lua;

/// <summary>Scores how well a Lua value fits a parameter type, for overload choice.</summary>
internal static class ArgumentFit
{
    private const int Best = 6;
    private const int Exact = 5;
    private const int Good = 4;
    private const int Fair = 3;
    private const int Loose = 1;
    private const int No = -1;

    public static int Score(IntPtr L, ObjectTranslator tr, int pos, Type t)
    {
        // An int? parameter is scored as int, while t stays as declared for the tests on object
        // and on nil.
        Type inner = Nullable.GetUnderlyingType(t) ?? t;
        switch (LuaApi.lua_type(L, pos))
        {
            case LuaApi.LUA_TNIL:
            case LuaApi.LUA_TNONE:
                // inner differs from t only for a nullable value type, so nil gives Good for
                // string and int?, but No for int.
                return !t.IsValueType || inner != t ? Good : No;
            case LuaApi.LUA_TBOOLEAN:
                return inner == typeof(bool) ? Best : t == typeof(object) ? Loose : No;
            case LuaApi.LUA_TNUMBER:
                bool isInt = LuaApi.lua_isinteger(L, pos) != 0;
                if (IsIntegral(inner))
                {
                    return IntegerFit(L, pos, inner, isInt);
                }

                if (inner == typeof(double))
                {
                    // For 3.5, double gets 6, float 5 and decimal 4; for the integer 3 each drops
                    // by one, leaving int and long ahead with 6.
                    return isInt ? Exact : Best;
                }

                if (inner == typeof(float))
                {
                    return isInt ? Good : Exact;
                }

                if (inner == typeof(decimal))
                {
                    return isInt ? Fair : Good;
                }

                if (inner == typeof(char))
                {
                    return isInt ? Loose : No;
                }

                return inner.IsEnum ? (isInt ? Fair : No) : t == typeof(object) ? Loose : No;
            case LuaApi.LUA_TSTRING:
                if (t == typeof(string))
                {
                    return Best;
                }

                return t == typeof(byte[]) ? Good : inner == typeof(char) || inner.IsEnum || t == typeof(object) ? Loose : No;
            case LuaApi.LUA_TTABLE:
                // This test must precede the LuaTable one: a table that stands for a class fits
                // Type or object, and LuaTable is refused.
                if (tr.ClassTypeAt(L, pos) is not null)
                {
                    return t == typeof(Type) ? Exact : t == typeof(object) ? Loose : No;
                }

                if (t == typeof(LuaTable))
                {
                    return Exact;
                }

                return t.IsArray || t == typeof(LuaBase) ? Good : t == typeof(object) ? Loose : No;
            case LuaApi.LUA_TFUNCTION:
                if (t == typeof(LuaFunction))
                {
                    return Exact;
                }

                return typeof(Delegate).IsAssignableFrom(t) ? Good : t == typeof(object) || t == typeof(LuaBase) ? Loose : No;
            case LuaApi.LUA_TUSERDATA:
                object? o = tr.ToObject(L, pos);
                if (o is null)
                {
                    return tr.IsProxy(L, pos) && !t.IsValueType ? Loose : No;
                }

                // A boxed nullable has its underlying type at run time, hence the comparison with
                // inner.
                if (o.GetType() == inner)
                {
                    return Best;
                }

                return inner.IsInstanceOfType(o) ? (t == typeof(object) ? Loose : Good) : No;
            default:
                return t == typeof(object) ? Loose : No;
        }
    }

    /// <summary>
    /// An integer fits an integral type when it lies in the type's range; a float with an integral value (<c>4/2</c>)
    /// fits too, below any floating-point overload, so <c>f(4/2)</c> picks <c>f(double)</c> over <c>f(int)</c>.
    /// </summary>
    private static unsafe int IntegerFit(IntPtr L, int pos, Type t, bool isInt)
    {
        long v;
        if (isInt)
        {
            v = LuaApi.lua_tointegerx(L, pos, null);
        }
        else
        {
            double d = LuaApi.lua_tonumberx(L, pos, null);
            // NaN fails the Floor comparison, and the bounds reject infinities. The upper bound,
            // 2^63, is excluded because it is one more than long.MaxValue and the cast below could
            // not hold it.
            if (Math.Floor(d) != d || d < -9.2233720368547758E+18 || d >= 9.2233720368547758E+18)
            {
                return No;
            }

            v = (long)d;
        }

        if (LuaMarshal.IntegerRange(t) is { } range && (v < range.Min || v > range.Max))
        {
            return No;
        }

        bool wide = t == typeof(int) || t == typeof(long);
        // With 4/2, which is 2.0, int and long get 3, short gets 2 and double gets 6.
        return isInt ? (wide ? Best : Good) : (wide ? Fair : Fair - 1);
    }

    private static bool IsIntegral(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);
}
