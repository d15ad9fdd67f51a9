using System.Text.Json;
using Pimbarello.Protocol;

namespace Pimbarello.Server.Dashboard;

/// <summary>What one exercise of a level session amounted to.</summary>
public sealed class ExerciseSummary
{
    /// <summary>Distinct questions asked (a question asked again after a wrong try counts once).</summary>
    public int Questions { get; set; }

    /// <summary>Questions answered right at the first try.</summary>
    public int FirstRight { get; set; }

    /// <summary>Questions never answered right, whatever the number of tries.</summary>
    public int Failed { get; set; }

    public int Seconds { get; set; }
    public bool Done { get; set; }

    /// <summary>Dictation only: the help level in force at the last word (HelpCount 1), or nothing (0, 0).</summary>
    public int HelpTotal { get; set; }
    public int HelpCount { get; set; }

    /// <summary>The word of every wrong answer, once per wrong try.</summary>
    public List<string> Missed { get; set; } = new();
}

public sealed class TrialSummary
{
    public EvaluationEpreuveId Trial { get; set; }
    public int Score { get; set; }
    public int Max { get; set; }
}

/// <summary>The part of a summary kept as JSON: what the child's page shows beyond the counts.</summary>
public sealed class SummaryDetail
{
    public List<ExerciseSummary>? Exercises { get; set; }
    public int TestId { get; set; } = -1;
    public List<TrialSummary>? Trials { get; set; }
}

/// <summary>
/// One stored result boiled down to the figures the dashboard shows. Made once from the posted body
/// and kept beside it, so pages never parse the bodies again.
/// </summary>
public sealed class ResultSummary
{
    public const string KIND_LEVEL = "level";
    public const string KIND_TEST = "test";

    /// <summary>A session longer than this is a device left open, not play; its exercise timers are used instead.</summary>
    public const int MAX_SESSION_SECONDS = 3 * 3600;

    /// <summary>Client clocks are trusted for the day played only within this distance of the server's receipt.</summary>
    public const long CLOCK_TRUST_BEFORE_SECONDS = 180L * 86400, CLOCK_TRUST_AFTER_SECONDS = 86400;

    public string Kind { get; set; } = KIND_LEVEL;
    public long PlayedAt { get; set; }
    public int Seconds { get; set; }
    public int World { get; set; } = -1;
    public int Level { get; set; } = -1;
    public int Questions { get; set; }
    public int FirstRight { get; set; }
    public int Failed { get; set; }
    public int HelpTotal { get; set; }
    public int HelpCount { get; set; }
    public SummaryDetail Detail { get; set; } = new();

    private static readonly JsonSerializerOptions BodyJson = new() { PropertyNamingPolicy = null };

    /// <summary>
    /// Summarises a stored body. A body that cannot be read (it was checked when posted, so this means
    /// a damaged row) still gets a summary, empty, dated by its receipt, so it is not read again and again.
    /// </summary>
    public static ResultSummary From(string kind, string body, long receivedAt)
    {
        try
        {
            if (kind == KIND_TEST)
            {
                var test = JsonSerializer.Deserialize<TestResults>(body, BodyJson);
                if (test is not null)
                    return FromTest(test, receivedAt);
            }
            else
            {
                var level = JsonSerializer.Deserialize<ExerciceResults>(body, BodyJson);
                if (level is not null)
                    return FromLevel(level, receivedAt);
            }
        }
        catch (JsonException)
        {
        }
        return new ResultSummary { Kind = kind, PlayedAt = receivedAt };
    }

    public static ResultSummary FromLevel(ExerciceResults r, long receivedAt)
    {
        var s = new ResultSummary { Kind = KIND_LEVEL, World = r.worldIdx, Level = r.levelIdx, Detail = new SummaryDetail { Exercises = new() } };
        float[] times = [r.exercice1Time, r.exercice2Time, r.exercice3Time, r.exercice4Time];
        bool[] done = [r.exo1Done, r.exo2Done, r.exo3Done, r.exo4Done];
        for (int e = 0; e < 4; e++)
        {
            var ex = Summarise(e, r.AnswersOf(e + 1) ?? new List<ExerciceAnswer>());
            ex.Done = done[e];
            ex.Seconds = float.IsFinite(times[e]) ? (int)Math.Clamp(times[e], 0, MAX_SESSION_SECONDS) : 0;
            s.Detail.Exercises.Add(ex);
            s.Questions += ex.Questions;
            s.FirstRight += ex.FirstRight;
            s.Failed += ex.Failed;
            s.HelpTotal += ex.HelpTotal;
            s.HelpCount += ex.HelpCount;
        }
        long span = (long)r.timeEnd - r.timeStart;
        s.Seconds = span > 0 && span <= MAX_SESSION_SECONDS
            ? (int)span
            : Math.Min(MAX_SESSION_SECONDS, s.Detail.Exercises.Sum(x => x.Seconds));
        s.PlayedAt = DayOfPlay(r.timeEnd, receivedAt);
        return s;
    }

    public static ResultSummary FromTest(TestResults t, long receivedAt)
    {
        var s = new ResultSummary { Kind = KIND_TEST, Detail = new SummaryDetail { TestId = (int)t.id, Trials = new() } };
        for (int i = 0; i < t.answers.Count; i++)
            s.Detail.Trials.Add(new TrialSummary
            {
                Trial = i < t.epreuves.Count ? t.epreuves[i] : default,
                Score = i < t.score.Count ? t.score[i] : 0,
                Max = t.answers[i]?.Count ?? 0,
            });
        s.Questions = s.Detail.Trials.Sum(x => x.Max);
        s.FirstRight = s.Detail.Trials.Sum(x => x.Score);
        long span = (long)t.timeEnd - t.timeStart;
        s.Seconds = span > 0 && span <= MAX_SESSION_SECONDS ? (int)span : 0;
        s.PlayedAt = DayOfPlay(t.timeEnd, receivedAt);
        return s;
    }

    private static long DayOfPlay(int clientEnd, long receivedAt) =>
        clientEnd >= receivedAt - CLOCK_TRUST_BEFORE_SECONDS && clientEnd <= receivedAt + CLOCK_TRUST_AFTER_SECONDS ? clientEnd : receivedAt;

    /// <summary>
    /// Groups the answers by question and judges each one the way its exercise does. Exercise 1 counts
    /// a right answer after a change of word as right but not as right at the first try.
    /// </summary>
    private static ExerciseSummary Summarise(int exercise, List<ExerciceAnswer> answers)
    {
        var ex = new ExerciseSummary();
        var questions = new Dictionary<int, (bool FirstRight, bool EverRight)>();
        int? lastHelp = null;
        foreach (var a in answers)
        {
            if (a is null)
                continue;
            bool right = IsRight(exercise, a);
            if (!questions.TryGetValue(a.taskId, out var q))
                questions[a.taskId] = (right && (exercise != 0 || a.repeat == 0), right);
            else
                questions[a.taskId] = (q.FirstRight, q.EverRight || right);
            if (!right && Word(exercise, a) is { Length: > 0 } word)
                ex.Missed.Add(word);
            if (exercise == 3)
                lastHelp = Math.Clamp(a.helpLevel, 0, DashboardRules.MAX_HELP_LEVEL);
        }
        // The dictation's help starts at its highest and comes down one level per right word, so the
        // level still in force at the last word tells how much help the child needed in the end.
        if (lastHelp is int help)
            (ex.HelpTotal, ex.HelpCount) = (help, 1);
        ex.Questions = questions.Count;
        ex.FirstRight = questions.Values.Count(q => q.FirstRight);
        ex.Failed = questions.Values.Count(q => !q.EverRight);
        return ex;
    }

    public static bool IsRight(int exercise, ExerciceAnswer a) => exercise switch
    {
        0 => a.answered is not null && a.answered == a.expected,
        // "answered" holds the positions to hide and "expected" the positions chosen.
        1 => Positions(a.answered) is { } hide && Positions(a.expected) is { } chosen
             && hide.Length == chosen.Length && chosen.All(hide.Contains),
        2 => a.syllabes is not null && a.sylpos is not null && a.syllabes.Length == a.sylpos.Length
             && a.syllabes.Zip(a.sylpos).All(p => p.First is not null && p.Second is not null && p.First.SequenceEqual(p.Second)),
        _ => a.answered is not null && a.expected is not null
             && string.Equals(a.answered.ToLowerInvariant(), a.expected.ToLowerInvariant(), StringComparison.Ordinal),
    };

    private static string? Word(int exercise, ExerciceAnswer a) => exercise switch
    {
        0 => a.expected,
        3 => a.expected ?? a.fullWord,
        _ => a.fullWord,
    } is { } w ? w.Trim().ToLowerInvariant() : null;

    private static int[]? Positions(string? json)
    {
        // Anything but an array reads as no positions; said here rather than by a thrown exception, which
        // costs more than the whole rest of a summary.
        if (string.IsNullOrEmpty(json) || json.AsSpan().TrimStart(" \t\r\n") is not ['[', ..])
            return null;
        try
        {
            return JsonSerializer.Deserialize<int[]>(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string DetailJson(SummaryDetail d) => JsonSerializer.Serialize(d, BodyJson);

    public static SummaryDetail ReadDetail(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<SummaryDetail>(json, BodyJson) ?? new SummaryDetail();
        }
        catch (JsonException)
        {
            return new SummaryDetail();
        }
    }
}
