using Pimbarello.ContentBuilder.Audio;
using Pimbarello.ContentBuilder.Bundles;
using Pimbarello.ContentBuilder.Pictures;
using Pimbarello.ContentBuilder.Sources;
using Pimbarello.ContentBuilder.Speech;
using Pimbarello.ContentBuilder.Synth;

namespace Pimbarello.ContentBuilder.Pipeline;

/// <summary>
/// Turns the content sources into the bundle set. Clips are made in parallel, but each is a pure function of its
/// source, and the set is written in sorted order, so the result does not depend on scheduling.
/// </summary>
/// <param name="encode">Turns a clip into file bytes and the length in seconds the game will play.</param>
internal sealed class ContentBuild(ISpeechEngine speech, Func<PcmClip, (byte[] Bytes, double Seconds)> encode, IPictureRenderer pictures, TextWriter log)
{
    public const string IMG_SUFFIX = "_img";

    public const string VOICE = "voice", LETTERS = "letters", PHONEMES = "phonemes", WORDS = "words", SFX = "sfx", MUSIC = "music", CARDS = "cards", SCENERY = "scenery", LEVELS = "levels";
    public const string OBJECTS = "objects";
    public const string GESTURES = "gestures", GESTURE_PREFIX = "kavri_";
    public const string PHONEME_SOUNDS = "phoneme_sounds.json";

    private sealed record Job(string BundleId, string Path, string Origin, Func<PcmClip>? Make, Func<byte[]>? MakeFile = null);

    public BundleSet Build(ContentPaths paths)
    {
        var table = PronunciationTable.Load(paths.Pronunciation);
        var jobs = new List<Job>();

        foreach (var line in VoiceLines.Load(paths.VoiceLines))
            jobs.Add(new Job(VOICE, $"sounds/voice/{line.Name}.ogg", line.Where,
                () => line.Phonemes is { } p ? speech.SpeakPhonemes(p) : speech.SpeakText(line.Text)));

        foreach (var letter in VoiceLines.Load(paths.Letters, SoundNames.LETTER_PREFIX))
        {
            if (letter.Name.Length != SoundNames.LETTER_PREFIX.Length + 1)
                throw new ContentException($"{letter.Where}: one letter per line");
            jobs.Add(new Job(LETTERS, $"sounds/letters/{letter.Name}.ogg", letter.Where,
                () => letter.Phonemes is { } p ? speech.SpeakPhonemes(p) : speech.SpeakText(letter.Text)));
        }

        var sayer = new WordSpeaker(speech, table, _ => { });
        foreach (var (letters, phonemes) in table.Sounds.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            jobs.Add(new Job(PHONEMES, $"sounds/phonemes/{SoundNames.SOUND_PREFIX}{letters}.ogg", $"pronunciation.tsv \"{letters}\"",
                () => sayer.SaySound(phonemes)));

        foreach (var (name, make) in EffectRecipes.All)
            jobs.Add(new Job(SFX, $"sounds/sfx/{name}.ogg", "effect recipe", make));
        foreach (var (name, make) in LoopRecipes.Music)
            jobs.Add(new Job(MUSIC, $"sounds/music/{name}.ogg", "music recipe", make));
        foreach (var (name, make) in LoopRecipes.Ambiances)
            jobs.Add(new Job(MUSIC, $"sounds/ambiance/{name}.ogg", "ambiance recipe", make));

        foreach (var o in EvaluationObjects.Load(paths.EvaluationObjects))
        {
            string drawing = EvaluationObjects.DrawingFor(o, paths.EvaluationObjectDrawings);
            jobs.Add(new Job(OBJECTS, $"sounds/objects/{o.SoundName}.ogg", o.Where, () => speech.SpeakText(o.Sentence)));
            jobs.Add(new Job(OBJECTS, $"pictures/objects/{o.PictureName}{IMG_SUFFIX}.png", o.Where, null, () => pictures.Render(drawing)));
        }

        if (File.Exists(paths.CurriculumTable))
        {
            var fromTable = CurriculumTable.ToJson(CurriculumTable.Load(paths.CurriculumTable));
            if (!File.Exists(paths.CurriculumJson) || !File.ReadAllBytes(paths.CurriculumJson).AsSpan().SequenceEqual(fromTable))
                throw new ContentException($"{paths.CurriculumJson} is not what {paths.CurriculumTable} gives; run the curriculum command");
        }
        var levels = paths.LevelContentFolders.SelectMany(CurriculumReader.LoadFolder).ToList();
        var trials = EvaluationReader.LoadFolder(paths.EvaluationFolder);
        var plan = WordPlan.From(levels, trials);
        var notes = new System.Collections.Concurrent.ConcurrentBag<string>();
        var words = new WordSpeaker(speech, table, notes.Add);
        foreach (var clip in plan.Clips.Values)
            jobs.Add(new Job(WORDS, $"sounds/words/{clip.Key}.ogg", clip.Origin, () => words.Say(clip)));
        var drawings = WordPictures.Load(paths.PictureTable, paths.Drawings);
        // The writing activity shows the picture named after the word itself, whatever its sound is called.
        var pictured = plan.Clips.Values.Where(c => c.Positions is null).DistinctBy(c => c.Word).ToList();
        foreach (var word in pictured)
        {
            string drawing = drawings.DrawingFor(word.Word);
            jobs.Add(new Job(WORDS, $"pictures/words/{word.Word}{IMG_SUFFIX}.png", word.Origin, null, () => pictures.Render(drawing)));
        }
        if (File.Exists(paths.Cards))
            foreach (var card in CardTable.Load(paths.Cards))
            {
                string drawing = drawings.DrawingForEmoji(card.Emoji, card.Where);
                jobs.Add(new Job(CARDS, $"pictures/cards/{card.PictureKey}{IMG_SUFFIX}.png", card.Where, null, () => pictures.Render(drawing)));
                jobs.Add(new Job(CARDS, $"sounds/cards/{card.SoundKey}.ogg", card.Where, () => speech.SpeakText(card.Spoken)));
            }
        var unpictured = pictured.Where(w => !drawings.HasOwnPicture(w.Word)).Select(w => w.Word).ToList();
        log.WriteLine($"level content: {levels.Count} phoneme records, {trials.Count} evaluation trials, {plan.Clips.Count} word and word-part clips, {pictured.Count} pictures");
        if (unpictured.Count > 0)
            log.WriteLine($"words shown with the listen picture {WordPictures.FALLBACK} (add them to content/pictures/words.tsv): {string.Join(", ", unpictured)}");
        if (plan.SharedParts.Count > 0)
            log.WriteLine($"{plan.SharedParts.Count} part sounds are named by several words and made from the first: {string.Join("; ", plan.SharedParts)}");

        AddLevelScenes(paths, jobs);
        if (File.Exists(paths.CurriculumTable)) AddGestures(CurriculumTable.Load(paths.CurriculumTable), jobs);

        var set = new BundleSet();
        // Keys are checked before any sound is made, so a clash costs nothing to find.
        foreach (var job in jobs) set.Add(new BundleAsset(job.BundleId, job.Path, []), job.Origin);
        CheckRequired(plan, set);

        var built = new BundleAsset[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            var job = jobs[i];
            PcmClip clip;
            try
            {
                if (job.MakeFile is not null)
                {
                    built[i] = new BundleAsset(job.BundleId, job.Path, job.MakeFile());
                    return;
                }
                clip = job.Make!();
            }
            catch (ContentException)
            {
                throw;
            }
            catch (Exception e) when (e is not ToolMissingException)
            {
                throw new ContentException($"{job.Origin}: could not make {job.Path}: {e.Message}");
            }
            // Every sound leaves at its family's loudness, so a click never drowns the voice.
            var (bytes, seconds) = encode(Loudness.Normalize(clip, Loudness.FamilyOf(job.BundleId, job.Path)));
            built[i] = new BundleAsset(job.BundleId, job.Path, bytes, seconds);
        });
        CompareHiddenSounds(plan, table, words, notes.Add);
        foreach (var note in notes.Order(StringComparer.Ordinal)) log.WriteLine("note: " + note);

        var result = new BundleSet();
        for (int i = 0; i < jobs.Count; i++) result.Add(built[i], jobs[i].Origin);
        return result;
    }

    /// <summary>
    /// The scenery drawings at their own size, and the level scenes, each checked before it is bundled: a scene
    /// that could not be played stops the build with the file and the key at fault.
    /// </summary>
    private void AddLevelScenes(ContentPaths paths, List<Job> jobs)
    {
        var pictureNames = new HashSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(paths.Scenery))
            foreach (var drawing in Directory.GetFiles(paths.Scenery, "*.svg").Order(StringComparer.Ordinal))
            {
                string name = Path.GetFileNameWithoutExtension(drawing);
                pictureNames.Add(name);
                jobs.Add(new Job(SCENERY, $"pictures/scenery/{name}{IMG_SUFFIX}.png", "content/pictures/scenery/" + name + ".svg", null, () => pictures.RenderAtOwnSize(drawing)));
            }
        if (!Directory.Exists(paths.Levels)) return;
        int scenes = 0;
        foreach (var file in Directory.GetFiles(paths.Levels, "*.json").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(file);
            if (name == PHONEME_SOUNDS)
            {
                jobs.Add(new Job(LEVELS, "levels/" + name, "content/levels/" + name, null, () => File.ReadAllBytes(file)));
                continue;
            }
            LevelSceneCheck.Check(file, pictureNames.Contains);
            jobs.Add(new Job(LEVELS, "levels/" + name.ToLowerInvariant(), "content/levels/" + name, null, () => File.ReadAllBytes(file)));
            scenes++;
        }
        log.WriteLine($"level scenes: {scenes} checked, {pictureNames.Count} scenery pictures");
    }

    /// <summary>
    /// The hand gesture of every level's sound, named after the sound's id. A sound the gesture alphabet does not
    /// know is not an error: the game hides the gesture of a sound that has none, so it is only logged.
    /// </summary>
    private void AddGestures(IReadOnlyList<CurriculumLevel> levels, List<Job> jobs)
    {
        var missing = new List<string>();
        int drawn = 0;
        foreach (var level in levels.DistinctBy(l => l.Id))
        {
            if (GestureDrawings.SvgFor(level.Phoneme) is not { } svg)
            {
                missing.Add($"\"{level.Phoneme}\" ({level.Where})");
                continue;
            }
            jobs.Add(new Job(GESTURES, $"pictures/gestures/{GESTURE_PREFIX}{level.Id}{IMG_SUFFIX}.png", level.Where, null, () => pictures.RenderText(svg)));
            drawn++;
        }
        log.WriteLine($"gestures: {drawn} drawn for {levels.Count} levels");
        if (missing.Count > 0)
            log.WriteLine($"sounds with no hand gesture (the game hides theirs; add one to Pictures/GestureDrawings.cs): {string.Join(", ", missing)}");
    }

    /// <summary>
    /// The letters a child hides in exercise 2 are introduced as "the sound" of the level, so their clip should
    /// say what the level's "son_" clip says; a difference (the open o of "robe" in the level "o") is worth a
    /// teacher's ear, so it is logged.
    /// </summary>
    private static void CompareHiddenSounds(WordPlan plan, PronunciationTable table, WordSpeaker words, Action<string> note)
    {
        foreach (var (clip, levelSound) in plan.HiddenSounds.Distinct())
        {
            if (!table.TryGetSound(levelSound[SoundNames.SOUND_PREFIX.Length..], out var expected)) continue;
            var said = words.PartPhonemes(plan.Clips[clip]);
            if (!said.Equals(expected)) note($"{clip} says [{said.ToEspeak()}], its level's {levelSound} says [{expected.ToEspeak()}]");
        }
    }

    /// <summary>Every name the level content will ask for must be built, directly or through the "son_" fallback.</summary>
    private static void CheckRequired(WordPlan plan, BundleSet set)
    {
        var missing = plan.RequiredNames
            .Where(kv => !set.Contains(kv.Key) && !set.Contains(SoundNames.SOUND_PREFIX + kv.Key))
            .Select(kv => $"  \"{kv.Key}\" ({kv.Value})")
            .ToList();
        if (missing.Count > 0)
            throw new ContentException(
                "level content asks for sounds that nothing makes; add a \"sound\" row to content/pronunciation.tsv for each:\n"
                + string.Join("\n", missing));
    }
}
