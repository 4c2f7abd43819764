/*
 * Converts Lua values to JSON text and JSON text to Lua values, and builds the module table that
 * offers both to scripts. Encode recurses through Write and WriteTable, which append UTF-8 bytes
 * to one growing buffer that becomes the result string. Decode drives a Utf8JsonReader, and
 * PushValue rebuilds each value on the Lua stack. Both directions work by stack position, so a
 * helper has to leave the stack as its caller expects: the writers leave it level, and PushValue
 * adds one value. Failures reach the script as LuaScriptException.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform.Lua;

namespace Platform.Native;

/// <summary>The "cjson" module: JSON text to Lua values and back.</summary>
/// <remarks>
/// Arrays are 1-based tables, JSON null is <c>cjson.null</c> (a null light userdata), integers and floats
/// stay apart in both directions, and object keys are written sorted so the text is stable.
/// </remarks>
internal static unsafe class CjsonModule
{
    /// <summary>
    /// Bounds nesting, and with it the recursion, in both directions; on encoding it also stops a
    /// table that contains itself.
    /// </summary>
    private const int MaxDepth = 1000;

    public static int Open(LuaEnv env, IntPtr L)
    {
        // The table stays on the stack as the result. Each field's value is pushed on top of it,
        // which is why the table is addressed as -2 each time.
        LuaApi.lua_createtable(L, 0, 6);
        env.PushFunction(L, "cjson.encode", Encode);
        ObjectTranslator.SetField(L, -2, "encode");
        env.PushFunction(L, "cjson.decode", Decode);
        ObjectTranslator.SetField(L, -2, "decode");
        LuaApi.lua_pushlightuserdata(L, IntPtr.Zero);
        ObjectTranslator.SetField(L, -2, "null");
        LuaMarshal.PushString(L, "cjson");
        ObjectTranslator.SetField(L, -2, "_NAME");
        LuaMarshal.PushString(L, "2.1.0");
        ObjectTranslator.SetField(L, -2, "_VERSION");
        return 1;
    }

    private static int Encode(IntPtr L)
    {
        // Tells a missing argument from nil: encode() raises, while encode(nil) gives "null".
        if (LuaApi.lua_gettop(L) < 1)
        {
            throw new LuaScriptException("bad argument #1 to 'encode' (value expected)");
        }

        var buffer = new ArrayBufferWriter<byte>(256);
        Write(L, 1, buffer, 0);
        LuaMarshal.PushBytes(L, buffer.WrittenSpan);
        return 1;
    }

    /// <summary>
    /// Appends the value at idx; depth is the number of tables already open around it.
    /// </summary>
    private static void Write(IntPtr L, int idx, ArrayBufferWriter<byte> o, int depth)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.LUA_TNIL:
            case LuaApi.LUA_TNONE:
                Append(o, "null");
                break;
            // Only the null pointer, which is cjson.null, is written; another light userdata falls
            // to the default case and raises.
            case LuaApi.LUA_TLIGHTUSERDATA when LuaApi.lua_touserdata(L, idx) == IntPtr.Zero:
                Append(o, "null");
                break;
            case LuaApi.LUA_TBOOLEAN:
                Append(o, LuaApi.lua_toboolean(L, idx) != 0 ? "true" : "false");
                break;
            case LuaApi.LUA_TNUMBER:
                WriteNumber(L, idx, o);
                break;
            case LuaApi.LUA_TSTRING:
                LuaMarshal.TryGetStringBytes(L, idx, out var bytes);
                WriteString(bytes, o);
                break;
            case LuaApi.LUA_TTABLE:
                // The outermost table arrives with depth 0, so 1000 levels pass and the 1001st
                // raises, reporting 1001.
                if (depth >= MaxDepth)
                {
                    throw new LuaScriptException("Cannot serialise, excessive nesting (" + (depth + 1).ToString(CultureInfo.InvariantCulture) + ")");
                }

                // WriteTable pushes keys and values, which would make a relative index such as -1
                // point at something else, so the index is made absolute first.
                WriteTable(L, LuaApi.lua_absindex(L, idx), o, depth + 1);
                break;
            default:
                throw new LuaScriptException("Cannot serialise " + LuaMarshal.TypeName(L, idx) + ": type not supported");
        }
    }

    private static void WriteNumber(IntPtr L, int idx, ArrayBufferWriter<byte> o)
    {
        // The integer subtype is tested first, as 3 and 3.0 must come out as "3" and "3.0".
        if (LuaApi.lua_isinteger(L, idx) != 0)
        {
            Append(o, LuaApi.lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture));
            return;
        }

        double d = LuaApi.lua_tonumberx(L, idx, null);
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            throw new LuaScriptException("Cannot serialise number: must not be NaN or Infinity");
        }

        // "R" gives text that reads back as the same double. A whole value such as 3.0 prints as
        // "3" and gets ".0" so that it decodes as a float again; "1E+20" already shows it is one.
        string s = d.ToString("R", CultureInfo.InvariantCulture);
        if (s.IndexOfAny(['.', 'E', 'e']) < 0)
        {
            s += ".0";
        }

        Append(o, s);
    }

    /// <summary>
    /// Goes over the table twice: first to collect the keys and choose between array and object,
    /// then to fetch and write each value. t must be an absolute index.
    /// </summary>
    private static void WriteTable(IntPtr L, int t, ArrayBufferWriter<byte> o, int depth)
    {
        // Nested tables call this again while their parents' values are still on the stack, so
        // each level asks for its own room.
        LuaApi.CheckStack(L, 6);
        var keys = new List<(string? Text, long Int, bool IsInt)>();
        bool array = true;
        long max = 0;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, t) != 0)
        {
            int kt = LuaApi.lua_type(L, -2);
            if (kt == LuaApi.LUA_TNUMBER && LuaApi.lua_isinteger(L, -2) != 0)
            {
                long k = LuaApi.lua_tointegerx(L, -2, null);
                keys.Add((null, k, true));
                // A zero or negative key rules out an array.
                array &= k >= 1;
                max = Math.Max(max, k);
            }
            else if (kt is LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER)
            {
                keys.Add((LuaMarshal.ToText(L, -2), 0, false));
                array = false;
            }
            else
            {
                // Takes the key and value of the unfinished traversal off the stack before
                // raising.
                LuaApi.lua_settop(L, -3);
                throw new LuaScriptException("Cannot serialise table: table key must be a number or string");
            }

            // Drops the value but keeps the key, which lua_next needs to find the next entry.
            LuaApi.lua_settop(L, -2);
        }

        // Table keys are distinct, so n integer keys of at least 1 whose largest is n are exactly
        // 1 to n. Keys 1, 2 and 4 give a count of 3 but a max of 4 and are written as an object,
        // and so is an empty table, as "{}".
        if (array && keys.Count > 0 && max == keys.Count)
        {
            o.Write("["u8);
            for (long i = 1; i <= max; i++)
            {
                if (i > 1)
                {
                    o.Write(","u8);
                }

                LuaApi.lua_rawgeti(L, t, i);
                try
                {
                    Write(L, -1, o, depth);
                }
                finally
                {
                    // Runs on failure too, so an exception from a deep value takes off one slot
                    // per level on its way out.
                    LuaApi.lua_settop(L, -2);
                }
            }

            o.Write("]"u8);
            return;
        }

        var named = keys.Select(k => (Name: k.IsInt ? k.Int.ToString(CultureInfo.InvariantCulture) : k.Text!, k)).ToList();
        // Ordinal order compares names as text and does not depend on culture; integer keys follow
        // it too, so "10" comes before "2".
        named.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        o.Write("{"u8);
        bool first = true;
        foreach (var (name, key) in named)
        {
            if (!first)
            {
                o.Write(","u8);
            }

            first = false;
            WriteString(Encoding.UTF8.GetBytes(name), o);
            o.Write(":"u8);
            // Lua keeps the keys 5 and "5" apart, so an integer key is fetched as an integer and
            // not by its written name.
            if (key.IsInt)
            {
                LuaApi.lua_rawgeti(L, t, key.Int);
            }
            else
            {
                LuaMarshal.PushString(L, key.Text);
                LuaApi.lua_rawget(L, t);
            }

            try
            {
                Write(L, -1, o, depth);
            }
            finally
            {
                LuaApi.lua_settop(L, -2);
            }
        }

        o.Write("}"u8);
    }

    /// <summary>
    /// Works on bytes: those from 0x80 up pass through unchanged, so UTF-8 sequences stay whole.
    /// </summary>
    private static void WriteString(ReadOnlySpan<byte> s, ArrayBufferWriter<byte> o)
    {
        o.Write("\""u8);
        foreach (byte b in s)
        {
            switch (b)
            {
                case (byte)'"':
                    o.Write("\\\""u8);
                    break;
                case (byte)'\\':
                    o.Write("\\\\"u8);
                    break;
                case (byte)'/':
                    o.Write("\\/"u8);
                    break;
                case (byte)'\n':
                    o.Write("\\n"u8);
                    break;
                case (byte)'\r':
                    o.Write("\\r"u8);
                    break;
                case (byte)'\t':
                    o.Write("\\t"u8);
                    break;
                case (byte)'\b':
                    o.Write("\\b"u8);
                    break;
                case (byte)'\f':
                    o.Write("\\f"u8);
                    break;
                default:
                    if (b < 0x20 || b == 0x7f)
                    {
                        Append(o, "\\u" + b.ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        o.GetSpan(1)[0] = b;
                        o.Advance(1);
                    }

                    break;
            }
        }

        o.Write("\""u8);
    }

    /// <summary>
    /// Narrows each char to one byte, so the text must be ASCII.
    /// </summary>
    private static void Append(ArrayBufferWriter<byte> o, string ascii)
    {
        var span = o.GetSpan(ascii.Length);
        for (int i = 0; i < ascii.Length; i++)
        {
            span[i] = (byte)ascii[i];
        }

        o.Advance(ascii.Length);
    }

    private static int Decode(IntPtr L)
    {
        if (!LuaMarshal.TryGetStringBytes(L, 1, out var text))
        {
            throw new LuaScriptException("bad argument #1 to 'decode' (string expected, got " + LuaMarshal.TypeName(L, 1) + ")");
        }

        // Copy: reading may push values and collect, and the span points into a Lua string.
        byte[] json = text.ToArray();
        // Blank input gets its own message, placed one past the end: two spaces report character
        // 3.
        if (json.AsSpan().Trim(" \t\r\n"u8).IsEmpty)
        {
            throw new LuaScriptException("Expected value but found T_END at character " + (json.Length + 1).ToString(CultureInfo.InvariantCulture));
        }

        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            if (!reader.Read())
            {
                throw new LuaScriptException("Expected value but found T_END at character 1");
            }

            int top = LuaApi.lua_gettop(L);
            PushValue(L, ref reader);
            // Reading once more checks that only whitespace follows the value. For text such as "1
            // 2" the reader itself throws, and the catch below turns that into a script error.
            if (reader.Read())
            {
                LuaApi.lua_settop(L, top);
                throw new LuaScriptException("Expected the end but found more at character " + (reader.TokenStartIndex + 1).ToString(CultureInfo.InvariantCulture));
            }
        }
        catch (JsonException e)
        {
            // Positions count bytes from 1, so they run ahead of the character count after
            // non-ASCII text.
            throw new LuaScriptException("Invalid JSON at character " + (reader.BytesConsumed + 1).ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
        }

        return 1;
    }

    /// <summary>
    /// Expects the reader on the first token of a value, leaves it on the last token of that value,
    /// and pushes one Lua value. The loops below depend on this to find the next name, element or
    /// closing bracket.
    /// </summary>
    private static void PushValue(IntPtr L, ref Utf8JsonReader r)
    {
        LuaApi.CheckStack(L, 4);
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                LuaApi.lua_createtable(L, 0, 4);
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    LuaMarshal.PushString(L, r.GetString());
                    // Moves from the property name to its value. The name is already on the stack,
                    // so rawset finds the table at -3; a repeated name overwrites the earlier
                    // value.
                    r.Read();
                    PushValue(L, ref r);
                    LuaApi.lua_rawset(L, -3);
                }

                break;
            case JsonTokenType.StartArray:
                LuaApi.lua_createtable(L, 4, 0);
                long i = 1;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    PushValue(L, ref r);
                    LuaApi.lua_rawseti(L, -2, i++);
                }

                break;
            case JsonTokenType.String:
                LuaMarshal.PushString(L, r.GetString());
                break;
            case JsonTokenType.Number:
                ReadOnlySpan<byte> raw = r.HasValueSequence ? r.ValueSequence.ToArray() : r.ValueSpan;
                // The spelling decides the type: "3" becomes an integer and "3.0" a float. Digits
                // too large for 64 bits, such as 9223372036854775808, fail TryGetInt64 and are
                // read as a double.
                if (raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && r.TryGetInt64(out long n))
                {
                    LuaApi.lua_pushinteger(L, n);
                }
                else
                {
                    LuaApi.lua_pushnumber(L, r.GetDouble());
                }

                break;
            case JsonTokenType.True:
                LuaApi.lua_pushboolean(L, 1);
                break;
            case JsonTokenType.False:
                LuaApi.lua_pushboolean(L, 0);
                break;
            case JsonTokenType.Null:
                // A nil here would drop the member from its object or leave a hole in its array,
                // so null needs a value of its own.
                LuaApi.lua_pushlightuserdata(L, IntPtr.Zero);
                break;
            default:
                throw new LuaScriptException("Expected value but found " + r.TokenType + " at character " + (r.TokenStartIndex + 1).ToString(CultureInfo.InvariantCulture));
        }
    }
}
