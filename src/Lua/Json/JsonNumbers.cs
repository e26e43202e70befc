/*
 * Converts doubles to text and bytes to doubles, following C rules where .NET formatting and
 * parsing differ. FormatG lays out the sign, digits and exponent; SignificantDigits supplies the
 * digits, from the shortest round-trip text split by Normalise or else from exact BigInteger
 * arithmetic. Strtod scans bytes through At and chooses among infinity, NaN, hexadecimal and
 * decimal forms, leaving hexadecimal to Hex and the final decimal conversion to double.Parse. No
 * state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace GameHost.Lua.Json;

/// Number text the way the C library writes and reads it for the JSON module: "%.{p}g" output
/// (round half to even on the exact binary value) and strtod input (decimal, hexadecimal,
/// inf, infinity, nan), both independent of the current culture.
internal static class JsonNumbers
{
    /// <summary>
    /// FormatG prints the sign bit of a NaN, so the bits are spelled out here; double.NaN has that
    /// bit set and would print as -nan.
    /// </summary>
    private static readonly double PositiveNaN = BitConverter.Int64BitsToDouble(0x7FF8000000000000);
    private static readonly double NegativeNaN = BitConverter.Int64BitsToDouble(unchecked((long)0xFFF8000000000000));

    /// printf("%.{precision}g", value) for 1 &lt;= precision &lt;= 17.
    public static string FormatG(double value, int precision)
    {
        // Taken from the bits, because a comparison with 0 misses the sign of -0 and of NaN.
        var negative = BitConverter.DoubleToInt64Bits(value) < 0;
        if (double.IsNaN(value)) return negative ? "-nan" : "nan";
        if (double.IsInfinity(value)) return negative ? "-inf" : "inf";
        if (value == 0) return negative ? "-0" : "0";

        // The exponent is the one after rounding, and the choice below needs that: 999.9 at
        // precision 3 rounds to digits 100 with exponent 3, which prints as 1e+03.
        var (digits, exp) = SignificantDigits(Math.Abs(value), precision);
        var sb = new StringBuilder(32);
        if (negative) sb.Append('-');
        if (exp < -4 || exp >= precision)
        {
            var mantissa = digits.TrimEnd('0');
            sb.Append(mantissa[0]);
            if (mantissa.Length > 1) sb.Append('.').Append(mantissa, 1, mantissa.Length - 1);
            sb.Append('e').Append(exp < 0 ? '-' : '+');
            var e = Math.Abs(exp);
            // C writes at least two exponent digits, so 6 becomes e+06.
            if (e < 10) sb.Append('0');
            sb.Append(e.ToString(CultureInfo.InvariantCulture));
        }
        else if (exp >= 0)
        {
            // For 1234.5 at precision 14, exp is 3: four digits go before the point, and 5 is left
            // after the zeros are trimmed.
            sb.Append(digits, 0, exp + 1);
            var frac = digits[(exp + 1)..].TrimEnd('0');
            if (frac.Length > 0) sb.Append('.').Append(frac);
        }
        else
        {
            // With exp -3 two zeros follow the point, so the digits 12 print as 0.0012.
            sb.Append("0.").Append('0', -exp - 1).Append(digits.TrimEnd('0'));
        }
        return sb.ToString();
    }

    /// Exactly <paramref name="precision"/> significant digits of a positive finite value,
    /// rounded half to even, and the decimal exponent of the first digit.
    private static (string Digits, int Exponent) SignificantDigits(double value, int precision)
    {
        // Shortest round-trip digits: when they fit, rounding the exact value gives them too.
        var r = value.ToString("R", CultureInfo.InvariantCulture);
        var (sd, se) = Normalise(r);
        // A normal double holds at least 15 decimal digits, so at the encoder's limit of 14 a
        // short text padded with zeros matches exact rounding. Subnormals hold fewer: the smallest
        // reads 5E-324 but is really 4.94...e-324, so they take the exact path.
        if (sd.Length <= precision && value >= 2.2250738585072014E-308) return (sd.PadRight(precision, '0'), se);

        // Exact decimal expansion of the binary value.
        var bits = BitConverter.DoubleToInt64Bits(value);
        var exponent = (int)((bits >> 52) & 0x7FF);
        var mantissa = bits & 0xFFFFFFFFFFFFFL;
        // A subnormal has no implicit leading bit and shares the exponent of the smallest normal
        // values. Subtracting 1075, the bias 1023 plus 52 fraction bits, makes the value mantissa
        // * 2^exponent.
        if (exponent == 0) exponent = 1;
        else mantissa |= 1L << 52;
        exponent -= 1075;
        string all;
        int exp10;
        if (exponent >= 0)
        {
            all = (new BigInteger(mantissa) << exponent).ToString(CultureInfo.InvariantCulture);
            exp10 = all.Length - 1;
        }
        else
        {
            // Since 2^-n equals 5^n / 10^n, mantissa * 5^n has the exact decimal digits, with the
            // point n places further left. For 0.5, 2^52 * 5^53 is a 5 and 52 zeros, 53 digits, so
            // exp10 is 52 - 53 = -1.
            all = (new BigInteger(mantissa) * BigInteger.Pow(5, -exponent)).ToString(CultureInfo.InvariantCulture);
            exp10 = all.Length - 1 + exponent;
        }
        if (all.Length <= precision) return (all.PadRight(precision, '0'), exp10);
        var keep = all[..precision].ToCharArray();
        var rest = all.AsSpan(precision);
        bool up;
        // After a 5, a later non-zero digit means more than half. An exact tie goes to the even
        // digit: at precision 1, 2.5 gives 2 and 3.5 gives 4.
        if (rest[0] > '5') up = true;
        else if (rest[0] < '5') up = false;
        else up = rest[1..].IndexOfAnyExcept('0') >= 0 || (keep[^1] - '0') % 2 == 1;
        if (up)
        {
            var i = keep.Length - 1;
            while (i >= 0 && keep[i] == '9') keep[i--] = '0';
            if (i >= 0) keep[i]++;
            else
            {
                // All kept digits were 9 and are now 0, so 9.96 at precision 2 becomes 10 with
                // exponent 1.
                keep[0] = '1';
                exp10++;
            }
        }
        return (new string(keep), exp10);
    }

    /// Significant digits (no leading or trailing zeros) and exponent of a "R"-formatted value.
    private static (string, int) Normalise(string r)
    {
        var e = 0;
        var at = r.IndexOfAny(['E', 'e']);
        if (at >= 0)
        {
            e = int.Parse(r.AsSpan(at + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            r = r[..at];
        }
        var dot = r.IndexOf('.');
        var intLen = dot < 0 ? r.Length : dot;
        var digits = r.Replace(".", "");
        var lead = 0;
        while (lead < digits.Length - 1 && digits[lead] == '0') lead++;
        digits = digits[lead..].TrimEnd('0');
        if (digits.Length == 0) digits = "0";
        // For 0.00123, intLen 1 and lead 3 give -3; for 1.5E-05, intLen 1, lead 0 and e -5 give
        // -5.
        return (digits, intLen - lead - 1 + e);
    }

    /// strtod on the bytes from <paramref name="start"/>: answers the value and how many bytes
    /// it read (0 when no number starts there).
    public static double Strtod(ReadOnlySpan<byte> s, int start, out int length)
    {
        // White space is not skipped, so a leading blank gives length 0.
        var i = start;
        var negative = false;
        if (At(s, i) is (byte)'+' or (byte)'-')
        {
            negative = At(s, i) == '-';
            i++;
        }
        double result;
        if (Matches(s, i, "inf"))
        {
            i += Matches(s, i, "infinity") ? 8 : 3;
            result = double.PositiveInfinity;
        }
        else if (Matches(s, i, "nan"))
        {
            i += 3;
            // A tail such as nan(abc) counts only when its bracket closes; otherwise just nan is
            // read.
            if (At(s, i) == '(')
            {
                var j = i + 1;
                while (IsAlnum(At(s, j)) || At(s, j) == '_') j++;
                if (At(s, j) == ')') i = j + 1;
            }
            length = i - start;
            return negative ? NegativeNaN : PositiveNaN;
        }
        else if (At(s, i) == '0' && (At(s, i + 1) | 0x20) == 'x' && HexFollows(s, i + 2))
        {
            // Without a hex digit after 0x this branch is passed over, and the decimal one reads
            // only the 0.
            result = Hex(s, i + 2, out var end);
            i = end;
        }
        else
        {
            var digitsStart = i;
            var digits = 0;
            while (IsDigit(At(s, i))) { i++; digits++; }
            if (At(s, i) == '.')
            {
                i++;
                while (IsDigit(At(s, i))) { i++; digits++; }
            }
            if (digits == 0)
            {
                length = 0;
                return 0;
            }
            if ((At(s, i) | 0x20) == 'e')
            {
                // An exponent counts only if a digit follows, so 1e+ reads as 1 with length 1.
                var j = i + 1;
                if (At(s, j) is (byte)'+' or (byte)'-') j++;
                if (IsDigit(At(s, j)))
                {
                    while (IsDigit(At(s, j))) j++;
                    i = j;
                }
            }
            var text = Encoding.ASCII.GetString(s[digitsStart..i]);
            // The scan admits only digits, one point and a complete exponent, so the text has a
            // form the parser accepts; 1e999 gives infinity.
            result = double.Parse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture);
        }
        length = i - start;
        return negative ? -result : result;
    }

    private static bool HexFollows(ReadOnlySpan<byte> s, int i) =>
        IsHex(At(s, i)) || (At(s, i) == '.' && IsHex(At(s, i + 1)));

    private static double Hex(ReadOnlySpan<byte> s, int i, out int end)
    {
        ulong mantissa = 0;
        var exp = 0;
        var significant = 0;
        var seenDot = false;
        for (; ; i++)
        {
            var c = At(s, i);
            if (c == '.' && !seenDot)
            {
                seenDot = true;
                continue;
            }
            if (!IsHex(c)) break;
            var d = HexValue(c);
            // Fifteen hex digits take 60 bits, more than the 53 a double holds, and leading zeros
            // are not counted. Later digits only move the exponent, and a non-zero one sets the
            // lowest bit so that rounding does not mistake the value for an exact tie.
            if (significant < 15)
            {
                mantissa = mantissa * 16 + (ulong)d;
                if (mantissa != 0) significant++;
                if (seenDot) exp -= 4;
            }
            else
            {
                if (!seenDot) exp += 4;
                if (d != 0) mantissa |= 1; // sticky bit for rounding
            }
        }
        if ((At(s, i) | 0x20) == 'p')
        {
            var j = i + 1;
            var negative = false;
            if (At(s, j) is (byte)'+' or (byte)'-')
            {
                negative = At(s, j) == '-';
                j++;
            }
            if (IsDigit(At(s, j)))
            {
                var e = 0;
                while (IsDigit(At(s, j)))
                {
                    // Digits past the cap are read but not added, so e stays below 1,000,000 and
                    // cannot overflow.
                    if (e < 100000) e = e * 10 + (At(s, j) - '0');
                    j++;
                }
                exp += negative ? -e : e;
                i = j;
            }
        }
        end = i;
        // For 0x1.8p1 the mantissa is 24 and exp is -4 + 1 = -3, so the result is 24 / 8 = 3.
        return Math.ScaleB(mantissa, exp);
    }

    /// <summary>
    /// The zero given past the end matches none of the characters the scanners look for, so scans
    /// stop there without length checks of their own.
    /// </summary>
    private static byte At(ReadOnlySpan<byte> s, int i) => i < s.Length ? s[i] : (byte)0;

    /// <summary>
    /// Setting bit 0x20 lowers ASCII letters, so word must be given in lower case.
    /// </summary>
    private static bool Matches(ReadOnlySpan<byte> s, int i, string word)
    {
        for (var k = 0; k < word.Length; k++)
            if ((At(s, i + k) | 0x20) != word[k]) return false;
        return true;
    }

    private static bool IsDigit(byte c) => c is >= (byte)'0' and <= (byte)'9';

    private static bool IsHex(byte c) => IsDigit(c) || (c | 0x20) is >= 'a' and <= 'f';

    private static bool IsAlnum(byte c) => IsDigit(c) || (c | 0x20) is >= 'a' and <= 'z';

    /// <summary>
    /// Expects a byte that passed IsHex; for C it gives 99 - 97 + 10 = 12.
    /// </summary>
    private static int HexValue(byte c) => IsDigit(c) ? c - '0' : (c | 0x20) - 'a' + 10;
}
