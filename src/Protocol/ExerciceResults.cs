using System.Text.Json;

namespace Pimbarello.Protocol;

/// <summary>
/// The results of the exercises played since the last post of a level session. The property order is
/// the JSON key order, and the names are the wire names, so neither may change.
/// </summary>
public sealed class ExerciceResults
{
    public string? appVersion { get; set; }
    public string? sessionId { get; set; }
    public bool incomplete { get; set; }
    public int currentExercise { get; set; }
    public string? token { get; set; }
    public int worldIdx { get; set; }
    public int levelIdx { get; set; }
    public int phonemeId { get; set; }
    public int timeStart { get; set; }
    public int timeEnd { get; set; }
    public float exercice1Good { get; set; }
    public float exercice2Good { get; set; }
    public float exercice3Good { get; set; }
    public float exercice4Good { get; set; }
    public float exercice1Time { get; set; }
    public float exercice2Time { get; set; }
    public float exercice3Time { get; set; }
    public float exercice4Time { get; set; }
    public bool exo1Done { get; set; }
    public bool exo2Done { get; set; }
    public bool exo3Done { get; set; }
    public bool exo4Done { get; set; }
    public List<ExerciceAnswer> Exo1Answers { get; set; } = new();
    public List<ExerciceAnswer> Exo2Answers { get; set; } = new();
    public List<ExerciceAnswer> Exo3Answers { get; set; } = new();
    public List<ExerciceAnswer> Exo4Answers { get; set; } = new();

    /// <summary>The default serializer settings are the wire format: declared order, nulls written.</summary>
    public string ToJson() => JsonSerializer.Serialize(this);

    public static ExerciceResults? FromJson(string json) => JsonSerializer.Deserialize<ExerciceResults>(json);

    /// <summary>The answers list of an exercise numbered 1 to 4.</summary>
    public List<ExerciceAnswer> AnswersOf(int exerciseNumber) => exerciseNumber switch
    {
        1 => Exo1Answers,
        2 => Exo2Answers,
        3 => Exo3Answers,
        4 => Exo4Answers,
        _ => throw new ArgumentOutOfRangeException(nameof(exerciseNumber)),
    };
}
