using Pimbarello.ContentBuilder.Sources;

namespace Pimbarello.ContentBuilder.Pipeline;

/// <summary>A clip of a whole word, or of the letters of a word at some positions (a part of the word).</summary>
internal sealed record WordClip(string Key, string Word, IReadOnlySet<int>? Positions, string Origin);

/// <summary>
/// Everything the curriculum will ask the sound manager for: words, exercise 2's hidden and kept letters,
/// exercise 4's part sounds, and the levels' phoneme sounds.
/// </summary>
internal sealed class WordPlan
{
    public SortedDictionary<string, WordClip> Clips { get; } = new(StringComparer.Ordinal);

    /// <summary>Names that must resolve once everything is built, with where each one comes from.</summary>
    public SortedDictionary<string, string> RequiredNames { get; } = new(StringComparer.Ordinal);

    public static WordPlan From(IEnumerable<CurriculumPhoneme> phonemes)
    {
        var plan = new WordPlan();
        foreach (var p in phonemes)
        {
            plan.Require(SoundNames.PhonemeSound(p.Phoneme), $"{p.Where} phoneme \"{p.Phoneme}\"");
            foreach (var (t, f) in p.Tasks1)
            {
                plan.AddWord(t, p.Where);
                plan.AddWord(f, p.Where);
            }
            foreach (var (word, hide) in p.Tasks2)
            {
                plan.AddWord(word, p.Where);
                var (hiddenName, keptName) = SoundNames.WordPartNames(word, hide);
                plan.AddPart(hiddenName, word, hide.ToHashSet(), p.Where);
                if (hide.Distinct().Count() < word.Length)
                    plan.AddPart(keptName, word, Enumerable.Range(0, word.Length).Except(hide).ToHashSet(), p.Where);
            }
            foreach (var word in p.Tasks3) plan.AddWord(word, p.Where);
            foreach (var (parts, sounds) in p.Tasks4)
            {
                string word = string.Concat(parts);
                plan.AddWord(word, p.Where);
                int at = 0;
                for (int i = 0; i < parts.Length; i++)
                {
                    string sound = sounds[i].ToLowerInvariant();
                    var positions = Enumerable.Range(at, parts[i].Length).ToHashSet();
                    at += parts[i].Length;
                    if (sound.Length == 0 || sound == SoundNames.SOUND_PREFIX) continue;
                    plan.Require(sound, $"{p.Where} sounds of \"{word}\"");
                    // A "son_" name is a phoneme sound from the table; any other name is this part of the word.
                    if (!sound.StartsWith(SoundNames.SOUND_PREFIX, StringComparison.Ordinal))
                        plan.AddSharedPart(sound, word, positions, p.Where);
                }
            }
        }
        return plan;
    }

    private void AddWord(string word, string origin)
    {
        string key = word.ToLowerInvariant();
        if (Clips.TryGetValue(key, out var existing) && existing.Positions is not null && !existing.Key.Contains('_'))
            Clips.Remove(key);
        Clips.TryAdd(key, new WordClip(key, key, null, origin));
        Require(key, origin);
    }

    private void AddPart(string key, string word, IReadOnlySet<int> positions, string origin)
    {
        if (Clips.TryGetValue(key, out var existing))
        {
            // The same name from two questions must mean the same letters, or one of them would sound wrong.
            if (existing.Word != word.ToLowerInvariant() || !(existing.Positions?.SetEquals(positions) ?? false))
                throw new ContentException($"{origin}: \"{key}\" would name two different clips (also made by {existing.Origin})");
            return;
        }
        Clips[key] = new WordClip(key, word.ToLowerInvariant(), positions, origin);
        Require(key, origin);
    }

    /// <summary>
    /// Exercise 4's part sounds are named by the part alone ("to"), so several words share one clip; the first
    /// word that names it makes it, and a whole word of that name is preferred over any part.
    /// </summary>
    private void AddSharedPart(string key, string word, IReadOnlySet<int> positions, string origin)
    {
        string lower = word.ToLowerInvariant();
        if (key == lower && positions.Count == lower.Length) return;
        if (Clips.TryGetValue(key, out var existing))
        {
            if (existing.Positions is not null && existing.Word != lower) SharedParts.Add($"{key}: made from \"{existing.Word}\", also named in \"{lower}\"");
            return;
        }
        Clips[key] = new WordClip(key, lower, positions, origin);
    }

    /// <summary>Part names used by several words, for the build log.</summary>
    public List<string> SharedParts { get; } = [];

    private void Require(string name, string origin) => RequiredNames.TryAdd(name, origin);
}
