/*
 * Turns curriculum.json into a table of levels that the rest of the server reads by world and
 * level number. Load parses the bytes into CurriculumFile, FromFile runs CurriculumCheck over the
 * result, and the private constructor is reached just when the check reports nothing. The checks
 * are lazy iterators that yield one text per problem, so a single refusal can name several
 * mistakes at once. CurriculumFile and CurriculumWorld carry the JSON shape until FromFile copies
 * their lists into arrays.
 */
using System.Text.Json;
using Pimbarello.Protocol;
using Pimbarello.Server.Rules;

namespace Pimbarello.Server.Content;

/// <summary>
/// The content of every level (its sound and the questions of its four exercises), read once from
/// curriculum.json. The server refuses to start on a file that does not fill the whole map, so a
/// child never receives a level without content.
/// </summary>
public sealed class Curriculum
{
    public const string FILE_NAME = "curriculum.json";

    /// <summary>
    /// First index is the world in WorldType order, second the level. FromFile has checked both
    /// lengths against ProgressionRules before this is set.
    /// </summary>
    private readonly PhonemeData[][] _levels;

    private Curriculum(PhonemeData[][] levels) => _levels = levels;

    /// <summary>
    /// Both numbers count from zero and are not checked here: one outside the map throws, so
    /// DashboardModel.SoundOf tests the range before calling.
    /// </summary>
    public PhonemeData Level(int world, int level) => _levels[world][level];

    public IEnumerable<PhonemeData> AllLevels => _levels.SelectMany(w => w);

    public static Curriculum Load(string folder)
    {
        string path = Path.Combine(folder, FILE_NAME);
        if (!File.Exists(path))
            throw new InvalidDataException($"Curriculum file not found: {path}");
        CurriculumFile? file;
        try
        {
            // A file holding just the JSON word null gives null here and is refused below; a file
            // of zero bytes is a JsonException.
            file = JsonSerializer.Deserialize<CurriculumFile>(File.ReadAllBytes(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Curriculum Data is probably corrupted : {e.Message}", e);
        }
        return FromFile(file ?? throw new InvalidDataException("Curriculum file is empty"), path);
    }

    internal static Curriculum FromFile(CurriculumFile file, string source)
    {
        // ToList runs the lazy checks once to their end, so the count and the message come from
        // the same pass.
        var problems = CurriculumCheck.Problems(file).ToList();
        if (problems.Count > 0)
            throw new InvalidDataException($"Curriculum {source} is not usable:\n  " + string.Join("\n  ", problems.Take(20)));
        // The lists are copied into arrays, but the PhonemeData objects are the ones that were
        // parsed.
        return new Curriculum(file.worlds.Select(w => w.levels.ToArray()).ToArray());
    }
}

/// <summary>The file's shape: the worlds in map order, each with its levels' <see cref="PhonemeData"/>.</summary>
public sealed class CurriculumFile
{
    public List<CurriculumWorld> worlds { get; set; } = new();
}

public sealed class CurriculumWorld
{
    public string? world { get; set; }
    public List<PhonemeData> levels { get; set; } = new();
}

/// <summary>Content checks: the map is full, and every question is answerable as written.</summary>
public static class CurriculumCheck
{
    public static IEnumerable<string> Problems(CurriculumFile file)
    {
        // Checked first because the loop below uses the position in the file as an index into
        // LEVELS_PER_WORLD.
        if (file.worlds.Count != ProgressionRules.WORLD_COUNT)
        {
            yield return $"expected {ProgressionRules.WORLD_COUNT} worlds, found {file.worlds.Count}";
            yield break;
        }
        for (int w = 0; w < file.worlds.Count; w++)
        {
            var world = file.worlds[w];
            // The name must match the enum member at the same position, so swapped worlds are
            // reported even when their level counts agree.
            if (world.world != ((WorldType)w).ToString())
                yield return $"world {w} should be {(WorldType)w}, found {world.world}";
            if (world.levels.Count != ProgressionRules.LEVELS_PER_WORLD[w])
            {
                yield return $"world {w} should have {ProgressionRules.LEVELS_PER_WORLD[w]} levels, found {world.levels.Count}";
                continue;
            }
            for (int l = 0; l < world.levels.Count; l++)
                foreach (string p in LevelProblems(world.levels[l]))
                    yield return $"level {w}/{l}: {p}";
        }
    }

    public static IEnumerable<string> LevelProblems(PhonemeData p)
    {
        if (string.IsNullOrWhiteSpace(p.phoneme))
            yield return "no phoneme";
        if (p.timers is null || p.timers.Length != 4 || p.timers.Any(t => t <= 0))
            yield return "timers must hold four positive durations";
        // The patterns also fail on null lists. The checks stop here because the loops below walk
        // all four.
        if (p.tasks_1 is not { Count: > 0 } || p.tasks_2 is not { Count: > 0 } || p.tasks_3 is not { Count: > 0 } || p.tasks_4 is not { Count: > 0 })
        {
            yield return "every exercise needs questions";
            yield break;
        }
        string[] spellings = Spellings(p.phoneme ?? "");
        foreach (var t in p.tasks_1)
        {
            if (string.IsNullOrEmpty(t.trueword) || string.IsNullOrEmpty(t.falseword))
                yield return $"tasks_1 {t.id}: both words are needed";
            else if (!spellings.Any(s => t.trueword.Contains(s)))
                yield return $"tasks_1 {t.id}: '{t.trueword}' does not contain the sound's letters";
        }
        foreach (var t in p.tasks_2)
        {
            if (string.IsNullOrEmpty(t.word) || t.hidechar is not { Length: > 0 } || t.hidechar.Any(i => i < 0 || i >= t.word.Length))
            {
                yield return $"tasks_2 {t.id}: hidden letters outside the word";
                continue;
            }
            // For the sound "(c|qu)" and the word "quai", positions 0 and 1 give "qu" and pass; 0
            // and 2 give "qa" and fail.
            string hidden = new(t.hidechar.Select(i => t.word[i]).ToArray());
            // Each position must follow the one before. For the sound "on", positions 0 and 4 of
            // "ocean" spell it but are refused. A single position has no pairs and passes.
            bool adjacent = t.hidechar.Zip(t.hidechar.Skip(1)).All(x => x.Second == x.First + 1);
            if (!adjacent || !spellings.Contains(hidden))
                yield return $"tasks_2 {t.id}: hidden letters '{hidden}' of '{t.word}' are not one spelling of the sound";
            if (t.closehand is not ("left" or "right"))
                yield return $"tasks_2 {t.id}: closehand must be left or right";
        }
        foreach (var t in p.tasks_3)
        {
            if (string.IsNullOrEmpty(t.word) || t.sylpos is not { Length: > 0 })
            {
                yield return $"tasks_3 {t.id}: word and syllables are needed";
                continue;
            }
            // "papa" as [0,1] [2,3] flattens to 0,1,2,3 and passes; [0,1] [3] skips a letter and
            // fails. An empty syllable vanishes when flattened, hence its own test.
            var flat = t.sylpos.SelectMany(x => x).ToArray();
            if (!flat.SequenceEqual(Enumerable.Range(0, t.word.Length)) || t.sylpos.Any(x => x.Length == 0))
                yield return $"tasks_3 {t.id}: syllables of '{t.word}' must cover its letters in order";
        }
        foreach (var t in p.tasks_4)
        {
            string whole = t.GetResult();
            if (t.word is not { Length: > 0 } || t.sounds is null || t.sounds.Length != t.word.Length || t.word.Any(string.IsNullOrEmpty))
                yield return $"tasks_4 {t.id}: each part needs one sound";
            else if (t.fixedchar is not null && t.fixedchar.Any(i => i < 0 || i >= whole.Length))
                yield return $"tasks_4 {t.id}: fixed letters outside '{whole}'";
        }
        // Ids are compared across the four lists together, so the same id in tasks_1 and tasks_4
        // counts as a repeat.
        var ids = p.tasks_1.Select(t => t.id).Concat(p.tasks_2.Select(t => t.id)).Concat(p.tasks_3.Select(t => t.id)).Concat(p.tasks_4.Select(t => t.id)).ToList();
        if (ids.Distinct().Count() != ids.Count)
            yield return "question ids repeat within the level";
    }

    /// <summary>"(c|qu)" gives c and qu; plain letters give themselves.</summary>
    public static string[] Spellings(string phoneme) =>
        phoneme.StartsWith('(') && phoneme.EndsWith(')')
            ? phoneme[1..^1].Split('|', StringSplitOptions.RemoveEmptyEntries)
            : [phoneme];
}
