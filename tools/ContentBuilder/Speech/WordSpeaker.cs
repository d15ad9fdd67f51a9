using Pimbarello.ContentBuilder.Audio;
using Pimbarello.ContentBuilder.Pipeline;
using Pimbarello.ContentBuilder.Sources;

namespace Pimbarello.ContentBuilder.Speech;

/// <summary>
/// Says words and word parts. A whole word is read normally (or from the table when the reading is wrong); a
/// part is cut out of the word's own phonemes, so "chat_ch" says the sound of "ch" as heard in "chat".
/// </summary>
internal sealed class WordSpeaker(ISpeechEngine speech, PronunciationTable table, Action<string> note)
{
    public PcmClip Say(WordClip clip) => clip.Positions is null ? SayWord(clip.Word) : SaySound(PartPhonemes(clip));

    private static readonly HashSet<string> Stops = ["p", "b", "t", "d", "k", "g"];

    /// <summary>
    /// A sound of the table that a teacher holds: a vowel or a continuant consonant ("a:", "mmm", "S:"). Stops
    /// cannot be held; they keep their small vowel ("p@"). A syllable cut from a word ("ma") is said as it is.
    /// </summary>
    public bool IsHeld(PhonemeString sound) =>
        sound.Units.Count > 0 && sound.Units[^1] != "@" && !sound.Units.Any(u => Stops.Contains(u.TrimEnd(':')))
        && table.Sounds.Values.Contains(sound);

    /// <summary>Says a sound of the table, or a part cut from a word, held when it can be.</summary>
    public PcmClip SaySound(PhonemeString sound) =>
        IsHeld(sound) ? speech.SpeakHeld(sound, SoundHold.HOLD_SECONDS) : speech.SpeakPhonemes(sound);

    private PcmClip SayWord(string word) =>
        table.TryGetWord(word, out var phonemes) ? speech.SpeakPhonemes(phonemes) : speech.SpeakText(word);

    internal PhonemeString PartPhonemes(WordClip clip)
    {
        var positions = clip.Positions!;
        var transcription = table.TryGetWord(clip.Word, out var fixedReading) ? fixedReading : speech.Transcribe(clip.Word);
        var graphemes = GraphemeAligner.Align(clip.Word, transcription, positions);
        if (graphemes is null && clip.Standalone && GraphemeAligner.ReadAloud(clip.Word) is { IsEmpty: false } byRule)
        {
            note($"{clip.Key}: the engine reads \"{clip.Word}\" as [{transcription.ToEspeak()}], said by the spelling rules as [{byRule.ToEspeak()}]");
            return AsHeldSound(byRule);
        }
        if (graphemes is null)
            throw new ContentException(
                $"{clip.Origin}: cannot match the letters of \"{clip.Word}\" to its reading [{transcription}] to cut out \"{clip.Key}\"; " +
                $"add a \"word\" row for it to content/pronunciation.tsv");
        var (part, _) = GraphemeAligner.Split(graphemes, positions);
        if (part.IsEmpty)
        {
            // Silent letters on their own (the "t" of "chat"): fall back to the letters' usual sound.
            string letters = string.Concat(positions.Order().Select(p => clip.Word[p]));
            if (!table.TryGetSound(letters, out part))
                throw new ContentException($"{clip.Origin}: the letters \"{letters}\" of \"{clip.Word}\" are silent and have no sound row in content/pronunciation.tsv");
            note($"{clip.Key}: silent letters, said as the sound \"{letters}\"");
        }
        return AsHeldSound(part);
    }

    private static readonly HashSet<string> Vowels = ["a", "e", "E", "@", "i", "o", "O", "u", "y", "Y", "W", "A~", "E~", "O~", "W~"];

    /// <summary>
    /// A part that is one sound of the table is said the way the "son_" clips say it (held, or with its small
    /// vowel), so the child hears the same sound in the instruction and in the word. Any other part without a
    /// vowel ("tre" of "montre" is t r) gets the small vowel too, or the engine would swallow it.
    /// </summary>
    private PhonemeString AsHeldSound(PhonemeString part)
    {
        var bare = Bare(part);
        foreach (var row in table.Sounds.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Value))
            if (Bare(row).Equals(bare)) return row;
        // A lone vowel the table does not list (the open o of "robe") is held like the table's vowels.
        if (part.Units.Count == 1 && Vowels.Contains(part.Units[0])) return new PhonemeString([part.Units[0] + ":"]);
        if (part.Units.Any(u => Vowels.Contains(u.TrimEnd(':')))) return part;
        return new PhonemeString([.. part.Units, "@"]);
    }

    /// <summary>
    /// A sound stripped of how it is held: "S:" → S, "zzz" → z, "p@" → p. The engine writes "gn" either as one
    /// sound (n^) or as n followed by j, depending on the word; both are the same sound here.
    /// </summary>
    private static PhonemeString Bare(PhonemeString sound)
    {
        var units = new List<string>();
        foreach (var u in sound.Units.Select(u => u.TrimEnd(':')))
        {
            if (u == "j" && units.Count > 0 && units[^1] == "n") { units[^1] = "n^"; continue; }
            if (units.Count == 0 || units[^1] != u) units.Add(u);
        }
        if (units.Count > 1 && units[^1] == "@") units.RemoveAt(units.Count - 1);
        return new PhonemeString(units);
    }
}
