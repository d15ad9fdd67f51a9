/*
 * Loads the trials of each evaluation and their order from JSON, and throws InvalidDataException
 * on content that breaks its rules. Default reads the embedded resource once and hands it to
 * Parse, which deserializes into File, builds the sequence table, puts each Test at the index of
 * its kind once Check has passed it, and finally compares the two tables. Only Parse calls the
 * private constructor, so an instance holds content that went through these checks. The tests stay
 * mutable and Default is shared, so code that trims them, as TestLaunch does, works on copies.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Evaluation;

/// <summary>
/// The evaluation content shipped with the game (content/evaluation/tests.json, built into the program): the
/// trial sequence of each evaluation and one <see cref="Test"/> per kind of trial, at the index of its kind.
/// </summary>
public sealed class TestContent
{
    public const string RESOURCE = "evaluation/tests.json";
    public const int MAX_CHOICES = 8;

    private readonly Dictionary<EvaluationId, IReadOnlyList<EvaluationEpreuveId>> _sequences;

    private TestContent(Dictionary<EvaluationId, IReadOnlyList<EvaluationEpreuveId>> sequences, List<Test?> tests)
    {
        _sequences = sequences;
        tests_ = tests;
    }

    private readonly List<Test?> tests_;

    /// <summary>One entry per <see cref="EvaluationEpreuveId"/>, at the index of its id; none where no content was given.</summary>
    public IReadOnlyList<Test?> tests => tests_;

    /// <summary>
    /// Parse demands a sequence for each defined id, so the empty list is only met for a value
    /// outside the enum.
    /// </summary>
    public IReadOnlyList<EvaluationEpreuveId> Sequence(EvaluationId id) =>
        _sequences.TryGetValue(id, out var s) ? s : [];

    public static TestContent Default => _default.Value;
    /// <summary>
    /// Lazy puts the read off until first use, when the static fields below, Options among them,
    /// are already set. It also keeps a failure: later reads throw the same exception again.
    /// </summary>
    private static readonly Lazy<TestContent> _default = new(() =>
    {
        using var stream = typeof(TestContent).Assembly.GetManifestResourceStream(RESOURCE)
            ?? throw new InvalidDataException(RESOURCE + " is not built into the game");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    });

    /// <summary>
    /// The root of the JSON; inside this class the name hides System.IO.File. A list left out of
    /// the content stays empty, and Parse then reports the missing sequences.
    /// </summary>
    private sealed class File
    {
        public List<EvaluationEntry> evaluations { get; set; } = new();
        public List<Test> tests { get; set; } = new();
    }

    private sealed class EvaluationEntry
    {
        public EvaluationId id { get; set; }
        public List<EvaluationEpreuveId> epreuves { get; set; } = new();
    }

    /// <summary>
    /// Enums must be written by name, as numbers are refused. A misspelt property is an error
    /// instead of silently leaving the default value.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads and checks evaluation content; a mistake is an error naming the trial and question, never a test that cannot be finished.</summary>
    public static TestContent Parse(string json)
    {
        File file;
        // The JSON text null deserializes to null and throws here; that exception is not a
        // JsonException, so it passes the catch below unwrapped.
        try { file = JsonSerializer.Deserialize<File>(json, Options) ?? throw new InvalidDataException("empty evaluation content"); }
        catch (JsonException e) { throw new InvalidDataException("evaluation content: " + e.Message, e); }

        var sequences = new Dictionary<EvaluationId, IReadOnlyList<EvaluationEpreuveId>>();
        foreach (var e in file.evaluations)
        {
            if (!Enum.IsDefined(e.id)) throw new InvalidDataException($"evaluation {(int)e.id} is not one of the four");
            if (e.epreuves.Count == 0) throw new InvalidDataException($"{e.id} has no trial");
            if (!sequences.TryAdd(e.id, e.epreuves.ToArray())) throw new InvalidDataException($"{e.id} is listed twice");
        }
        foreach (var id in Enum.GetValues<EvaluationId>())
            if (!sequences.ContainsKey(id)) throw new InvalidDataException($"{id} has no trial sequence");

        // One empty slot per kind. A kind's numeric value is its index, so the enum has to run
        // from 0 without gaps.
        var tests = new List<Test?>(Enumerable.Repeat<Test?>(null, Enum.GetValues<EvaluationEpreuveId>().Length));
        foreach (var t in file.tests)
        {
            if (!Enum.IsDefined(t.epreuve)) throw new InvalidDataException($"trial kind {(int)t.epreuve} is unknown");
            if (tests[(int)t.epreuve] != null) throw new InvalidDataException($"{t.epreuve} has two contents");
            Check(t);
            tests[(int)t.epreuve] = t;
        }
        // Comes last because it needs both tables filled. A kind whose questions are all bypassed
        // is refused too, unless the trial itself is bypassed.
        foreach (var (id, sequence) in sequences)
            foreach (var kind in sequence)
                if (tests[(int)kind] is not { } t || t.bypass == false && t.questions.All(q => q.bypass))
                    throw new InvalidDataException($"{id} plays {kind}, which has no question");
        return new TestContent(sequences, tests);
    }

    private static void Check(Test t)
    {
        string where = t.epreuve.ToString();
        if (t.questions.Count == 0) throw new InvalidDataException(where + " has no question");
        if (t.audioInstructions.Length == 0) throw new InvalidDataException(where + " has no instruction sound");
        // A writing trial is made of its word's parts, so its number of choices is not checked.
        if (!t.IsWriting && (t.numberOfChoices < 2 || t.numberOfChoices > MAX_CHOICES))
            throw new InvalidDataException($"{where}: {t.numberOfChoices} choices; a question needs 2 to {MAX_CHOICES}");
        for (var i = 0; i < t.questions.Count; i++)
        {
            var q = t.questions[i];
            string at = $"{where} question {i + 1}";
            if (q.correctAnswer.Length == 0) throw new InvalidDataException(at + " has no correct answer");
            if (t.IsWriting)
            {
                // The parts are joined in order and compared exactly: "ch" then "at" spells
                // "chat", "at" then "ch" does not.
                if (q.importantOptions.Length == 0 || string.Concat(q.importantOptions) != q.correctAnswer)
                    throw new InvalidDataException($"{at}: the parts do not spell \"{q.correctAnswer}\"");
                // Parts and sounds are parallel arrays, matched by index, so their lengths must
                // agree.
                if (q.options.customOptions.Length != q.importantOptions.Length)
                    throw new InvalidDataException($"{at}: each part of \"{q.correctAnswer}\" needs its sound");
                // The rules below would refuse repeated parts, which a word may well have: "pa"
                // and "pa" for "papa".
                continue;
            }
            // The choices must all differ, and only letters can be made up: anything else has to be given.
            var wrong = q.importantOptions.Where(o => o.Length > 0 && o != q.correctAnswer).Distinct().Count();
            // Letters already given are left out so they are not counted twice. For the answer "b"
            // with "d" and "p" given, 23 letters remain, which with the 2 given covers any allowed
            // number of choices. Without the alphabet, those 2 are enough for 3 choices but not
            // for 4.
            var madeUp = q.options.type == OptionType.Alphabet ? Alphabet.Count(c => c.ToString() != q.correctAnswer && !q.importantOptions.Contains(c.ToString())) : 0;
            if (wrong + madeUp < t.numberOfChoices - 1)
                throw new InvalidDataException($"{at} (\"{q.correctAnswer}\") has {wrong} different wrong choices and needs {t.numberOfChoices - 1}");
            // TestChoices.generateOptions adds the given options unfiltered when they all fit, so
            // a repeat would appear as two identical buttons.
            if (q.importantOptions.Length != q.importantOptions.Distinct().Count() || q.importantOptions.Contains(q.correctAnswer))
                throw new InvalidDataException($"{at} (\"{q.correctAnswer}\"): a wrong choice is repeated or is the answer itself");
        }
    }

    private static string Alphabet => TestConst.Alphabet;
}
