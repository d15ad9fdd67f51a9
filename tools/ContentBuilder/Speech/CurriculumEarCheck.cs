using Pimbarello.ContentBuilder.Sources;

namespace Pimbarello.ContentBuilder.Speech;

/// <summary>
/// Listens to the curriculum the way a teacher would check it: in each true word the level's sound is heard
/// once, and it is heard in the letters marked for it (a spelling can look right and sound wrong: the "ai"
/// of "main" is not the "ai" of "maison"); in exercise 1's other word the sound, and the sounds a child
/// mixes up with it, are not heard at all (the "o" of "auto" has no letter o).
/// </summary>
internal sealed class CurriculumEarCheck(ISpeechEngine speech, PronunciationTable table)
{
    /// <summary>The sound heard for each stored phoneme, as espeak phonemes; each entry is one way to hear it.</summary>
    private static readonly Dictionary<string, string[][]> Heard = new(StringComparer.Ordinal)
    {
        ["a"] = [["a"]], ["i"] = [["i"]], ["o"] = [["o"], ["O"]], ["u"] = [["y"]], ["é"] = [["e"]], ["e"] = [["@"]],
        ["l"] = [["l"]], ["m"] = [["m"]], ["r"] = [["r"]], ["s"] = [["s"]], ["t"] = [["t"]], ["p"] = [["p"]],
        ["n"] = [["n"]], ["d"] = [["d"]], ["ou"] = [["u"]], ["on"] = [["O~"]], ["f"] = [["f"]], ["v"] = [["v"]],
        ["ch"] = [["S"]], ["j"] = [["Z"]], ["b"] = [["b"]], ["an"] = [["A~"]], ["in"] = [["E~"]], ["oi"] = [["w", "a"]],
        ["(c|qu)"] = [["k"]], ["g"] = [["g"]], ["(s|z)"] = [["z"]], ["è"] = [["E"]], ["(ai)"] = [["E"]], ["au"] = [["o"], ["O"]],
        ["eau"] = [["o"], ["O"]], ["gn"] = [["n^"], ["n", "j"]], ["ph"] = [["f"]], ["(er|ez|et)"] = [["e"]],
        ["(eu|œu)"] = [["Y"], ["W"]], ["(ge|gi|gé|gè|gê|gî)"] = [["Z"]], ["(ill|ie|hi|ay|io|ail|y)"] = [["j"]],
    };

    /// <summary>Sounds a child of five confuses with the level's: none of them may be heard in exercise 1's other word.</summary>
    private static readonly Dictionary<string, string[]> Near = new(StringComparer.Ordinal)
    {
        ["é"] = ["E"], ["è"] = ["e"], ["(ai)"] = ["e"], ["(er|ez|et)"] = ["E"], ["e"] = ["Y", "W"], ["(eu|œu)"] = ["@"],
        ["f"] = ["v"], ["ph"] = ["v"], ["v"] = ["f"], ["s"] = ["z"], ["(s|z)"] = ["s"], ["ch"] = ["Z"], ["j"] = ["S"],
        ["(ge|gi|gé|gè|gê|gî)"] = ["S"], ["b"] = ["p"], ["p"] = ["b"], ["d"] = ["t"], ["t"] = ["d"], ["(c|qu)"] = ["g"], ["g"] = ["k"],
        ["n"] = ["n^"], ["gn"] = ["n"], ["ou"] = ["w"], ["in"] = ["W~"], ["i"] = ["j"], ["(ill|ie|hi|ay|io|ail|y)"] = ["i"],
    };

    public IEnumerable<string> Problems(CurriculumLevel level)
    {
        if (!Heard.TryGetValue(level.Phoneme, out var heard))
        {
            yield return $"{level.Where}: no hearing rule for the sound \"{level.Phoneme}\"; add it to {nameof(CurriculumEarCheck)}";
            yield break;
        }
        var near = Near.GetValueOrDefault(level.Phoneme, []);
        foreach (var word in level.Words)
        {
            var reading = Reading(word.Word);
            int times = heard.Sum(h => Count(reading, h));
            if (times != 1)
                yield return $"{word.Where}: \"{word.Word}\" [{reading.ToEspeak()}] says the sound \"{level.Phoneme}\" {times} times; a child must find it once";
            var graphemes = GraphemeAligner.Align(word.Word, reading, word.Hidden.ToHashSet());
            if (graphemes is null)
                yield return $"{word.Where}: cannot match the letters of \"{word.Word}\" to [{reading.ToEspeak()}]; add a \"word\" row to content/pronunciation.tsv";
            else
            {
                var (inside, _) = GraphemeAligner.Split(graphemes, word.Hidden.ToHashSet());
                if (!heard.Any(h => Count(Bare(inside), h) > 0))
                    yield return $"{word.Where}: the letters [{string.Concat(word.Hidden.Select(p => word.Word[p]))}] of \"{word.Word}\" say [{inside.ToEspeak()}], not the sound \"{level.Phoneme}\"";
            }
            var other = Reading(word.FalseWord);
            var wrong = heard.Where(h => Count(other, h) > 0).Select(h => string.Concat(h))
                .Concat(near.Where(n => Count(other, [n]) > 0)).ToList();
            if (wrong.Count > 0)
                yield return $"{word.Where}: the other word \"{word.FalseWord}\" [{other.ToEspeak()}] lets the child hear [{string.Join(" ", wrong)}]";
        }
    }

    private PhonemeString Reading(string word) =>
        Bare(table.TryGetWord(word, out var fixedReading) ? fixedReading : speech.Transcribe(word));

    private static PhonemeString Bare(PhonemeString p) => new(p.Units.Select(u => u.TrimEnd(':')).Where(u => u.Length > 0).ToList());

    private static int Count(PhonemeString reading, IReadOnlyList<string> sound)
    {
        int n = 0;
        for (int i = 0; i + sound.Count <= reading.Units.Count; i++)
            if (sound.Select((u, k) => reading.Units[i + k] == u).All(x => x)) n++;
        return n;
    }
}
