/*
 * Turns the table a teacher edits into checked levels, and those levels into the JSON that is
 * served. Load walks the rows in file order: a "niveau" row opens a level through ReadLevel, and
 * the "mot" rows after it add words to that level through ReadWord. CheckMap runs once the rows
 * are all read, because it judges complete levels. ToJson expects levels that came through Load,
 * since its helpers count on every word having at least one sound letter. Letter positions are
 * zero-based indexes into the word without its hyphens and brackets. Bad input stops the work with
 * a ContentException that says where it was found.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pimbarello.Protocol;

namespace Pimbarello.ContentBuilder.Sources;

/// <summary>One word of a level: its letters, its spoken syllables (letter positions), the positions of the letters that make the sound, and exercise 1's word without the sound.</summary>
internal sealed record CurriculumWord(string Word, int[][] Syllables, int[] Hidden, string FalseWord, string Where);

/// <summary>One level of the table: where it sits on the map, its stored sound, its time limits and its words.</summary>
internal sealed record CurriculumLevel(int World, int Level, int Id, string Phoneme, int[] Timers, List<CurriculumWord> Words, string Where);

/// <summary>
/// content/curriculum/levels.tsv, the table a teacher edits, and the curriculum.json the account server reads,
/// made from it. Every word of a level feeds its four exercises.
/// </summary>
internal static class CurriculumTable
{
    public const string FILE_NAME = "levels.tsv";
    public const string JSON_NAME = "curriculum.json";
    /// <summary>
    /// A word gives one question to each of the four exercises, so 12 words in a level mean 12
    /// questions in each exercise.
    /// </summary>
    public const int MIN_WORDS = 12;
    /// <summary>
    /// Indexed by the number of the world. Ids are counted through this array: level 3 of world 2
    /// gets 6 + 6 + 3 + 1 = 16. A change to one entry therefore shifts the level ids, and the task
    /// ids built on them, of the worlds after it.
    /// </summary>
    public static readonly int[] LEVELS_PER_WORLD = [6, 6, 6, 6, 6, 7];

    public static IReadOnlyList<CurriculumLevel> Load(string path)
    {
        var levels = new List<CurriculumLevel>();
        foreach (var row in TsvFile.Read(path, 2, 5))
        {
            switch (row.Cells[0])
            {
                case "niveau":
                    levels.Add(ReadLevel(row));
                    break;
                case "mot":
                    // Without this test the index from the end below would fail on an empty list,
                    // with an error that names no row.
                    if (levels.Count == 0) throw new ContentException($"{row.Where}: a word before the first \"niveau\" row");
                    if (row.Cells.Length != 3) throw new ContentException($"{row.Where}: a \"mot\" row holds the marked word and the word without the sound");
                    // The word belongs to the latest "niveau" row, so moving a row in the table
                    // can move its words to another level.
                    levels[^1].Words.Add(ReadWord(row.Cells[1], row.Cells[2], row.Where));
                    break;
                default:
                    throw new ContentException($"{row.Where}: rows start with \"niveau\" or \"mot\", not \"{row.Cells[0]}\"");
            }
        }
        // Must wait for the end of the loop: a level is added to the list before its words are
        // known. The list keeps the order of the file, and ToJson does the sorting by map.
        CheckMap(levels, path);
        return levels;
    }

    private static CurriculumLevel ReadLevel(TsvRow row)
    {
        if (row.Cells.Length != 5) throw new ContentException($"{row.Where}: niveau <world> <level> <sound> <four time limits>");
        // Enum.TryParse also takes numbers written as text, even ones that name no world, such as
        // "42"; IsDefined refuses those before the value is used as an index into
        // LEVELS_PER_WORLD.
        if (!Enum.TryParse<WorldType>(row.Cells[1], ignoreCase: true, out var world) || !Enum.IsDefined(world))
            throw new ContentException($"{row.Where}: \"{row.Cells[1]}\" is not a world (forest, ocean, cavern, volcano, sky, space)");
        // Levels count from 0 within their world, so a world with 6 levels takes 0 to 5.
        if (!int.TryParse(row.Cells[2], out var level) || level < 0 || level >= LEVELS_PER_WORLD[(int)world])
            throw new ContentException($"{row.Where}: \"{row.Cells[2]}\" is not a level of {world}");
        // Anything that is not a whole number above 0 becomes -1, so the test below catches it:
        // "60 x 45 30" gives 60, -1, 45, 30 and is refused. Repeated spaces between the numbers do
        // no harm.
        var timers = row.Cells[4].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => int.TryParse(t, out var s) && s > 0 ? s : -1).ToArray();
        if (timers.Length != 4 || timers.Any(t => t < 0))
            throw new ContentException($"{row.Where}: the time limits are four whole numbers of seconds, found \"{row.Cells[4]}\"");
        // Ids follow the map: 1 for the first level of the forest, 37 for the last of space.
        int id = LEVELS_PER_WORLD.Take((int)world).Sum() + level + 1;
        // The word list starts empty and is filled by Load as the following rows are read.
        return new CurriculumLevel((int)world, level, id, row.Cells[3], timers, new List<CurriculumWord>(), row.Where);
    }

    /// <summary>"ca-[r]otte": hyphens cut spoken syllables, brackets hold the sound's letters.</summary>
    public static CurriculumWord ReadWord(string marked, string falseWord, string where)
    {
        // Only letters are appended, so the builder's length is the position the next letter will
        // get. "ca-[r]otte" ends as the word "carotte", the syllables 0 1 and 2 3 4 5 6, and the
        // hidden position 2.
        var word = new StringBuilder();
        // Starts with one open syllable, so there is a last one to add to from the first letter
        // on.
        var syllables = new List<List<int>> { new() };
        var hidden = new List<int>();
        // The first flag is true between the brackets; the second stays true after they close,
        // which is how a second pair is refused.
        bool inside = false, bracketSeen = false;
        foreach (var c in marked)
        {
            switch (c)
            {
                case '[':
                    if (inside || bracketSeen) throw new ContentException($"{where}: \"{marked}\" needs one pair of brackets around the sound's letters");
                    inside = bracketSeen = true;
                    break;
                case ']':
                    if (!inside) throw new ContentException($"{where}: \"{marked}\" closes a bracket it did not open");
                    inside = false;
                    break;
                case '-':
                    // Catches a hyphen at the start and two in a row; a hyphen at the end is
                    // caught after the loop.
                    if (syllables[^1].Count == 0) throw new ContentException($"{where}: \"{marked}\" has an empty syllable");
                    // A hyphen is allowed between the brackets, so the sound's letters may run
                    // over two syllables.
                    syllables.Add(new List<int>());
                    break;
                default:
                    // An accented letter stored as one character passes. Spaces, apostrophes,
                    // digits and separate combining accents do not.
                    if (!char.IsLetter(c)) throw new ContentException($"{where}: \"{marked}\" holds \"{c}\", which is not a letter");
                    // Both position lists must take the length before the letter is appended, or
                    // every position would be one too high.
                    if (inside) hidden.Add(word.Length);
                    syllables[^1].Add(word.Length);
                    word.Append(c);
                    break;
            }
        }
        // Covers a bracket left open, a word without brackets and an empty pair "[]". Later code
        // reads the first hidden position without testing for it.
        if (inside || hidden.Count == 0) throw new ContentException($"{where}: \"{marked}\" must put the sound's letters between [ and ]");
        if (syllables[^1].Count == 0) throw new ContentException($"{where}: \"{marked}\" ends with a hyphen");
        if (falseWord.Any(c => !char.IsLetter(c))) throw new ContentException($"{where}: the word without the sound \"{falseWord}\" holds more than letters");
        return new CurriculumWord(word.ToString(), syllables.Select(s => s.ToArray()).ToArray(), hidden.ToArray(), falseWord, where);
    }

    /// <summary>
    /// Goes over the map first, then over the content of each level, and throws at the first
    /// problem.
    /// </summary>
    private static void CheckMap(List<CurriculumLevel> levels, string path)
    {
        for (int w = 0; w < LEVELS_PER_WORLD.Length; w++)
            for (int l = 0; l < LEVELS_PER_WORLD[w]; l++)
            {
                // A level that is missing gives 0 and one listed twice gives 2, so one test
                // refuses both.
                var found = levels.Where(x => x.World == w && x.Level == l).ToList();
                if (found.Count != 1)
                    throw new ContentException($"{path}: {(WorldType)w} level {l} is given {found.Count} times; every level of the map once");
            }
        foreach (var level in levels)
        {
            if (level.Words.Count < MIN_WORDS)
                throw new ContentException($"{level.Where}: the level \"{level.Phoneme}\" has {level.Words.Count} words; each exercise needs at least {MIN_WORDS} questions");
            var spellings = Spellings(level.Phoneme);
            foreach (var word in level.Words)
            {
                // Rebuilds the bracketed text from its positions. For the sound "(c|qu)", brackets
                // around "qu" pass and brackets around "k" do not; the comparison is exact, so a
                // capital "C" does not match "c".
                string letters = string.Concat(word.Hidden.Select(p => word.Word[p]));
                if (!spellings.Contains(letters, StringComparer.Ordinal))
                    throw new ContentException($"{word.Where}: the letters [{letters}] of \"{word.Word}\" are not a spelling of the sound \"{level.Phoneme}\"");
                // Pairs each position with the next one: 2, 3 gives the pair (2, 3) and passes. A
                // single letter gives no pair and passes too.
                if (word.Hidden.Zip(word.Hidden.Skip(1)).Any(p => p.Second != p.First + 1))
                    throw new ContentException($"{word.Where}: the sound's letters of \"{word.Word}\" must follow each other");
            }
            // Compares the words without their marks, so the same word cut or bracketed
            // differently still counts as repeated. Groups keep the order of the list, so the
            // error points to the later row.
            var repeated = level.Words.GroupBy(x => x.Word).FirstOrDefault(g => g.Count() > 1);
            if (repeated is not null) throw new ContentException($"{repeated.Last().Where}: \"{repeated.Key}\" is already a word of this level");
        }
    }

    /// <summary>"(c|qu)" gives c and qu; plain letters give themselves.</summary>
    public static string[] Spellings(string phoneme) =>
        phoneme.StartsWith('(') && phoneme.EndsWith(')') ? phoneme[1..^1].Split('|', StringSplitOptions.RemoveEmptyEntries) : [phoneme];

    /// <summary>The help shows the hand on the side of the word where the sound's letters are.</summary>
    public static string CloseHand(CurriculumWord w) =>
        (w.Hidden[0] + w.Hidden[^1]) / 2.0 < (w.Word.Length - 1) / 2.0 ? "left" : "right";

    /// <summary>
    /// Exercise 4 shows, from the second question on, the letters outside the syllable that holds the sound, so the
    /// child writes that syllable; the first question, and words of one syllable, are written whole. A doubled
    /// letter opening that syllable ("llon" of "ba-llon") cannot be heard, so its first letter is shown too, as a
    /// teacher says "with two l": the child writes "lon".
    /// </summary>
    public static int[] FixedChars(CurriculumWord w, int index)
    {
        // An empty result means that no letter is shown and the whole word is to be written.
        if (index == 0 || w.Syllables.Length == 1) return [];
        // If the sound runs over two syllables, the one that holds its first letter is chosen.
        var target = w.Syllables.First(s => s.Contains(w.Hidden[0]));
        var shown = Enumerable.Range(0, w.Word.Length).Where(p => !target.Contains(p)).ToList();
        // For "ba-ll[on]" the shown positions are 0 and 1, and this adds 2, leaving "lon" to
        // write. A doubled letter that is part of the sound stays hidden. The length test comes
        // first, so that reading the second letter cannot run past the end.
        if (target.Length > 2 && w.Word[target[0]] == w.Word[target[1]] && !w.Hidden.Contains(target[0]) && !w.Hidden.Contains(target[1]))
            shown.Add(target[0]);
        // The doubled letter was added last, after letters of later syllables, so the positions
        // have to be sorted again.
        return shown.Order().ToArray();
    }

    /// <summary>The JSON the account server reads: the worlds in map order, each with its levels' content.</summary>
    public static byte[] ToJson(IReadOnlyList<CurriculumLevel> levels)
    {
        using var memory = new MemoryStream();
        using (var j = new Utf8JsonWriter(memory, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            j.WriteStartObject();
            j.WriteStartArray("worlds");
            for (int w = 0; w < LEVELS_PER_WORLD.Length; w++)
            {
                j.WriteStartObject();
                j.WriteString("world", ((WorldType)w).ToString());
                j.WriteStartArray("levels");
                // Sorted here because Load returns the levels in the order of the table.
                foreach (var level in levels.Where(l => l.World == w).OrderBy(l => l.Level)) WriteLevel(j, level);
                j.WriteEndArray();
                j.WriteEndObject();
            }
            j.WriteEndArray();
            j.WriteEndObject();
        }
        // Comes after the writer's block on purpose: disposing the writer flushes its last bytes
        // into the stream, and the newline has to follow them.
        memory.WriteByte((byte)'\n');
        return memory.ToArray();
    }

    private static void WriteLevel(Utf8JsonWriter j, CurriculumLevel level)
    {
        // Each exercise has its own block of 100 ids under the level: in level 16, the third word
        // is 16102 in exercise 1 and 16402 in exercise 4. Ids follow the order of the words, so
        // inserting a word in the middle renumbers those after it.
        int baseId = level.Id * 1000;
        j.WriteStartObject();
        j.WriteNumber("id", level.Id);
        j.WriteString("phoneme", level.Phoneme);
        Ints(j, "timers", level.Timers);
        j.WriteStartArray("tasks_1");
        for (int i = 0; i < level.Words.Count; i++)
        {
            j.WriteStartObject();
            j.WriteNumber("id", baseId + 100 + i);
            j.WriteString("trueword", level.Words[i].Word);
            j.WriteString("falseword", level.Words[i].FalseWord);
            j.WriteEndObject();
        }
        j.WriteEndArray();
        j.WriteStartArray("tasks_2");
        for (int i = 0; i < level.Words.Count; i++)
        {
            var w = level.Words[i];
            j.WriteStartObject();
            j.WriteNumber("id", baseId + 200 + i);
            j.WriteString("word", w.Word);
            // Compares the middle of the sound's letters with the middle of the word: for
            // "ca-[r]otte" 2 is less than 3, so "left". A sound exactly in the middle gives
            // "right".
            j.WriteString("closehand", CloseHand(w));
            Ints(j, "hidechar", w.Hidden);
            j.WriteEndObject();
        }
        j.WriteEndArray();
        j.WriteStartArray("tasks_3");
        for (int i = 0; i < level.Words.Count; i++)
        {
            var w = level.Words[i];
            j.WriteStartObject();
            j.WriteNumber("id", baseId + 300 + i);
            j.WriteString("word", w.Word);
            j.WriteStartArray("sylpos");
            // One inner list of letter positions per syllable: "ca-[r]otte" gives
            // [[0,1],[2,3,4,5,6]].
            foreach (var s in w.Syllables) { j.WriteStartArray(); foreach (var p in s) j.WriteNumberValue(p); j.WriteEndArray(); }
            j.WriteEndArray();
            j.WriteEndObject();
        }
        j.WriteEndArray();
        j.WriteStartArray("tasks_4");
        for (int i = 0; i < level.Words.Count; i++)
        {
            var w = level.Words[i];
            // Exercise 4 needs the syllables as text, so they are rebuilt from the positions: "ca"
            // and "rotte".
            var parts = w.Syllables.Select(s => string.Concat(s.Select(p => w.Word[p]))).ToArray();
            j.WriteStartObject();
            j.WriteNumber("id", baseId + 400 + i);
            Texts(j, "word", parts);
            // The invariant lower case keeps the sound names the same whatever the language of the
            // machine that builds them.
            Texts(j, "sounds", parts.Select(p => p.ToLowerInvariant()));
            // The index decides what is shown, so the first word listed in a level is the one
            // written whole.
            Ints(j, "fixedchar", FixedChars(w, i));
            j.WriteEndObject();
        }
        j.WriteEndArray();
        j.WriteEndObject();
    }

    private static void Ints(Utf8JsonWriter j, string name, IEnumerable<int> values)
    {
        j.WriteStartArray(name);
        foreach (var v in values) j.WriteNumberValue(v);
        j.WriteEndArray();
    }

    private static void Texts(Utf8JsonWriter j, string name, IEnumerable<string> values)
    {
        j.WriteStartArray(name);
        foreach (var v in values) j.WriteStringValue(v);
        j.WriteEndArray();
    }
}
