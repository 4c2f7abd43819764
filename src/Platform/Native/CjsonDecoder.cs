/*
 * Turns JSON text into Lua values in one pass, with no intermediate tree. Decode drives it: Next
 * cuts one token at _pos, and PushValue pushes its value or recurses through PushObject and
 * PushArray, which pull further tokens themselves. Each of these leaves exactly one new value on
 * the Lua stack, which the caller then stores in its table. The position, the nesting depth and
 * the string buffer are shared state, so an instance decodes one text once. Failures in the text
 * travel as Error tokens until a caller that expected something else throws.
 */
using System.Globalization;
using System.Text;
using Platform.Lua;

namespace Platform.Native;

/// <summary>Reads JSON text straight from a Lua string's bytes and pushes the value it holds.</summary>
/// <remarks>
/// Objects and arrays become tables built as they are read, JSON null becomes the null light userdata, and
/// string contents pass through byte for byte apart from the escapes, which are turned into UTF-8. A zero byte
/// outside a string ends the text. Errors name the token found and its 1-based byte position.
/// </remarks>
internal unsafe ref struct CjsonDecoder
{
    /// <summary>
    /// Indexed by the numeric value of Kind, so the two must keep the same order.
    /// </summary>
    private static readonly string[] s_tokenNames =
    [
        "T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN", "T_NULL",
        "T_COLON", "T_COMMA", "T_END", "T_WHITESPACE", "T_ERROR", "T_UNKNOWN",
    ];

    private readonly IntPtr _l;
    private readonly ReadOnlySpan<byte> _json;
    private readonly int _maxDepth;
    private readonly bool _invalidNumbers;
    private int _pos;
    private int _depth;
    /// <summary>
    /// Holds the unescaped text of the latest string that had escapes, and is reused by the next
    /// one. It stays null while no string needs it.
    /// </summary>
    private byte[]? _scratch;

    public CjsonDecoder(IntPtr L, ReadOnlySpan<byte> json, in CjsonSettings settings)
    {
        _l = L;
        _json = json;
        _maxDepth = settings.DecodeMaxDepth;
        _invalidNumbers = settings.DecodeInvalidNumbers != 0;
    }

    private enum Kind
    {
        ObjectBegin,
        ObjectEnd,
        ArrayBegin,
        ArrayEnd,
        String,
        Number,
        Boolean,
        Null,
        Colon,
        Comma,
        End,
        Whitespace,
        Error,
    }

    /// <summary>Pushes the one value the whole text holds.</summary>
    /// <exception cref="LuaScriptException">The text is not JSON; the message is the script-visible one.</exception>
    public void Decode()
    {
        // JSON starts with an ASCII character, so a zero in the first two bytes means wider code
        // units: an opening brace is 7B 00 or 00 7B in UTF-16. Without this test the zero would be
        // taken for the end of the text.
        if (_json.Length >= 2 && (_json[0] == 0 || _json[1] == 0))
        {
            throw new LuaScriptException("JSON parser does not support UTF-16 or UTF-32");
        }

        CjsonModule.CheckStack(_l, 2);
        var token = Next();
        PushValue(ref token);
        // Anything but the end after the value is an error. In truefalse the first word is a
        // complete token, and the second is reported as T_BOOLEAN at character 5.
        token = Next();
        if (token.Kind != Kind.End)
        {
            throw Unexpected("the end", token);
        }
    }

    /// <summary>
    /// Pushes exactly one value or throws. Closing brackets, commas, the end and Error tokens all
    /// fall to the default case, so [1,] fails with T_ARR_END at character 4, and empty text fails
    /// with T_END at character 1.
    /// </summary>
    private void PushValue(ref Token token)
    {
        IntPtr L = _l;
        switch (token.Kind)
        {
            case Kind.String:
                LuaMarshal.PushBytes(L, token.Text(_json, _scratch));
                break;
            case Kind.Number:
                if (token.IsInteger)
                {
                    LuaApi.lua_pushinteger(L, token.Integer);
                }
                else
                {
                    LuaApi.lua_pushnumber(L, token.Real);
                }

                break;
            case Kind.Boolean:
                LuaApi.lua_pushboolean(L, token.Integer != 0 ? 1 : 0);
                break;
            case Kind.Null:
                // A nil here would remove the key from an object or leave a hole in an array; the
                // null pointer keeps the slot.
                LuaApi.lua_pushlightuserdata(L, IntPtr.Zero);
                break;
            case Kind.ObjectBegin:
                PushObject(token);
                break;
            case Kind.ArrayBegin:
                PushArray(token);
                break;
            default:
                throw Unexpected("value", token);
        }
    }

    private void PushObject(in Token open)
    {
        IntPtr L = _l;
        Descend(open);
        LuaApi.lua_createtable(L, 0, 0);
        var token = Next();
        if (token.Kind == Kind.ObjectEnd)
        {
            _depth--;
            return;
        }

        while (true)
        {
            // Reached for the first key and again after each comma, so a closing brace right after
            // a comma is refused here.
            if (token.Kind != Kind.String)
            {
                throw Unexpected("object key string", token);
            }

            // The key must be copied into Lua before the next token is read, since a later string
            // with escapes overwrites the buffer its text may lie in.
            LuaMarshal.PushBytes(L, token.Text(_json, _scratch));
            token = Next();
            if (token.Kind != Kind.Colon)
            {
                throw Unexpected("colon", token);
            }

            token = Next();
            PushValue(ref token);
            // The stack holds table, key and value, and the last two are popped. A repeated key
            // overwrites the earlier one, so {"a":1,"a":2} gives 2.
            LuaApi.lua_rawset(L, -3);
            token = Next();
            if (token.Kind == Kind.ObjectEnd)
            {
                break;
            }

            if (token.Kind != Kind.Comma)
            {
                throw Unexpected("comma or object end", token);
            }

            token = Next();
        }

        _depth--;
    }

    private void PushArray(in Token open)
    {
        IntPtr L = _l;
        Descend(open);
        LuaApi.lua_createtable(L, 0, 0);
        var token = Next();
        if (token.Kind == Kind.ArrayEnd)
        {
            _depth--;
            return;
        }

        // Lua arrays start at 1. Null elements are stored as light userdata, so the indexes have
        // no gaps.
        for (long i = 1; ; i++)
        {
            PushValue(ref token);
            LuaApi.lua_rawseti(L, -2, i);
            token = Next();
            if (token.Kind == Kind.ArrayEnd)
            {
                break;
            }

            if (token.Kind != Kind.Comma)
            {
                throw Unexpected("comma or array end", token);
            }

            token = Next();
        }

        _depth--;
    }

    private void Descend(in Token open)
    {
        // Counts the container being opened before testing it. With a limit of 2, [[[ fails at its
        // third bracket with depth 3 at character 3. The limit also bounds the recursion of
        // PushValue.
        if (++_depth > _maxDepth)
        {
            throw new LuaScriptException("Found too many nested data structures (" + _depth.ToString(CultureInfo.InvariantCulture)
                + ") at character " + (open.Index + 1).ToString(CultureInfo.InvariantCulture));
        }

        // Room for one level: the table, a key and a value.
        CjsonModule.CheckStack(_l, 3);
    }

    /// <summary>
    /// Skips white space and returns the token that follows, moving _pos past it. End and Error
    /// tokens leave _pos where it is, so asking again after the end gives End again.
    /// </summary>
    private Token Next()
    {
        ReadOnlySpan<byte> s = _json;
        while (CjsonNumbers.At(s, _pos) is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
        {
            _pos++;
        }

        int at = _pos;
        byte c = CjsonNumbers.At(s, at);
        switch (c)
        {
            case 0:
                return new Token(Kind.End, at);
            case (byte)'{':
                _pos++;
                return new Token(Kind.ObjectBegin, at);
            case (byte)'}':
                _pos++;
                return new Token(Kind.ObjectEnd, at);
            case (byte)'[':
                _pos++;
                return new Token(Kind.ArrayBegin, at);
            case (byte)']':
                _pos++;
                return new Token(Kind.ArrayEnd, at);
            case (byte)':':
                _pos++;
                return new Token(Kind.Colon, at);
            case (byte)',':
                _pos++;
                return new Token(Kind.Comma, at);
            case (byte)'"':
                return ReadString();
        }

        // When invalid numbers are off, the non-standard forms must be refused before ReadNumber,
        // which has no such check of its own.
        if (c == '-' || c is >= (byte)'0' and <= (byte)'9')
        {
            if (!_invalidNumbers && CjsonNumbers.IsNonStandard(s, at))
            {
                return Token.Fail(at, "invalid number");
            }

            return ReadNumber();
        }

        // Words are matched as prefixes, with no look at the byte after them; trailing letters
        // fail as the next token.
        if (Word(s, at, "true"u8))
        {
            _pos += 4;
            return new Token(Kind.Boolean, at) { Integer = 1 };
        }

        if (Word(s, at, "false"u8))
        {
            _pos += 5;
            return new Token(Kind.Boolean, at);
        }

        if (Word(s, at, "null"u8))
        {
            _pos += 4;
            return new Token(Kind.Null, at);
        }

        // Non-standard numbers that start with neither a digit nor a minus sign. This comes after
        // the three words, so null is not tried as a number.
        if (_invalidNumbers && CjsonNumbers.IsNonStandard(s, at))
        {
            return ReadNumber();
        }

        return Token.Fail(at, "invalid token");
    }

    private Token ReadNumber()
    {
        int at = _pos;
        // Scan returns how many bytes the number took, 0 for none, and _pos moves only on success.
        int n = CjsonNumbers.Scan(_json, at, out long integer, out double real, out bool isInteger);
        if (n == 0)
        {
            return Token.Fail(at, "invalid number");
        }

        _pos += n;
        return new Token(Kind.Number, at) { Integer = integer, Real = real, IsInteger = isInteger };
    }

    private Token ReadString()
    {
        ReadOnlySpan<byte> s = _json;
        int at = _pos;
        int start = at + 1;
        // Finds the first byte that ends or interrupts a plain run: a quote, a backslash or a
        // zero.
        int plain = s[start..].IndexOfAny((byte)'"', (byte)'\\', (byte)0);
        if (plain >= 0 && s[start + plain] == '"')
        {
            // No escapes: the value is a slice of the input.
            _pos = start + plain + 1;
            return new Token(Kind.String, at) { Start = start, Length = plain };
        }

        // With none of the three found, the rest of the input is copied, and the loop then reports
        // the end of the string at the input's length. This relies on CjsonNumbers.At giving 0
        // past the end.
        int end = plain < 0 ? s.Length : start + plain;
        int length = end - start;
        EnsureScratch(length);
        s[start..end].CopyTo(_scratch!);
        int p = end;
        while (true)
        {
            byte c = CjsonNumbers.At(s, p);
            if (c == '"')
            {
                break;
            }

            if (c == 0)
            {
                return Token.Fail(p, "unexpected end of string");
            }

            if (c != '\\')
            {
                EnsureScratch(length + 1);
                _scratch![length++] = c;
                p++;
                continue;
            }

            byte e = CjsonNumbers.At(s, p + 1);
            byte plainByte = e switch
            {
                (byte)'"' or (byte)'\\' or (byte)'/' => e,
                (byte)'b' => (byte)'\b',
                (byte)'f' => (byte)'\f',
                (byte)'n' => (byte)'\n',
                (byte)'r' => (byte)'\r',
                (byte)'t' => (byte)'\t',
                _ => 0,
            };
            // Must come before the test for 0 below, because u has no single-byte replacement and
            // would be refused as an invalid escape.
            if (e == 'u')
            {
                int used = UnicodeEscape(s, p, out int codepoint);
                if (used == 0)
                {
                    return Token.Fail(p, "invalid unicode escape code");
                }

                // UTF-8 needs at most 4 bytes for one code point. UnicodeEscape has already
                // refused lone surrogates, for which the Rune constructor would throw. An escaped
                // zero becomes a real zero byte in the string.
                EnsureScratch(length + 4);
                length += new Rune(codepoint).EncodeToUtf8(_scratch.AsSpan(length));
                p += used;
                continue;
            }

            if (plainByte == 0)
            {
                return Token.Fail(p, "invalid escape code");
            }

            EnsureScratch(length + 1);
            _scratch![length++] = plainByte;
            p += 2;
        }

        _pos = p + 1;
        // Start is -1, so Text reads the buffer; the token's text lasts only until the next string
        // with escapes.
        return new Token(Kind.String, at) { Start = -1, Length = length };
    }

    /// <summary>Reads the \u escape at <paramref name="p"/>, joining a surrogate pair; returns the bytes used, 0 when invalid.</summary>
    private static int UnicodeEscape(ReadOnlySpan<byte> s, int p, out int codepoint)
    {
        codepoint = Hex4(s, p + 2);
        if (codepoint < 0)
        {
            return 0;
        }

        // The mask picks out D800 to DFFF, the surrogates; any other code point stands alone in 6
        // bytes.
        if ((codepoint & 0xF800) != 0xD800)
        {
            return 6;
        }

        if ((codepoint & 0x400) != 0 || CjsonNumbers.At(s, p + 6) != '\\' || CjsonNumbers.At(s, p + 7) != 'u')
        {
            return 0;
        }

        int low = Hex4(s, p + 8);
        if (low < 0 || (low & 0xFC00) != 0xDC00)
        {
            return 0;
        }

        codepoint = (((codepoint & 0x3FF) << 10) | (low & 0x3FF)) + 0x10000;
        return 12;
    }

    /// <summary>
    /// Reads exactly four hex digits of either case, high digit first: 00e9 gives 233. Any other
    /// byte, including the 0 read past the end, gives -1.
    /// </summary>
    private static int Hex4(ReadOnlySpan<byte> s, int p)
    {
        int v = 0;
        for (int i = 0; i < 4; i++)
        {
            byte c = CjsonNumbers.At(s, p + i);
            int h = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ => -1,
            };
            if (h < 0)
            {
                return -1;
            }

            v = (v << 4) | h;
        }

        return v;
    }

    /// <summary>
    /// The length test comes first, since Slice throws when the word would run past the input.
    /// </summary>
    private static bool Word(ReadOnlySpan<byte> s, int at, ReadOnlySpan<byte> word) =>
        at + word.Length <= s.Length && s.Slice(at, word.Length).SequenceEqual(word);

    /// <summary>Grows the string buffer; its size never passes the longest string read, so it stays within the input's.</summary>
    private void EnsureScratch(int size)
    {
        if (_scratch is null || _scratch.Length < size)
        {
            int grown = _scratch is null ? 64 : _scratch.Length * 2;
            // Doubles the buffer but caps it at the input's length unless more is needed. For 100
            // bytes of input and a full 64-byte buffer, asking for 65 gives 100, not 128. Resize
            // keeps the bytes already unescaped.
            Array.Resize(ref _scratch, Math.Min(Math.Max(size, grown), Math.Max(size, _json.Length)));
        }
    }

    /// <summary>
    /// An Error token supplies its own message in place of a token name. Index counts from 0, so 1
    /// is added.
    /// </summary>
    private LuaScriptException Unexpected(string expected, in Token found) =>
        new("Expected " + expected + " but found " + (found.Kind == Kind.Error ? found.Message : s_tokenNames[(int)found.Kind])
            + " at character " + (found.Index + 1).ToString(CultureInfo.InvariantCulture));

    private readonly struct Token(Kind kind, int index)
    {
        public Kind Kind { get; } = kind;

        public int Index { get; } = index;

        public long Integer { get; init; }

        public double Real { get; init; }

        public bool IsInteger { get; init; }

        /// <summary>Where a string's bytes start in the input; -1 when they are in the decoder's string buffer.</summary>
        public int Start { get; init; }

        public int Length { get; init; }

        public string? Message { get; init; }

        public static Token Fail(int index, string message) => new(Kind.Error, index) { Message = message };

        /// <summary>
        /// The arguments must be the decoder's own input and its current buffer, since the token
        /// stores only an offset and a length.
        /// </summary>
        public ReadOnlySpan<byte> Text(ReadOnlySpan<byte> json, byte[]? scratch) =>
            Start >= 0 ? json.Slice(Start, Length) : scratch.AsSpan(0, Length);
    }
}
