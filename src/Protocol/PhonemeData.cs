namespace Pimbarello.Protocol;

/// <summary>
/// A level's sound and the questions of its four exercises, as carried inside the progression record.
/// Property names are the JSON keys; a missing key leaves the property empty.
/// </summary>
public sealed class PhonemeData
{
    public int id { get; set; }

    /// <summary>Plain letters, or alternative spellings written "(c|qu)".</summary>
    public string? phoneme { get; set; }

    /// <summary>Time limit of each exercise in seconds, indexed by <see cref="ExerciseId"/>.</summary>
    public int[]? timers { get; set; }

    public List<Tasks1>? tasks_1 { get; set; }
    public List<Tasks2>? tasks_2 { get; set; }
    public List<Tasks3>? tasks_3 { get; set; }
    public List<Tasks4>? tasks_4 { get; set; }
}

/// <summary>The base of the four question kinds; <c>id</c> is recorded as the answer's <c>taskId</c>.</summary>
public abstract class BaseTask
{
    public int id { get; set; }

    /// <summary>The word the question expects.</summary>
    public abstract string GetResult();
}

/// <summary>Exercise 1: which of two words holds the sound.</summary>
public sealed class Tasks1 : BaseTask
{
    public string? trueword { get; set; }
    public string? falseword { get; set; }

    public override string GetResult() => trueword ?? "";
}

/// <summary>Exercise 2: hide the letters of <c>word</c> that make the sound.</summary>
public sealed class Tasks2 : BaseTask
{
    public string? word { get; set; }

    /// <summary>"left" or "right": which hand figure the help shows.</summary>
    public string? closehand { get; set; }

    /// <summary>Positions (from 0) of the letters that make the sound, in the order they are hidden.</summary>
    public int[]? hidechar { get; set; }

    public override string GetResult() => word ?? "";
}

/// <summary>Exercise 3: find and colour the syllables of <c>word</c>.</summary>
public sealed class Tasks3 : BaseTask
{
    public string? word { get; set; }

    /// <summary>For each syllable in order, the positions of its letters.</summary>
    public int[][]? sylpos { get; set; }

    public override string GetResult() => word ?? "";
}

/// <summary>Exercise 4: write a dictated word part by part.</summary>
public sealed class Tasks4 : BaseTask
{
    /// <summary>The word's parts, concatenated in order they make the word.</summary>
    public string[]? word { get; set; }

    /// <summary>One sound name per part.</summary>
    public string[]? sounds { get; set; }

    /// <summary>Positions of letters shown already written.</summary>
    public int[]? fixedchar { get; set; }

    public override string GetResult() => word is null ? "" : string.Concat(word);
}

/// <summary>A catalogue entry of a phoneme: its display form and its stored form.</summary>
public record struct PhonemeDataStruct(int id, string phoneme, string fullPhoneme);

/// <summary>The tuning values of the question choice, sent by the server configuration as "gamedata".</summary>
public sealed class StaticGameData
{
    public ExerciseData exerciseData { get; set; } = new();
}

public sealed class ExerciseData
{
    public float startQuestionPercentage { get; set; } = 0.25f;
    public int lastXQuestionsNoSpeedUp { get; set; } = 4;
    public float speedUpPercentage { get; set; } = 0.1f;
}
