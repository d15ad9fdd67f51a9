using System.Text.Json.Serialization;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Evaluation;

/// <summary>How further wrong choices are made once the important options are used up.</summary>
public enum OptionType
{
    Alphabet = 0,
    Syllable = 1,
    Custom = 2,
}

public sealed class Option
{
    public OptionType type { get; set; } = OptionType.Custom;
    public string parameter { get; set; } = "";
    public string[] customOptions { get; set; } = [];
}

/// <summary>
/// One question of a trial. In the writing trial <see cref="importantOptions"/> are the word's parts and
/// <see cref="Option.customOptions"/> their sounds.
/// </summary>
public sealed class Question
{
    public bool bypass { get; set; }
    /// <summary>Kept for authored content; the test never plays it.</summary>
    public string? sample { get; set; }
    public string correctAnswer { get; set; } = "";
    public string[] importantOptions { get; set; } = [];
    public Option options { get; set; } = new();
}

/// <summary>One trial (épreuve): a list of questions of one kind, its instruction and how its items are named.</summary>
public sealed class Test
{
    /// <summary>The kind of trial this content is for; it sits at that index of the test list.</summary>
    public EvaluationEpreuveId epreuve { get; set; }
    public bool bypass { get; set; }
    public string instructions { get; set; } = "";
    /// <summary>The name of the spoken instruction sound.</summary>
    public string audioInstructions { get; set; } = "";
    /// <summary>Put in front of an answer to name the item's sound ("lettre_" + "b").</summary>
    public string audioPrefix { get; set; } = "";
    public List<Question> questions { get; set; } = new();
    public int numberOfChoices { get; set; }

    [JsonIgnore] public bool IsWriting => epreuve == EvaluationEpreuveId.Encoding;

    /// <summary>A copy the test can keep while it runs, whatever happens to the content it came from.</summary>
    public Test Copy() => new()
    {
        epreuve = epreuve,
        bypass = bypass,
        instructions = instructions,
        audioInstructions = audioInstructions,
        audioPrefix = audioPrefix,
        questions = questions.Select(q => q.Copy()).ToList(),
        numberOfChoices = numberOfChoices,
    };
}

public static class QuestionCopy
{
    public static Question Copy(this Question q) => new()
    {
        bypass = q.bypass,
        sample = q.sample,
        correctAnswer = q.correctAnswer,
        importantOptions = q.importantOptions.ToArray(),
        options = new Option { type = q.options.type, parameter = q.options.parameter, customOptions = q.options.customOptions.ToArray() },
    };
}
