/*
 * Formats doubles and scans number literals by C's rules, working on byte spans and without any
 * Lua state. FormatG takes its digits and exponent from .NET's "E" format and lays them out again
 * the way %g does. Scan finds the longest literal at a position and hands hexadecimal ones to
 * ScanHex; both return the length read and give the value as either an integer or a double, as
 * isInteger tells. IsNonStandard only looks at how a literal begins, so a caller can refuse it
 * before scanning. All lookahead goes through At, which makes the end of the text read as 0.
 */
using System.Globalization;

namespace Platform.Native;

/// <summary>The number syntax of the "cjson" module: C's <c>%.Ng</c> for writing, <c>strtod</c>'s grammar for reading.</summary>
internal static class CjsonNumbers
{
    /// <summary>
    /// Entry p writes p digits after the point, thus p + 1 significant ones. FormatG indexes this
    /// with precision - 1, so its precision must be from 1 to 17.
    /// </summary>
    private static readonly string[] s_exponentFormats = Enumerable.Range(0, 17).Select(p => "E" + p.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Writes <paramref name="v"/> as C's <c>%.{precision}g</c> does ("inf", "-inf", "nan" for the special values).</summary>
    /// <returns>The number of bytes written; <paramref name="dest"/> needs 32.</returns>
    public static int FormatG(double v, int precision, Span<byte> dest)
    {
        if (double.IsNaN(v))
        {
            return Ascii("nan", dest);
        }

        if (double.IsInfinity(v))
        {
            return Ascii(v < 0 ? "-inf" : "inf", dest);
        }

        int n = 0;
        // IsNegative also sees the sign of negative zero, which v < 0 would miss, so -0.0 gives
        // "-0".
        if (double.IsNegative(v))
        {
            dest[n++] = (byte)'-';
            v = -v;
        }

        if (v == 0)
        {
            dest[n++] = (byte)'0';
            return n;
        }

        // "E" rounds the exact binary value half-even at the requested digit, as glibc's printf does.
        Span<char> e = stackalloc char[32];
        v.TryFormat(e, out int len, s_exponentFormats[precision - 1], CultureInfo.InvariantCulture);
        Span<byte> digits = stackalloc byte[20];
        int count = 0;
        int at = 0;
        for (; e[at] != 'E'; at++)
        {
            if (e[at] != '.')
            {
                digits[count++] = (byte)e[at];
            }
        }

        // The exponent is taken after rounding, as %g requires: 99999.9 at precision 5 becomes
        // 1.0000E+005, and exponent 5 then selects the "1e+05" form.
        int exponent = int.Parse(e[(at + 1)..len], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        // %g drops trailing zeros, but one digit has to stay.
        while (count > 1 && digits[count - 1] == '0')
        {
            count--;
        }

        if (exponent < -4 || exponent >= precision)
        {
            dest[n++] = digits[0];
            if (count > 1)
            {
                dest[n++] = (byte)'.';
                digits[1..count].CopyTo(dest[n..]);
                n += count - 1;
            }

            dest[n++] = (byte)'e';
            dest[n++] = exponent < 0 ? (byte)'-' : (byte)'+';
            int abs = Math.Abs(exponent);
            // C writes at least two exponent digits: "1e+05", but "1e+100".
            if (abs < 10)
            {
                dest[n++] = (byte)'0';
            }

            abs.TryFormat(dest[n..], out int w, default, CultureInfo.InvariantCulture);
            return n + w;
        }

        if (exponent < 0)
        {
            dest[n++] = (byte)'0';
            dest[n++] = (byte)'.';
            // Adds one zero less than the exponent's size: 0.00012 has exponent -4, gets three
            // zeros and then the digits "12".
            for (int i = -1; i > exponent; i--)
            {
                dest[n++] = (byte)'0';
            }

            digits[..count].CopyTo(dest[n..]);
            return n + count;
        }

        // Zeros stripped above are put back where they hold a place: 1200 has digits "12" and
        // exponent 3, so positions 2 and 3 are filled with '0'.
        for (int i = 0; i <= exponent; i++)
        {
            dest[n++] = i < count ? digits[i] : (byte)'0';
        }

        if (count > exponent + 1)
        {
            dest[n++] = (byte)'.';
            digits[(exponent + 1)..count].CopyTo(dest[n..]);
            n += count - exponent - 1;
        }

        return n;
    }

    /// <summary>
    /// True for the forms the strict reader refuses: hexadecimal, a leading zero before a digit, infinity and
    /// NaN, each with an optional minus sign.
    /// </summary>
    public static bool IsNonStandard(ReadOnlySpan<byte> s, int p)
    {
        if (At(s, p) == '-')
        {
            p++;
        }

        byte c = At(s, p);
        if (c == '0')
        {
            byte next = At(s, p + 1);
            return next is (byte)'x' or (byte)'X' || IsDigit(next);
        }

        // Ends the check early for the digits 1 to 9, for signs and points, and for the 0 that At
        // gives at the end of the text.
        if (c <= '9')
        {
            return false;
        }

        return StartsWithIgnoreCase(s, p, "inf") || StartsWithIgnoreCase(s, p, "nan");
    }

    /// <summary>
    /// Reads the longest number at <paramref name="p"/> as <c>strtod</c> would (decimal, hexadecimal, "inf",
    /// "infinity", "nan"); a literal of digits alone that fits 64 bits reads as an integer.
    /// </summary>
    /// <returns>The length read, 0 when no number starts there.</returns>
    public static int Scan(ReadOnlySpan<byte> s, int p, out long integer, out double real, out bool isInteger)
    {
        integer = 0;
        real = 0;
        isInteger = false;
        int start = p;
        bool negative = false;
        if (At(s, p) is (byte)'-' or (byte)'+')
        {
            negative = At(s, p) == '-';
            p++;
        }

        if (StartsWithIgnoreCase(s, p, "inf"))
        {
            // The longer word must be tried first; "infinit" still matches only its first three
            // letters.
            p += StartsWithIgnoreCase(s, p, "infinity") ? 8 : 3;
            real = negative ? double.NegativeInfinity : double.PositiveInfinity;
            return p - start;
        }

        if (StartsWithIgnoreCase(s, p, "nan"))
        {
            p += 3;
            if (At(s, p) == '(')
            {
                int q = p + 1;
                while (IsDigit(At(s, q)) || IsLetter(At(s, q)) || At(s, q) == '_')
                {
                    q++;
                }

                // The bracketed part belongs to the number only when it is closed: "nan(12)" reads
                // 7 bytes, "nan(12" reads 3.
                if (At(s, q) == ')')
                {
                    p = q + 1;
                }
            }

            real = double.NaN;
            return p - start;
        }

        // The prefix counts only when a hex digit follows, directly or after a point. Otherwise
        // "0x" falls through to the decimal path, which reads just the "0".
        if (At(s, p) == '0' && At(s, p + 1) is (byte)'x' or (byte)'X'
            && (HexValue(At(s, p + 2)) >= 0 || (At(s, p + 2) == '.' && HexValue(At(s, p + 3)) >= 0)))
        {
            return ScanHex(s, start, p + 2, negative, out integer, out real, out isInteger);
        }

        int digits = 0;
        bool integral = true;
        while (IsDigit(At(s, p)))
        {
            p++;
            digits++;
        }

        if (At(s, p) == '.')
        {
            integral = false;
            p++;
            while (IsDigit(At(s, p)))
            {
                p++;
                digits++;
            }
        }

        // Digits may stand on either side of the point, so "1." and ".5" are numbers, but a lone
        // sign or point is not.
        if (digits == 0)
        {
            return 0;
        }

        if (At(s, p) is (byte)'e' or (byte)'E')
        {
            int q = p + 1;
            if (At(s, q) is (byte)'+' or (byte)'-')
            {
                q++;
            }

            // p moves past the 'e' only when a digit follows, so "1e+" reads as the integer 1 with
            // length 1.
            if (IsDigit(At(s, q)))
            {
                integral = false;
                while (IsDigit(At(s, q)))
                {
                    q++;
                }

                p = q;
            }
        }

        ReadOnlySpan<byte> text = s[start..p];
        // An integer too large for 64 bits fails here and is read as a double below.
        if (integral && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out integer))
        {
            isInteger = true;
            return p - start;
        }

        real = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return p - start;
    }

    /// <summary>
    /// Expects p just after "0x", with at least one hex digit to come; start still points at the
    /// sign or the 0, so the returned length covers the whole literal. The value is mantissa times
    /// 2 to the power of shift: 0x1.8 gives mantissa 0x18 and shift -4, thus 24 / 16 = 1.5.
    /// </summary>
    private static int ScanHex(ReadOnlySpan<byte> s, int start, int p, bool negative, out long integer, out double real, out bool isInteger)
    {
        integer = 0;
        real = 0;
        isInteger = false;
        ulong mantissa = 0;
        int shift = 0;
        bool sticky = false;
        bool integral = true;
        bool fraction = false;
        while (true)
        {
            byte c = At(s, p);
            if (c == '.' && !fraction)
            {
                fraction = true;
                integral = false;
                p++;
                continue;
            }

            int h = HexValue(c);
            if (h < 0)
            {
                break;
            }

            // Sixteen significant digits fill 64 bits; later ones only scale the value or mark it inexact.
            if (mantissa >> 60 == 0)
            {
                mantissa = (mantissa << 4) | (uint)h;
                if (fraction)
                {
                    shift -= 4;
                }
            }
            else
            {
                sticky |= h != 0;
                if (!fraction)
                {
                    shift += 4;
                }
            }

            p++;
        }

        if (At(s, p) is (byte)'p' or (byte)'P')
        {
            int q = p + 1;
            bool minus = false;
            if (At(s, q) is (byte)'+' or (byte)'-')
            {
                minus = At(s, q) == '-';
                q++;
            }

            if (IsDigit(At(s, q)))
            {
                integral = false;
                int exp = 0;
                while (IsDigit(At(s, q)))
                {
                    // The cap keeps a long exponent from overflowing int, while the loop still
                    // consumes all its digits.
                    exp = Math.Min(exp * 10 + (At(s, q) - '0'), 100_000);
                    q++;
                }

                shift += minus ? -exp : exp;
                p = q;
            }
        }

        // The magnitude 2^63 fits only as a negative number, hence the extra case:
        // -0x8000000000000000 is the smallest long. 0xFFFFFFFFFFFFFFFF is larger and becomes a
        // double.
        if (integral && shift == 0 && !sticky && (mantissa <= long.MaxValue || (negative && mantissa == 1UL << 63)))
        {
            integer = negative ? (long)(0 - mantissa) : (long)mantissa;
            isInteger = true;
            return p - start;
        }

        // Once digits were dropped, the mantissa has over 60 significant bits while a double keeps
        // 53. Setting the lowest bit therefore only tells the rounding that the value lies above
        // an apparent tie.
        double value = Math.ScaleB((double)(sticky ? mantissa | 1 : mantissa), shift);
        real = negative ? -value : value;
        return p - start;
    }

    /// <summary>
    /// The cast to uint turns a negative index into a large one, so one comparison covers both
    /// ends. The 0 returned outside matches no digit, letter or sign, which is what stops the
    /// scanning loops.
    /// </summary>
    public static byte At(ReadOnlySpan<byte> s, int i) => (uint)i < (uint)s.Length ? s[i] : (byte)0;

    private static bool IsDigit(byte c) => c is >= (byte)'0' and <= (byte)'9';

    private static bool IsLetter(byte c) => (c | 0x20) is >= 'a' and <= 'z';

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    private static bool StartsWithIgnoreCase(ReadOnlySpan<byte> s, int p, string word)
    {
        for (int i = 0; i < word.Length; i++)
        {
            // Setting bit 0x20 folds ASCII capitals to lower case, so word must be given in
            // lower-case letters.
            if ((At(s, p + i) | 0x20) != word[i])
            {
                return false;
            }
        }

        return true;
    }

    private static int Ascii(string text, Span<byte> dest)
    {
        for (int i = 0; i < text.Length; i++)
        {
            dest[i] = (byte)text[i];
        }

        return text.Length;
    }
}
