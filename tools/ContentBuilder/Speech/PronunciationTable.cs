/*
 * Loads a tab-separated file into two separate lookups, sounds and whole words, whose word
 * readings callers prefer to the speech engine's own. Load stops at the first bad row with a
 * ContentException, so a table is returned only when each row passed. Nothing here changes the
 * lookups after construction.
 */
using Pimbarello.ContentBuilder.Sources;

namespace Pimbarello.ContentBuilder.Speech;

/// <summary>
/// The hand-checked pronunciations: "sound" rows say how each "son_" clip is spoken (the sound itself, never
/// the letter names), "word" rows correct words that the automatic reading gets wrong.
/// </summary>
internal sealed class PronunciationTable
{
    private readonly Dictionary<string, PhonemeString> _sounds;
    private readonly Dictionary<string, PhonemeString> _words;

    public PronunciationTable(IReadOnlyDictionary<string, PhonemeString> sounds, IReadOnlyDictionary<string, PhonemeString> words)
    {
        _sounds = new(sounds, StringComparer.Ordinal);
        _words = new(words, StringComparer.Ordinal);
    }

    public IReadOnlyDictionary<string, PhonemeString> Sounds => _sounds;

    public static PronunciationTable Load(string path)
    {
        var sounds = new Dictionary<string, PhonemeString>(StringComparer.Ordinal);
        var words = new Dictionary<string, PhonemeString>(StringComparer.Ordinal);
        foreach (var row in TsvFile.Read(path, 3, 4))
        {
            // Keys are lower-cased here but lookups compare ordinally without folding case, so
            // callers must pass lower-case text.
            string kind = row.Cells[0], key = row.Cells[1].ToLowerInvariant();
            PhonemeString phonemes;
            try
            {
                phonemes = PhonemeString.Parse(row.Cells[2]);
            }
            catch (FormatException e)
            {
                // Rewrapped because the parser knows only the text, not the file and line to
                // correct.
                throw new ContentException($"{row.Where}: {e.Message}");
            }
            // A cell holding only skipped marks, such as "'", parses without error to zero units.
            if (phonemes.IsEmpty) throw new ContentException($"{row.Where}: no phonemes");
            var target = kind switch
            {
                "sound" => sounds,
                "word" => words,
                _ => throw new ContentException($"{row.Where}: kind must be \"sound\" or \"word\", not \"{kind}\""),
            };
            // Duplicates are checked per kind, so "on" may be both a sound and a word.
            if (!target.TryAdd(key, phonemes))
                throw new ContentException($"{row.Where}: \"{key}\" is listed twice as a {kind}");
        }
        return new PronunciationTable(sounds, words);
    }

    public bool TryGetSound(string letters, out PhonemeString phonemes) => _sounds.TryGetValue(letters, out phonemes!);

    /// <summary>
    /// On a miss the out value is null despite its type; test the result first.
    /// </summary>
    public bool TryGetWord(string word, out PhonemeString phonemes) => _words.TryGetValue(word, out phonemes!);
}
