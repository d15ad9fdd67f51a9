namespace Pimbarello.Protocol;

public enum EvaluationId
{
    Eval1 = 0,
    Eval2 = 1,
    Eval3 = 2,
    Eval4 = 3,
}

/// <summary>The kinds of trial of an evaluation test.</summary>
public enum EvaluationEpreuveId
{
    LetterKnowledge = 0,
    SoundKnowledge = 1,
    Syllabes = 2,
    Digramme = 3,
    Words = 4,
    Trigrammes = 5,
    ComplexWords = 6,
    Encoding = 7,
}

/// <summary>Trend of an evaluation against the previous one; <c>Unknown</c> means no trend to show.</summary>
public enum EvaluationProgression
{
    VeryNegative = 0,
    Negative = 1,
    Neutral = 2,
    Positive = 3,
    VeryPositive = 4,
    Unknown = 5,
}

/// <summary>Evaluation summary inside the progression record, each list indexed by <see cref="EvaluationId"/>.</summary>
public sealed class EvaluationsData
{
    public List<bool> completed { get; set; } = new();
    public int[] scores { get; set; } = [];
    public int[] scoresMax { get; set; } = [];
    public EvaluationProgression[] progressions { get; set; } = [];
}

/// <summary>One answered question of an evaluation test. Key order is the wire order.</summary>
public sealed class TestAnswer
{
    public int timeStart { get; set; }
    public int timeEnd { get; set; }
    public List<string>? options { get; set; }
    public string? answered { get; set; }
    public string? expected { get; set; }
}

/// <summary>One finished evaluation test, posted as the form field "test". Enumerations travel as numbers.</summary>
public sealed class TestResults
{
    public EvaluationId id { get; set; }
    public string? appVersion { get; set; }
    public string? token { get; set; }
    public int timeStart { get; set; }
    public int timeEnd { get; set; }
    public List<EvaluationEpreuveId> epreuves { get; set; } = new();
    public List<int> score { get; set; } = new();
    public List<List<TestAnswer>> answers { get; set; } = new();
}
