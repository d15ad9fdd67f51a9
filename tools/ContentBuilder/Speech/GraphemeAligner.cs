namespace Pimbarello.ContentBuilder.Speech;

/// <summary>A run of letters of a word and the sounds it makes there ("ch" → S, "at" → a, "t" → nothing).</summary>
internal sealed record Grapheme(int Start, string Letters, PhonemeString Phonemes)
{
    public int End => Start + Letters.Length;
}

/// <summary>
/// Cuts a word into letter groups matched against its phoneme transcription, so that the letters hidden in
/// exercise 2 and the part left over can each be spoken as sounds. Reading the letters "ch" aloud would say
/// their names; knowing which phonemes they make inside "chat" lets the clip say the sound.
/// </summary>
internal static class GraphemeAligner
{
    // Candidate sounds of each French spelling, most usual first. "" is a silent spelling. Longer spellings win
    // over letter-by-letter readings because every group costs the same, so fewer groups cost less.
    private static readonly Dictionary<string, string[]> Spellings = new(StringComparer.Ordinal)
    {
        ["a"] = ["a"], ["à"] = ["a"], ["â"] = ["a"], ["ä"] = ["a"],
        ["e"] = ["@", "E", "e", "", "a"], ["é"] = ["e"], ["è"] = ["E"], ["ê"] = ["E"], ["ë"] = ["E", ""],
        ["i"] = ["i", "j"], ["î"] = ["i"], ["ï"] = ["i", "j"], ["y"] = ["i", "j"], ["ÿ"] = ["i"],
        ["o"] = ["o", "O"], ["ô"] = ["o"], ["ö"] = ["o"],
        ["u"] = ["y", "", "w"], ["û"] = ["y"], ["ù"] = ["y"], ["ü"] = ["y"],
        ["ai"] = ["E", "e"], ["aî"] = ["E"], ["ei"] = ["E"], ["ay"] = ["E j", "e"], ["ey"] = ["E"],
        ["au"] = ["o", "O"], ["eau"] = ["o"], ["ou"] = ["u", "w"], ["où"] = ["u"], ["oû"] = ["u"], ["aoû"] = ["u"],
        ["oi"] = ["w a"], ["oî"] = ["w a"], ["oy"] = ["w a j"], ["oe"] = ["w a"], ["oê"] = ["w a"],
        ["eu"] = ["Y", "W", "y"], ["œu"] = ["W", "Y"], ["oeu"] = ["W", "Y"], ["œ"] = ["W", "e"],
        ["an"] = ["A~"], ["am"] = ["A~"], ["en"] = ["A~", "E~"], ["em"] = ["A~"], ["aon"] = ["A~"],
        ["on"] = ["O~"], ["om"] = ["O~"], ["in"] = ["E~"], ["im"] = ["E~"], ["yn"] = ["E~"], ["ym"] = ["E~"],
        ["ain"] = ["E~"], ["aim"] = ["E~"], ["ein"] = ["E~"], ["eim"] = ["E~"], ["un"] = ["W~", "E~"], ["um"] = ["W~", "O m"],
        ["oin"] = ["w E~"], ["ien"] = ["j E~"], ["éen"] = ["e E~"],
        ["er"] = ["e", "E r"], ["ez"] = ["e"], ["et"] = ["E", "e"], ["es"] = ["", "E", "e"], ["ent"] = ["", "A~"],
        ["eil"] = ["E j"], ["eille"] = ["E j"], ["ail"] = ["a j"], ["aille"] = ["a j"], ["ouil"] = ["u j"], ["ouille"] = ["u j"],
        ["euil"] = ["W j"], ["euille"] = ["W j"], ["ueil"] = ["W j"], ["ill"] = ["j", "i l", "i j"], ["ille"] = ["i j", "i l"],
        ["gn"] = ["n j", "n^"], ["ch"] = ["S", "k"], ["ph"] = ["f"], ["th"] = ["t"], ["qu"] = ["k", "k w"],
        ["gu"] = ["g", "g y"], ["ge"] = ["Z"], ["sc"] = ["s", "s k"], ["cc"] = ["k s", "k"], ["ck"] = ["k"],
        ["ss"] = ["s"], ["ll"] = ["l", "j"], ["mm"] = ["m"], ["nn"] = ["n"], ["pp"] = ["p"], ["tt"] = ["t"],
        ["rr"] = ["r"], ["ff"] = ["f"], ["bb"] = ["b"], ["dd"] = ["d"], ["gg"] = ["g"], ["zz"] = ["z"],
        ["b"] = ["b", ""], ["c"] = ["k", "s", "g", ""], ["ç"] = ["s"], ["d"] = ["d", ""], ["f"] = ["f", ""],
        ["g"] = ["g", "Z", ""], ["h"] = [""], ["j"] = ["Z"], ["k"] = ["k"], ["l"] = ["l", ""], ["m"] = ["m"],
        ["n"] = ["n", ""], ["p"] = ["p", ""], ["q"] = ["k"], ["r"] = ["r", ""], ["s"] = ["s", "z", ""],
        ["t"] = ["t", "s", ""], ["v"] = ["v"], ["w"] = ["w", "v"], ["x"] = ["k s", "g z", "s", "z", ""], ["z"] = ["z", ""],
        ["-"] = [""], ["'"] = [""], ["’"] = [""], [" "] = [""],
    };

    private static readonly int LongestSpelling = Spellings.Keys.Max(k => k.Length);

    private static readonly Dictionary<string, PhonemeString[]> Candidates = Spellings.ToDictionary(
        kv => kv.Key,
        kv => kv.Value.Select(v => v.Length == 0 ? PhonemeString.Empty : new PhonemeString(v.Split(' '))).ToArray(),
        StringComparer.Ordinal);

    /// <summary>
    /// The cheapest cut of <paramref name="word"/> that reads exactly as <paramref name="transcription"/>, or null.
    /// With <paramref name="part"/>, letter groups may not straddle the part's edge: "bi" in "bille" is then cut
    /// "b i | ll e" rather than "b | ille", so the part keeps its own vowel. When no such cut exists the edge is
    /// ignored.
    /// </summary>
    public static IReadOnlyList<Grapheme>? Align(string word, PhonemeString transcription, IReadOnlySet<int>? part = null)
    {
        if (part is not null) return AlignCore(word, transcription, part) ?? AlignCore(word, transcription, null);
        return AlignCore(word, transcription, null);
    }

    private static IReadOnlyList<Grapheme>? AlignCore(string word, PhonemeString transcription, IReadOnlySet<int>? part)
    {
        // Length marks are prosody, not sounds; they never appear in the spelling table.
        var sounds = transcription.Units.Select(u => u.TrimEnd(':')).ToArray();
        int n = word.Length, m = sounds.Length;
        var cost = new double[n + 1, m + 1];
        var back = new (int I, int J, string Letters, PhonemeString Phonemes)?[n + 1, m + 1];
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= m; j++)
                cost[i, j] = double.PositiveInfinity;
        cost[0, 0] = 0;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j <= m; j++)
            {
                if (double.IsPositiveInfinity(cost[i, j])) continue;
                for (int len = 1; len <= LongestSpelling && i + len <= n; len++)
                {
                    string letters = word.Substring(i, len);
                    if (!Candidates.TryGetValue(letters, out var options)) continue;
                    if (part is not null && len > 1 && Enumerable.Range(i + 1, len - 1).Any(x => part.Contains(x) != part.Contains(i))) continue;
                    for (int k = 0; k < options.Length; k++)
                    {
                        var option = options[k];
                        if (j + option.Units.Count > m || !Matches(sounds, j, option)) continue;
                        bool punctuation = letters is "-" or "'" or "’" or " ";
                        double step = punctuation ? 0 : 1 + (option.IsEmpty ? 0.6 : 0) + 0.01 * k;
                        int ni = i + len, nj = j + option.Units.Count;
                        if (cost[i, j] + step < cost[ni, nj])
                        {
                            cost[ni, nj] = cost[i, j] + step;
                            back[ni, nj] = (i, j, letters, option);
                        }
                    }
                }
            }
        }
        if (double.IsPositiveInfinity(cost[n, m])) return null;
        var result = new List<Grapheme>();
        for (int i = n, j = m; i > 0 || j > 0;)
        {
            var step = back[i, j]!.Value;
            result.Add(new Grapheme(step.I, step.Letters, step.Phonemes));
            (i, j) = (step.I, step.J);
        }
        result.Reverse();
        return result;
    }

    /// <summary>
    /// Reads letters by the spelling rules alone, each group with its most usual sound: the fallback for a
    /// syllable standing alone when the engine's own reading of it is not French ("do" is read as English).
    /// </summary>
    public static PhonemeString? ReadAloud(string letters)
    {
        int n = letters.Length;
        var cost = new double[n + 1];
        var back = new (int From, PhonemeString Sound)?[n + 1];
        Array.Fill(cost, double.PositiveInfinity);
        cost[0] = 0;
        for (int i = 0; i < n; i++)
        {
            if (double.IsPositiveInfinity(cost[i])) continue;
            for (int len = 1; len <= LongestSpelling && i + len <= n; len++)
            {
                if (!Candidates.TryGetValue(letters.Substring(i, len), out var options)) continue;
                double step = 1 + (options[0].IsEmpty ? 0.6 : 0);
                if (cost[i] + step < cost[i + len]) { cost[i + len] = cost[i] + step; back[i + len] = (i, options[0]); }
            }
        }
        if (double.IsPositiveInfinity(cost[n])) return null;
        var parts = new List<PhonemeString>();
        for (int i = n; i > 0; i = back[i]!.Value.From) parts.Add(back[i]!.Value.Sound);
        parts.Reverse();
        return PhonemeString.Join(parts);
    }

    private static bool Matches(string[] sounds, int at, PhonemeString option)
    {
        for (int k = 0; k < option.Units.Count; k++)
            if (sounds[at + k] != option.Units[k]) return false;
        return true;
    }

    /// <summary>
    /// Splits the word's sounds into those of the letters at <paramref name="hidden"/> and those of the rest.
    /// A letter group counts as hidden when at least half of its letters are; a group is never split, because
    /// "ch" half hidden still sounds as one sound.
    /// </summary>
    public static (PhonemeString Inside, PhonemeString Outside) Split(IReadOnlyList<Grapheme> graphemes, IReadOnlySet<int> hidden)
    {
        var inside = new List<PhonemeString>();
        var outside = new List<PhonemeString>();
        foreach (var g in graphemes)
        {
            int count = Enumerable.Range(g.Start, g.Letters.Length).Count(hidden.Contains);
            (2 * count >= g.Letters.Length && count > 0 ? inside : outside).Add(g.Phonemes);
        }
        return (PhonemeString.Join(inside), PhonemeString.Join(outside));
    }
}
