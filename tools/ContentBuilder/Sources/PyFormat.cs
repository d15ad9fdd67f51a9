using System.Globalization;

namespace Pimbarello.ContentBuilder.Sources;

/// <summary>
/// Numbers written the way the first drawing files wrote them. Fixed decimals are rounded half to even on the
/// number's exact binary value (0.25 gives "0.2", 0.35, a little under, "0.3") and a negative number that rounds to
/// nothing keeps its sign ("-0.0"): the runtime's invariant fixed-point format does exactly that, and the tests
/// hold it to the texts the first generator printed.
/// </summary>
public static class PyFormat
{
    /// <summary>The number with <paramref name="decimals"/> digits after the point (none and no point for 0).</summary>
    public static string Fixed(double value, int decimals)
    {
        if (!double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "only finite numbers are written");
        ArgumentOutOfRangeException.ThrowIfNegative(decimals);
        return value.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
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
