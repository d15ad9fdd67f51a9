using System.Globalization;
using System.Numerics;
using System.Text;

namespace Pimbarello.ContentBuilder.Sources;

/// <summary>
/// Numbers written the way the first drawing files wrote them. The runtime's own fixed-point format rounds a tie
/// away from zero and drops the sign of a negative number that rounds to nothing; these files were rounded half to
/// even on the number's exact binary value and keep the sign ("-0.0"), so every digit is worked out here.
/// </summary>
public static class PyFormat
{
    /// <summary>The number with <paramref name="decimals"/> digits after the point (none and no point for 0).</summary>
    public static string Fixed(double value, int decimals)
    {
        if (!double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "only finite numbers are written");
        ArgumentOutOfRangeException.ThrowIfNegative(decimals);
        long bits = BitConverter.DoubleToInt64Bits(value);
        bool negative = bits < 0;
        int exponent = (int)((bits >> 52) & 0x7FF);
        long mantissa = bits & 0xFFFFFFFFFFFFFL;
        if (exponent == 0) exponent++; else mantissa |= 1L << 52;
        exponent -= 1075;
        // |value| · 10^decimals = mantissa · 2^exponent · 10^decimals, held as num / den exactly.
        BigInteger num = new BigInteger(mantissa) * BigInteger.Pow(10, decimals), den = BigInteger.One;
        if (exponent >= 0) num <<= exponent; else den <<= -exponent;
        var q = BigInteger.DivRem(num, den, out var r);
        var twice = r * 2;
        if (twice > den || (twice == den && !q.IsEven)) q += 1;

        string digits = q.ToString(CultureInfo.InvariantCulture).PadLeft(decimals + 1, '0');
        var sb = new StringBuilder();
        if (negative) sb.Append('-');
        sb.Append(digits, 0, digits.Length - decimals);
        if (decimals > 0) sb.Append('.').Append(digits, digits.Length - decimals, decimals);
        return sb.ToString();
    }

    /// <summary>
    /// The shortest text that reads back as the same number, with ".0" on a whole one. Only numbers written without
    /// an exponent are handled (from 1e-4 up to 1e15), which is all the drawings use.
    /// </summary>
    public static string Shortest(double value)
    {
        double size = Math.Abs(value);
        if (!double.IsFinite(value) || (size != 0 && (size < 1e-4 || size >= 1e15)))
            throw new ArgumentOutOfRangeException(nameof(value), value, "only numbers written without an exponent are handled");
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.Contains('.') ? text : text + ".0";
    }
}
