using Pimbarello.ContentBuilder.Sources;

namespace Pimbarello.ContentBuilder.Pipeline;

/// <summary>
/// A clip of a whole word, or of the letters of a word at some positions (a part of the word). A standalone
/// clip says letters that stand alone, not inside a word (an evaluation's syllable "pa").
/// </summary>
internal sealed record WordClip(string Key, string Word, IReadOnlySet<int>? Positions, string Origin, bool Standalone = false);

/// <summary>
/// Everything the curriculum will ask the sound manager for: words, exercise 2's hidden and kept letters,
/// exercise 4's part sounds, and the levels' phoneme sounds.
/// </summary>
internal sealed class WordPlan
{
    public SortedDictionary<string, WordClip> Clips { get; } = new(StringComparer.Ordinal);

    /// <summary>Exercise 2's hidden-letter clips with the level sound they should sound like.</summary>
    public List<(string Clip, string LevelSound)> HiddenSounds { get; } = [];

    /// <summary>Names that must resolve once everything is built, with where each one comes from.</summary>
    public SortedDictionary<string, string> RequiredNames { get; } = new(StringComparer.Ordinal);

    /// <summary>The plan for everything under content/: the curriculum, the fixtures and the evaluation trials.</summary>
    public static WordPlan FromContent(ContentPaths paths) =>
        From(paths.LevelContentFolders.SelectMany(CurriculumReader.LoadFolder), EvaluationReader.LoadFolder(paths.EvaluationFolder));

    public static WordPlan From(IEnumerable<CurriculumPhoneme> phonemes, IEnumerable<EvaluationTrial>? trials = null)
    {
        var plan = new WordPlan();
        var levels = phonemes.ToList();
        plan._levelSoundNames.UnionWith(levels.Select(p => SoundNames.SpokenName(p.Phoneme)));
        foreach (var p in levels)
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
                plan.HiddenSounds.Add((hiddenName, SoundNames.PhonemeSound(p.Phoneme)));
                if (hide.Distinct().Count() < word.Length)
                    plan.AddPart(keptName, word, Enumerable.Range(0, word.Length).Except(hide).ToHashSet(), p.Where);
            }
            foreach (var word in p.Tasks3) plan.AddWord(word, p.Where);
            foreach (var (parts, sounds) in p.Tasks4)
            {
                string word = string.Concat(parts);
                plan.AddWord(word, p.Where);
                plan.AddParts(parts, sounds, word, p.Where);
            }
        }
        // After the levels, so a syllable heard inside a level's word keeps that reading.
        foreach (var trial in trials ?? []) plan.AddTrial(trial);
        return plan;
    }

    private void AddParts(string[] parts, string[] sounds, string word, string origin)
    {
        int at = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            string sound = sounds[i].ToLowerInvariant();
            var positions = Enumerable.Range(at, parts[i].Length).ToHashSet();
            at += parts[i].Length;
            if (sound.Length == 0 || sound == SoundNames.SOUND_PREFIX) continue;
            Require(sound, $"{origin} sounds of \"{word}\"");
            // A "son_" name is a phoneme sound from the table; any other name is this part of the word.
            if (!sound.StartsWith(SoundNames.SOUND_PREFIX, StringComparison.Ordinal))
                AddSharedPart(sound, word, positions, origin);
        }
    }

    private void AddWord(string word, string origin)
    {
        string key = word.ToLowerInvariant();
        // A whole word takes the name over from a part of another word spelt the same ("lit" cut out of
        // "lilas"): said as a word it is at least as right, and the picture and dictation expect the word.
        if (Clips.TryGetValue(key, out var existing) && existing.Positions is not null)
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
    /// An evaluation trial asks for its instruction, and for prefix + answer per question. A "lettre_" or "son_"
    /// prefix names clips made elsewhere; with any other prefix the answer is said on its own under that name.
    /// A writing question dictates prefix + word, with the word's part sounds.
    /// </summary>
    private void AddTrial(EvaluationTrial trial)
    {
        if (trial.Instruction.Length > 0) Require(trial.Instruction.ToLowerInvariant(), $"{trial.Where} audioInstructions");
        string prefix = trial.Prefix.ToLowerInvariant();
        bool madeElsewhere = prefix is SoundNames.LETTER_PREFIX or SoundNames.SOUND_PREFIX;
        foreach (var answer in trial.Answers)
        {
            string letters = answer.ToLowerInvariant(), key = prefix + letters;
            if (madeElsewhere) { Require(key, $"{trial.Where} answer \"{answer}\""); continue; }
            if (!Clips.ContainsKey(key)) Clips[key] = new WordClip(key, letters, Enumerable.Range(0, letters.Length).ToHashSet(), trial.Where, Standalone: true);
            Require(key, trial.Where);
        }
        foreach (var (parts, sounds) in trial.Writing)
        {
            string word = string.Concat(parts).ToLowerInvariant();
            if (prefix.Length == 0) AddWord(word, trial.Where);
            else
            {
                Clips.TryAdd(prefix + word, new WordClip(prefix + word, word, null, trial.Where));
                Require(prefix + word, trial.Where);
            }
            AddParts(parts, sounds, word, trial.Where);
        }
    }

    /// <summary>
    /// Exercise 4's part sounds are named by the part alone ("to"), so several words share one clip; the first
    /// word that names it makes it, and a whole word of that name is preferred over any part.
    /// </summary>
    private void AddSharedPart(string key, string word, IReadOnlySet<int> positions, string origin)
    {
        string lower = word.ToLowerInvariant();
        if (key == lower && positions.Count == lower.Length) return;
        // Exercise 1 asks for a level's sound by this very name ("ou", "s"): a clip cut from some word would
        // answer before the level's own sound could, so the part is left to the "son_" fallback instead.
        if (_levelSoundNames.Contains(key)) return;
        if (Clips.TryGetValue(key, out var existing))
        {
            if (existing.Positions is not null && existing.Word != lower) SharedParts.Add($"{key}: made from \"{existing.Word}\", also named in \"{lower}\"");
            return;
        }
        Clips[key] = new WordClip(key, lower, positions, origin);
    }

    private readonly HashSet<string> _levelSoundNames = new(StringComparer.Ordinal);

    /// <summary>Part names used by several words, for the build log.</summary>
    public List<string> SharedParts { get; } = [];

    private void Require(string name, string origin) => RequiredNames.TryAdd(name, origin);
}
