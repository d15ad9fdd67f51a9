/*
 * Computes the figures on the dashboard pages from a child's result summaries and stored
 * progression. Overview groups level results by sound, has DashboardRules classify each group, and
 * fills the minutes per day. Detail starts from that overview and adds a line for each level of
 * the map, the words missed most often and the evaluations. Both expect the summaries oldest
 * first, because they take the last of a group as the newest. The model keeps nothing between
 * calls, so one instance serves all requests.
 */
using System.Text.Json;
using Pimbarello.Protocol;
using Pimbarello.Server.Content;
using Pimbarello.Server.Rules;

namespace Pimbarello.Server.Dashboard;

public sealed record SoundLine(int World, int Level, string Sound, SoundStatus Status, SoundFigures Figures, long LastPlayed);

/// <summary>One child as the overview shows it.</summary>
public sealed class ChildOverview
{
    public required ChildRow Child { get; init; }
    public List<SoundLine> Sounds { get; } = new();
    public long? LastActivity { get; set; }

    /// <summary>Minutes played on each of the last <see cref="DashboardModel.DAYS"/> days, oldest first.</summary>
    public int[] MinutesPerDay { get; init; } = new int[DashboardModel.DAYS];

    public IEnumerable<SoundLine> Struggling => Sounds.Where(s => s.Status == SoundStatus.Struggling);
    public bool NeedsHelp => Sounds.Any(s => s.Status == SoundStatus.Struggling);
}

/// <summary>
/// Questions, FirstRight and Seconds have four entries, one per exercise. Sessions counts all
/// results of the level, while History and Status leave out those without questions; Status is null
/// when none remain.
/// </summary>
public sealed record LevelLine(int World, int Level, string Sound, LevelState State, bool[] Stars,
    int[] Questions, int[] FirstRight, int[] Seconds, int Sessions, SoundStatus? Status, List<(long At, double Share)> History);

/// <summary>
/// Completed, Score, Max and Trend come from the stored progression; TakenAt and Trials come from
/// the latest test result, and are null and empty without one.
/// </summary>
public sealed record TestLine(int Id, bool Completed, int Score, int Max, EvaluationProgression Trend, long? TakenAt, List<TrialSummary> Trials);

/// <summary>Everything the child's page shows.</summary>
public sealed class ChildDetail
{
    public required ChildOverview Overview { get; init; }
    public List<LevelLine> Levels { get; } = new();
    public List<(string Word, int Count)> Missed { get; } = new();
    public List<TestLine> Tests { get; } = new();
    public int TotalSeconds { get; set; }
}

/// <summary>
/// Turns summaries into what the pages show. Days are calendar days where the families live
/// (Europe/Paris unless set otherwise), since "today" on the page must be the reader's today.
/// </summary>
public sealed class DashboardModel(Curriculum curriculum, TimeProvider clock, TimeZoneInfo zone)
{
    public const int DAYS = 28;
    public const int MISSED_WORDS_SHOWN = 10;

    public TimeZoneInfo Zone => zone;

    /// <summary>
    /// Indexed by world number, also by the export, so it needs an entry for each world in map
    /// order.
    /// </summary>
    public static readonly string[] WORLD_NAMES = ["La forêt", "L’océan", "La caverne", "Le volcan", "Le ciel", "L’espace"];

    public static TimeZoneInfo ZoneOrParis(string? id)
    {
        // A blank or unknown id moves on to Paris; UTC is the last resort on a system that lacks
        // that zone as well.
        foreach (string? candidate in new[] { id, "Europe/Paris" })
            if (!string.IsNullOrWhiteSpace(candidate))
                try
                {
                    return TimeZoneInfo.FindSystemTimeZoneById(candidate!);
                }
                catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
                {
                }
        return TimeZoneInfo.Utc;
    }

    public DateOnly Today => LocalDay(clock.GetUtcNow().ToUnixTimeSeconds());

    /// <summary>
    /// 23:30 UTC on 30 June is 01:30 on 1 July in Paris, so that result counts for 1 July.
    /// </summary>
    public DateOnly LocalDay(long unix) => DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(DateTimeOffset.FromUnixTimeSeconds(unix).UtcDateTime, zone));

    public DateTime LocalTime(long unix) => TimeZoneInfo.ConvertTimeFromUtc(DateTimeOffset.FromUnixTimeSeconds(unix).UtcDateTime, zone);

    /// <summary>A sound written for people: "(c|qu)" reads "c ou qu".</summary>
    public static string SoundName(string? phoneme) =>
        string.Join(" ou ", (phoneme ?? "?").Trim('(', ')').Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    /// <summary>
    /// World and level may come from stored results, so numbers outside the map give "?" instead of
    /// an exception.
    /// </summary>
    public string SoundOf(int world, int level) =>
        world >= 0 && world < ProgressionRules.WORLD_COUNT && level >= 0 && level < ProgressionRules.LEVELS_PER_WORLD[world]
            ? SoundName(curriculum.Level(world, level).phoneme) : "?";

    public ChildOverview Overview(ChildRow child, IEnumerable<ResultSummary> playedInOrder)
    {
        var view = new ChildOverview { Child = child };
        var today = Today;
        // The window includes today: with 28 days it starts 27 days ago, so index 0 is that day
        // and index 27 is today.
        var first = today.AddDays(-(DAYS - 1));
        var perLevel = new Dictionary<(int, int), List<ResultSummary>>();
        int[] seconds = new int[DAYS];
        foreach (var s in playedInOrder)
        {
            view.LastActivity = view.LastActivity is long last ? Math.Max(last, s.PlayedAt) : s.PlayedAt;
            int day = LocalDay(s.PlayedAt).DayNumber - first.DayNumber;
            // Older results fall outside the minutes but still count for the last activity and the
            // sounds.
            if (day >= 0 && day < DAYS)
                seconds[day] += s.Seconds;
            if (s.Kind == ResultSummary.KIND_LEVEL && s.Questions > 0)
            {
                if (!perLevel.TryGetValue((s.World, s.Level), out var list))
                    perLevel[(s.World, s.Level)] = list = new();
                list.Add(s);
            }
        }
        // Seconds are added up before rounding: three sessions of 20 seconds make 1 minute, where
        // rounding each would give 0.
        for (int d = 0; d < DAYS; d++)
            view.MinutesPerDay[d] = (int)Math.Round(seconds[d] / 60.0);
        // A dictionary promises no order, so the sounds are sorted into map order here.
        foreach (var ((w, l), sessions) in perLevel.OrderBy(p => p.Key.Item1).ThenBy(p => p.Key.Item2))
        {
            var figures = DashboardRules.Recent(sessions);
            view.Sounds.Add(new SoundLine(w, l, SoundOf(w, l), DashboardRules.Classify(figures), figures, sessions[^1].PlayedAt));
        }
        return view;
    }

    public ChildDetail Detail(ChildRow child, List<ResultSummary> playedInOrder, string? progressJson)
    {
        var detail = new ChildDetail { Overview = Overview(child, playedInOrder) };
        var progress = ReadProgress(progressJson);
        // Overview makes one line per level, so no key can repeat.
        var statusByLevel = detail.Overview.Sounds.ToDictionary(s => (s.World, s.Level), s => s.Status);
        var levelResults = playedInOrder.Where(s => s.Kind == ResultSummary.KIND_LEVEL).ToLookup(s => (s.World, s.Level));
        for (int w = 0; w < ProgressionRules.WORLD_COUNT; w++)
            for (int l = 0; l < ProgressionRules.LEVELS_PER_WORLD[w]; l++)
            {
                var sessions = levelResults[(w, l)].ToList();
                int[] q = new int[4], fr = new int[4], sec = new int[4];
                // A result with no exercise list adds nothing, and one with fewer than four adds
                // what it has.
                foreach (var s in sessions)
                    for (int e = 0; e < 4 && e < (s.Detail.Exercises?.Count ?? 0); e++)
                    {
                        var ex = s.Detail.Exercises![e];
                        q[e] += ex.Questions;
                        fr[e] += ex.FirstRight;
                        sec[e] += ex.Seconds;
                    }
                // The filter prevents a division by zero, and the cast keeps the fraction: 3 right
                // out of 4 gives 0.75, not 0.
                var history = sessions.Where(s => s.Questions > 0).Select(s => (s.PlayedAt, (double)s.FirstRight / s.Questions)).ToList();
                detail.Levels.Add(new LevelLine(w, l, SoundOf(w, l), ProgressionRules.StateOf(progress, w, l),
                    (bool[])progress.Stars[w][l].Clone(), q, fr, sec, sessions.Count,
                    statusByLevel.TryGetValue((w, l), out var st) ? st : null, history));
            }
        // Covers all results given, not just the last 28 days.
        detail.TotalSeconds = playedInOrder.Sum(s => s.Seconds);
        // A word counts once for each time it was missed, across all sessions. Equal counts are
        // put in ordinal order, so the cut at ten gives the same words each time.
        foreach (var group in playedInOrder.SelectMany(s => s.Detail.Exercises ?? []).SelectMany(e => e.Missed)
                     .GroupBy(w => w).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).Take(MISSED_WORDS_SHOWN))
            detail.Missed.Add((group.Key, group.Count()));
        // Grouping keeps the input order, so Last is the newest attempt at that evaluation.
        var lastTest = playedInOrder.Where(s => s.Kind == ResultSummary.KIND_TEST && s.Detail.TestId >= 0)
            .GroupBy(s => s.Detail.TestId).ToDictionary(g => g.Key, g => g.Last());
        for (int t = 0; t < ProgressionRules.EVALUATION_COUNT; t++)
        {
            lastTest.TryGetValue(t, out var taken);
            detail.Tests.Add(new TestLine(t, progress.EvalCompleted[t], progress.EvalScores[t], progress.EvalScoresMax[t],
                progress.EvalTrends[t], taken?.PlayedAt, taken?.Detail.Trials ?? new()));
        }
        return detail;
    }

    /// <summary>
    /// The shape is checked once here because Detail then indexes the stars and evaluation arrays
    /// directly. Absent text is refused like a wrong shape, whereas malformed JSON leaves as a
    /// JsonException.
    /// </summary>
    private static ProgressState ReadProgress(string? json)
    {
        var p = json is null ? null : JsonSerializer.Deserialize<ProgressState>(json);
        if (p is null || !p.HasExpectedShape())
            throw new InvalidDataException("Stored progression Data is probably corrupted : unexpected shape");
        return p;
    }
}
