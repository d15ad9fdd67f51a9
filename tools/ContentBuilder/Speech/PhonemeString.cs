namespace Pimbarello.ContentBuilder.Speech;

/// <summary>
/// A sequence of espeak French phoneme units ("S", "a", "O~", "n^" ...). Stress, length and pause marks are kept
/// out of the units so that transcriptions compare and cut cleanly; a unit may carry a length mark of its own.
/// </summary>
internal sealed class PhonemeString : IEquatable<PhonemeString>
{
    private static readonly string[] MultiCharUnits = ["A~", "E~", "O~", "W~", "n^"];
    // "H" (the glide of "huit") is left out: the French voice does not know it and silently drops the input.
    private const string SingleCharUnits = "aeEioOuyYW@wjpbtdkgfvszSZmnlrRJN";

    public PhonemeString(IReadOnlyList<string> units) => Units = units;

    public IReadOnlyList<string> Units { get; }
    public bool IsEmpty => Units.Count == 0;
    public static PhonemeString Empty { get; } = new([]);

    /// <summary>
    /// Reads phoneme notation as written in the pronunciation table, e.g. "S:" or "pimbarEl'o". Stress marks are
    /// dropped; a length mark ":" stays attached to the unit before it so a held sound ("chhh") survives.
    /// </summary>
    public static PhonemeString Parse(string text)
    {
        var units = new List<string>();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c is '\'' or ',' or '-' or '_' or '|' or '!' or ' ') { i++; continue; }
            if (c == ':')
            {
                if (units.Count == 0) throw new FormatException($"length mark with no sound before it in \"{text}\"");
                if (!units[^1].EndsWith(':')) units[^1] += ":";
                i++;
                continue;
            }
            string? multi = MultiCharUnits.FirstOrDefault(u => string.CompareOrdinal(text, i, u, 0, u.Length) == 0);
            if (multi is not null) { units.Add(multi); i += multi.Length; continue; }
            if (SingleCharUnits.Contains(c)) { units.Add(c.ToString()); i++; continue; }
            throw new FormatException($"unknown phoneme '{c}' at {i} in \"{text}\"");
        }
        return new PhonemeString(units);
    }

    /// <summary>
    /// Reads espeak's "-x" output: drops language-switch markers such as "(en)" and length marks, which are
    /// the engine's prosody and not part of the word's sounds.
    /// </summary>
    public static PhonemeString ParseEspeakOutput(string output)
    {
        var cleaned = System.Text.RegularExpressions.Regex.Replace(output, @"\([a-z]{2,3}\)", "");
        cleaned = cleaned.Replace(":", "").Trim();
        return Parse(cleaned);
    }

    public static PhonemeString Join(IEnumerable<PhonemeString> parts) => new(parts.SelectMany(p => p.Units).ToList());

    /// <summary>Notation fed back to espeak between [[ ]].</summary>
    public string ToEspeak() => string.Concat(Units);

    public override string ToString() => string.Join(" ", Units);
    public bool Equals(PhonemeString? other) => other is not null && Units.SequenceEqual(other.Units);
    public override bool Equals(object? obj) => Equals(obj as PhonemeString);
    public override int GetHashCode() => Units.Aggregate(17, (h, u) => h * 31 + u.GetHashCode(StringComparison.Ordinal));
}
