/*
 * Walks a Lua value recursively and appends its JSON form to one growing byte array. EncodeValue
 * picks the form by Lua type; for a table, EncodeTable checks the depth, and ArrayLength scans the
 * keys to choose between EncodeArray and EncodeObject, which call EncodeValue for each element.
 * Elements are read on the Lua stack and popped again after use. All output goes through the
 * Append methods and Reserve, which may replace the array, so the caller must take Buffer or
 * Written after encoding.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Platform.Lua;

namespace Platform.Native;

/// <summary>Writes the Lua value on top of the stack as JSON text into a byte buffer.</summary>
/// <remarks>
/// Tables whose keys are all positive integers become arrays (holes as null) unless they are excessively
/// sparse; other tables become objects with their keys in traversal order. Strings are copied byte for byte
/// apart from the escapes, so any 8-bit content survives.
/// </remarks>
internal sealed unsafe class CjsonEncoder
{
    /// <summary>
    /// Indexed by byte value; null means the byte is copied as it is.
    /// </summary>
    private static readonly byte[]?[] s_escapes = BuildEscapes();

    private readonly IntPtr _l;
    private readonly CjsonSettings _settings;
    private byte[] _buffer;
    private int _length;

    public CjsonEncoder(IntPtr L, in CjsonSettings settings, byte[] buffer)
    {
        _l = L;
        _settings = settings;
        _buffer = buffer;
    }

    /// <summary>The buffer written into; larger than the one given when the text outgrew it.</summary>
    public byte[] Buffer => _buffer;

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>Encodes the value at the top of the stack, leaving the stack as it was.</summary>
    /// <exception cref="LuaScriptException">The value cannot be written; the message is the script-visible one.</exception>
    public void EncodeTop() => EncodeValue(LuaApi.lua_gettop(_l), 0);

    /// <summary>
    /// idx must be an absolute stack index, because encoding a table pushes keys and values that
    /// would shift a relative one.
    /// </summary>
    private void EncodeValue(int idx, int depth)
    {
        IntPtr L = _l;
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.LUA_TNIL:
                Append("null"u8);
                break;
            case LuaApi.LUA_TBOOLEAN:
                Append(LuaApi.lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8);
                break;
            case LuaApi.LUA_TNUMBER:
                AppendNumber(idx);
                break;
            case LuaApi.LUA_TSTRING:
                nuint len;
                byte* p = LuaApi.lua_tostringbytes(L, idx, &len);
                AppendString(new ReadOnlySpan<byte>(p, checked((int)len)));
                break;
            case LuaApi.LUA_TTABLE:
                EncodeTable(idx, depth + 1);
                break;
            // The null pointer is what the decoder pushes for JSON null, so null survives a round
            // trip. Other light userdata falls to the default case and is refused.
            case LuaApi.LUA_TLIGHTUSERDATA when LuaApi.lua_touserdata(L, idx) == IntPtr.Zero:
                Append("null"u8);
                break;
            default:
                throw Unserialisable(idx, "type not supported");
        }
    }

    private void EncodeTable(int t, int depth)
    {
        // The outermost table has depth 1. The limit is also what ends a table that contains
        // itself.
        if (depth > _settings.EncodeMaxDepth)
        {
            throw new LuaScriptException("Cannot serialise, excessive nesting (" + depth.ToString(CultureInfo.InvariantCulture) + ")");
        }

        CjsonModule.CheckStack(_l, 3);
        long length = ArrayLength(t);
        // An empty table has length 0 and is therefore written as {}, not [].
        if (length > 0)
        {
            EncodeArray(t, length, depth);
        }
        else
        {
            EncodeObject(t, depth);
        }
    }

    /// <summary>The array length of table <paramref name="t"/>, or -1 when it is written as an object.</summary>
    private long ArrayLength(int t)
    {
        IntPtr L = _l;
        long max = 0;
        long items = 0;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, t) != 0)
        {
            long k;
            // One key that is not an integer of at least 1 makes the whole table an object. Lua
            // stores a key such as 2.0 as the integer 2, so it counts here.
            if (LuaApi.lua_isinteger(L, -2) != 0 && (k = LuaApi.lua_tointegerx(L, -2, null)) >= 1)
            {
                max = Math.Max(max, k);
                items++;
                // Pops the value and leaves the key, which lua_next needs to find the following
                // one. When the scan is given up below, both are popped.
                LuaApi.lua_settop(L, -2);
                continue;
            }

            LuaApi.lua_settop(L, -3);
            return -1;
        }

        int ratio = _settings.SparseRatio;
        // Sparse means that both limits are passed; a ratio of 0 turns the test off. With ratio 2
        // and safe size 10, keys 1 and 11 are sparse, as 11 exceeds both 4 and 10, while keys 1
        // and 5 still give an array of five with three nulls.
        if (ratio > 0 && max > items * ratio && max > _settings.SparseSafe)
        {
            if (_settings.SparseConvert == 0)
            {
                throw new LuaScriptException("Cannot serialise table: excessively sparse array");
            }

            // With conversion on, the table is written as an object, its numbers as quoted keys.
            return -1;
        }

        return max;
    }

    private void EncodeArray(int t, long length, int depth)
    {
        IntPtr L = _l;
        Append((byte)'[');
        for (long i = 1; i <= length; i++)
        {
            if (i > 1)
            {
                Append((byte)',');
            }

            // A raw read, so a missing index gives nil, written as null, and no __index metamethod
            // runs.
            LuaApi.lua_rawgeti(L, t, i);
            EncodeValue(LuaApi.lua_gettop(L), depth);
            LuaApi.lua_settop(L, -2);
        }

        Append((byte)']');
    }

    private void EncodeObject(int t, int depth)
    {
        IntPtr L = _l;
        Append((byte)'{');
        bool first = true;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, t) != 0)
        {
            if (!first)
            {
                Append((byte)',');
            }

            first = false;
            int top = LuaApi.lua_gettop(L);
            // The key's type is tested before it is read as text: Lua's string conversion changes
            // a number in place, which would confuse the next lua_next.
            switch (LuaApi.lua_type(L, top - 1))
            {
                case LuaApi.LUA_TSTRING:
                    nuint len;
                    byte* p = LuaApi.lua_tostringbytes(L, top - 1, &len);
                    AppendString(new ReadOnlySpan<byte>(p, checked((int)len)));
                    break;
                case LuaApi.LUA_TNUMBER:
                    // JSON keys must be strings, so a number key is written between quotes.
                    Append((byte)'"');
                    AppendNumber(top - 1);
                    Append((byte)'"');
                    break;
                default:
                    throw Unserialisable(top - 1, "table key must be a number or string");
            }

            Append((byte)':');
            EncodeValue(top, depth);
            // Drops the value only; the key stays for lua_next.
            LuaApi.lua_settop(L, -2);
        }

        Append((byte)'}');
    }

    private void AppendNumber(int idx)
    {
        IntPtr L = _l;
        Span<byte> text = stackalloc byte[32];
        int n;
        // Integers are written in full, at most 20 characters, and are not subject to the
        // precision setting. Going through a double would lose digits above 2^53.
        if (LuaApi.lua_isinteger(L, idx) != 0)
        {
            LuaApi.lua_tointegerx(L, idx, null).TryFormat(text, out n, default, CultureInfo.InvariantCulture);
            Append(text[..n]);
            return;
        }

        double d = LuaApi.lua_tonumberx(L, idx, null);
        if (!double.IsFinite(d))
        {
            switch (_settings.EncodeInvalidNumbers)
            {
                case 0:
                    throw Unserialisable(idx, "must not be NaN or Inf");
                case 2:
                    Append("null"u8);
                    return;
                default:
                    // JavaScript's spellings, which the decoder reads back.
                    Append(double.IsNaN(d) ? "NaN"u8 : d < 0 ? "-Infinity"u8 : "Infinity"u8);
                    return;
            }
        }

        n = CjsonNumbers.FormatG(d, _settings.Precision, text);
        Append(text[..n]);
    }

    private void AppendString(ReadOnlySpan<byte> s)
    {
        // Covers the text and both quotes when nothing is escaped; each longer escape makes room
        // through Append.
        Reserve(s.Length + 2);
        _buffer[_length++] = (byte)'"';
        // Start of the bytes not yet written. They are copied in runs, broken only at an escape:
        // for a"b, the quote at 1 writes a, then the escape, and sets run to 2, and b follows
        // after the loop.
        int run = 0;
        for (int i = 0; i < s.Length; i++)
        {
            byte[]? escape = s_escapes[s[i]];
            if (escape is null)
            {
                continue;
            }

            Append(s[run..i]);
            Append(escape);
            run = i + 1;
        }

        Append(s[run..]);
        Append((byte)'"');
    }

    private LuaScriptException Unserialisable(int idx, string reason) =>
        new("Cannot serialise " + LuaMarshal.TypeName(_l, idx) + ": " + reason);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Append(byte b)
    {
        if (_length == _buffer.Length)
        {
            Reserve(1);
        }

        _buffer[_length++] = b;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    /// <summary>
    /// Makes room for more bytes, at least doubling so that repeated appends stay cheap. With 250
    /// of 256 bytes used, asking for 10 grows the array to 512.
    /// </summary>
    private void Reserve(int more)
    {
        if (_buffer.Length - _length >= more)
        {
            return;
        }

        // Computed as long, since doubling a large int length would overflow. If doubling passes
        // the largest array size, only the exact need is tried, and the encoder gives up when even
        // that does not fit.
        long wanted = Math.Max((long)_buffer.Length * 2, (long)_length + more);
        if (wanted > Array.MaxLength)
        {
            wanted = (long)_length + more;
            if (wanted > Array.MaxLength)
            {
                throw new LuaScriptException("Cannot serialise: the text would exceed " + Array.MaxLength.ToString(CultureInfo.InvariantCulture) + " bytes");
            }
        }

        // The minimum of 256 also covers an empty starting buffer, where doubling gains nothing.
        Array.Resize(ref _buffer, (int)Math.Max(wanted, 256));
    }

    private static byte[]?[] BuildEscapes()
    {
        var table = new byte[]?[256];
        for (int c = 0; c < 0x20; c++)
        {
            table[c] = [.. "\\u00"u8, Hex(c >> 4), Hex(c & 15)];
        }

        table[0x7f] = "\\u007f"u8.ToArray();
        table['"'] = "\\\""u8.ToArray();
        table['\\'] = "\\\\"u8.ToArray();
        table['/'] = "\\/"u8.ToArray();
        // The short forms replace entries the loop has already filled, so they must be set after
        // it. Bytes from 0x80 up have no entry and pass through unchanged.
        table['\b'] = "\\b"u8.ToArray();
        table['\f'] = "\\f"u8.ToArray();
        table['\n'] = "\\n"u8.ToArray();
        table['\r'] = "\\r"u8.ToArray();
        table['\t'] = "\\t"u8.ToArray();
        return table;

        static byte Hex(int v) => (byte)"0123456789abcdef"[v];
    }
}
