/*
 * Gathers level content from a folder's JSON files into checked records. LoadFolder parses the
 * files one at a time, Collect walks each tree, IsPhonemeData decides which objects count and Read
 * converts them. The path built on the way down becomes the record's Where, so an error names the
 * file and the spot. Malformed content stops the load with a ContentException.
 */
using System.Text.Json;

namespace Pimbarello.ContentBuilder.Sources;

/// <summary>The parts of a level's content that have sounds: words, hidden letters, word parts and part sounds.</summary>
internal sealed record CurriculumPhoneme(
    string Where,
    int Id,
    string Phoneme,
    IReadOnlyList<(string True, string False)> Tasks1,
    IReadOnlyList<(string Word, int[] HideChar)> Tasks2,
    IReadOnlyList<string> Tasks3,
    IReadOnlyList<(string[] Parts, string[] Sounds)> Tasks4);

/// <summary>
/// Finds level content in JSON files of any outer shape: a curriculum file lists it directly, a student record
/// nests it in its worlds and levels. Any object holding a "phoneme" text with "timers" or task lists counts.
/// </summary>
internal static class CurriculumReader
{
    public static IReadOnlyList<CurriculumPhoneme> LoadFolder(string folder)
    {
        // A missing folder counts as empty, not as an error.
        if (!Directory.Exists(folder)) return [];
        var result = new List<CurriculumPhoneme>();
        // The fixed order matters: WordPlan lets the first word that names a shared part make its
        // clip, so another file order could change the sounds.
        foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException e)
            {
                throw new ContentException($"{file}: not valid JSON ({e.Message})");
            }
            using (document)
                Collect(document.RootElement, Path.GetFileName(file), "$", result);
        }
        return result;
    }

    /// <summary>
    /// Walks depth first, extending the path as it goes, for example "$.worlds[0].levels[2]". Once
    /// an object counts as level content, nothing inside it is searched for more.
    /// </summary>
    private static void Collect(JsonElement element, string file, string path, List<CurriculumPhoneme> into)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (IsPhonemeData(element))
                {
                    into.Add(Read(element, $"{file} {path}"));
                    return;
                }
                foreach (var p in element.EnumerateObject()) Collect(p.Value, file, $"{path}.{p.Name}", into);
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in element.EnumerateArray()) Collect(item, file, $"{path}[{i++}]", into);
                break;
        }
    }

    /// <summary>
    /// The task keys only need to be present, whatever their value. An object with a "phoneme" text
    /// alone is walked like any other.
    /// </summary>
    private static bool IsPhonemeData(JsonElement o) =>
        o.TryGetProperty("phoneme", out var p) && p.ValueKind == JsonValueKind.String
        && new[] { "timers", "tasks_1", "tasks_2", "tasks_3", "tasks_4" }.Any(k => o.TryGetProperty(k, out _));

    private static CurriculumPhoneme Read(JsonElement o, string where)
    {
        try
        {
            int id = o.TryGetProperty("id", out var idElement) && idElement.ValueKind == JsonValueKind.Number ? idElement.GetInt32() : 0;
            string phoneme = o.GetProperty("phoneme").GetString()!;
            // ToList matters here and below: it runs the checks inside this try and copies the
            // values out before LoadFolder disposes the document.
            var t1 = Items(o, "tasks_1").Select(t => (Text(t, "trueword", where), Text(t, "falseword", where))).ToList();
            var t2 = Items(o, "tasks_2").Select(t => (Text(t, "word", where), Ints(t, "hidechar", where))).ToList();
            var t3 = Items(o, "tasks_3").Select(t => Text(t, "word", where)).ToList();
            var t4 = Items(o, "tasks_4").Select(t => (Texts(t, "word", where), Texts(t, "sounds", where))).ToList();
            // Positions count from 0, so a three-letter word allows 0 to 2. WordPlan cuts its
            // clips at these positions, and an empty list would hide nothing.
            foreach (var (word, hide) in t2)
                if (hide.Length == 0 || hide.Any(p => p < 0 || p >= word.Length))
                    throw new ContentException($"{where}: hidechar [{string.Join(",", hide)}] does not fit the word \"{word}\"");
            // WordPlan reads sounds[i] for each part i, so the two lists must pair up.
            foreach (var (parts, sounds) in t4)
                if (parts.Length != sounds.Length)
                    throw new ContentException($"{where}: the word parts [{string.Join(",", parts)}] and their sounds [{string.Join(",", sounds)}] differ in number");
            return new CurriculumPhoneme(where, id, phoneme, t1, t2, t3, t4);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // The JSON getters throw these kinds on a value of the wrong type, such as a number
            // where text is expected or 1.5 for an integer; here they gain the place.
            throw new ContentException($"{where}: unreadable level content ({e.Message})");
        }
    }

    /// <summary>
    /// A list that is missing or not an array gives no questions, so a level may leave out whole
    /// exercises.
    /// </summary>
    private static IEnumerable<JsonElement> Items(JsonElement o, string name) =>
        o.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : [];

    private static string Text(JsonElement o, string name, string where) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0
            ? v.GetString()!
            : throw new ContentException($"{where}: a question has no \"{name}\" text");

    /// <summary>
    /// A null entry becomes an empty text instead of being dropped, which keeps parts and sounds
    /// aligned. WordPlan asks for no sound where the name is empty.
    /// </summary>
    private static string[] Texts(JsonElement o, string name, string where) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Select(e => e.GetString() ?? "").ToArray()
            : throw new ContentException($"{where}: a question has no \"{name}\" list");

    private static int[] Ints(JsonElement o, string name, string where) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Select(e => e.GetInt32()).ToArray()
            : throw new ContentException($"{where}: a question has no \"{name}\" list");
}
