using System.Text.RegularExpressions;

namespace Pimbarello.Game.Session;

/// <summary>
/// Reads the display form out of a stored phoneme: "(c|qu)" gives "c", "(s|z)" gives "s", plain letters give
/// themselves.
/// </summary>
public static class PhonemePattern
{
    private static Regex? _pattern;

    /// <summary>The shared pattern, made on first use; its first group is the first spelling.</summary>
    public static Regex Pattern => _pattern ??= new Regex(@"\(?([^(|]+)(\|.+)*\)?", RegexOptions.CultureInvariant);

    /// <summary>
    /// The first spelling of <paramref name="stored"/>. A single spelling in brackets, "(ai)", would otherwise
    /// keep its closing bracket (the first group stops only at "(" or "|"), and a child would read "ai)".
    /// </summary>
    public static string DisplayForm(string stored)
    {
        var match = Pattern.Match(stored);
        if (!match.Success) throw new FormatException("The phoneme \"" + stored + "\" has no spelling");
        var first = match.Groups[1].Value;
        if (stored.StartsWith('(') && first.EndsWith(')')) first = first.TrimEnd(')');
        return first;
    }
}
