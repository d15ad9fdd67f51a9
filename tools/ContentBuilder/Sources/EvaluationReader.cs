/*
 * Collects the sounds that evaluation trials need from the JSON files of one folder. LoadFolder
 * parses the files one by one, Collect searches each document at any depth for trial objects, and
 * Read turns each one found into an EvaluationTrial. Trials come out in file order, then in
 * document order. A folder that does not exist gives an empty list, while invalid JSON or a
 * question without an answer throws a ContentException.
 */
using System.Text.Json;

namespace Pimbarello.ContentBuilder.Sources;

/// <summary>One evaluation trial's sounds: its instruction, and the item sounds built from its prefix and answers.</summary>
internal sealed record EvaluationTrial(
    string Where,
    string Instruction,
    string Prefix,
    IReadOnlyList<string> Answers,
    IReadOnlyList<(string[] Parts, string[] Sounds)> Writing);

/// <summary>
/// Finds evaluation trials in JSON files: any object with "audioPrefix" and "questions". A question with word
/// parts in "importantOptions" and their sounds in "options.customOptions" is a writing question; its item
/// sound is the prefix and the whole word.
/// </summary>
internal static class EvaluationReader
{
    public static IReadOnlyList<EvaluationTrial> LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        var trials = new List<EvaluationTrial>();
        // The file system promises no order, so the sort keeps the result the same from one
        // machine to another.
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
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
            // The elements read from the document and cannot be used once it is disposed, so the
            // trials must hold plain strings by the time this ends.
            using (document) Collect(document.RootElement, Path.GetFileName(file), "$", trials);
        }
        return trials;
    }

    /// <summary>
    /// The path grows with each step down, as in "$.tests[0]", and ends up in the trial's Where for
    /// error messages.
    /// </summary>
    private static void Collect(JsonElement e, string file, string path, List<EvaluationTrial> into)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("audioPrefix", out _) && e.TryGetProperty("questions", out var q) && q.ValueKind == JsonValueKind.Array)
            {
                into.Add(Read(e, $"{file} {path}"));
                // Stops here, so a trial nested inside another trial is not collected.
                return;
            }
            foreach (var p in e.EnumerateObject()) Collect(p.Value, file, $"{path}.{p.Name}", into);
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray()) Collect(item, file, $"{path}[{i++}]", into);
        }
    }

    private static EvaluationTrial Read(JsonElement test, string where)
    {
        // A bypassed trial still gives an entry, with empty texts and lists, so callers must
        // expect an empty instruction and prefix.
        if (Flag(test, "bypass")) return new EvaluationTrial(where, "", "", [], []);
        string instruction = Text(test, "audioInstructions");
        string prefix = Text(test, "audioPrefix");
        var answers = new List<string>();
        var writing = new List<(string[], string[])>();
        foreach (var question in test.GetProperty("questions").EnumerateArray())
        {
            if (Flag(question, "bypass")) continue;
            var parts = Texts(question, "importantOptions");
            var sounds = question.TryGetProperty("options", out var o) && o.ValueKind == JsonValueKind.Object ? Texts(o, "customOptions") : [];
            // The parts "ca" and "rotte" with two sounds and the answer "carotte" make a writing
            // question. If the counts differ or the joined parts are not the answer, the question
            // is treated as a plain one.
            bool isWriting = parts.Length > 0 && parts.Length == sounds.Length && string.Concat(parts) == Text(question, "correctAnswer");
            if (isWriting) writing.Add((parts, sounds));
            else if (Text(question, "correctAnswer") is { Length: > 0 } answer) answers.Add(answer);
            else throw new ContentException($"{where}: a question has no \"correctAnswer\"");
        }
        return new EvaluationTrial(where, instruction, prefix, answers, writing);
    }

    /// <summary>
    /// Only the JSON value true counts; the text "true" or the number 1 reads as false.
    /// </summary>
    private static bool Flag(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>
    /// A missing value and one that is not text both give "", so callers cannot tell them apart.
    /// </summary>
    private static string Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>
    /// Items that are not text are dropped, which shortens the list and can make its length differ
    /// from that of its partner list.
    /// </summary>
    private static string[] Texts(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!).ToArray()
            : [];
}
