using Pimbarello.Protocol;

namespace Pimbarello.Server.Rules;

/// <summary>A result the rules refuse; the code goes back to the client with a 4xx answer.</summary>
public sealed class RuleViolation(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
}

/// <summary>
/// The rules of progression. Every threshold is a named constant here and nowhere else; docs/server.md
/// describes them in plain words.
/// </summary>
public static class ProgressionRules
{
    public const int WORLD_COUNT = 6;
    public static readonly int[] LEVELS_PER_WORLD = [6, 6, 6, 6, 6, 7];
    public const int STARS_PER_LEVEL = 4;
    public const int EVALUATION_COUNT = 4;

    /// <summary>An exercise earns its star with at least this many right answers ...</summary>
    public const int STAR_MIN_GOOD_ANSWERS = 2;

    /// <summary>... making up at least this share of the answers given in it.</summary>
    public const double STAR_MIN_GOOD_RATIO = 0.6;

    /// <summary>A level opens once the level before it in the same world holds this many stars.</summary>
    public const int NEXT_LEVEL_MIN_STARS = 1;

    /// <summary>A world needs this many stars per level of it to open the next world.</summary>
    public const int WORLD_REQUIRED_STARS_PER_LEVEL = 2;

    /// <summary>
    /// The level each evaluation test guards: it stays locked until the test is completed. The first
    /// test comes before the very first level; the others before worlds Cavern and Sky and before the
    /// last level of Space.
    /// </summary>
    public static readonly (int World, int Level)[] EVALUATION_GATES = [(0, 0), (2, 0), (4, 0), (5, 6)];

    /// <summary>Trend thresholds: change of the success share against the previous test.</summary>
    public const double TREND_STRONG = 0.20;
    public const double TREND_SLIGHT = 0.05;

    /// <summary>The trials of each evaluation, in the order the game plays them.</summary>
    public static readonly EvaluationEpreuveId[][] EVALUATION_SEQUENCES =
    [
        [EvaluationEpreuveId.LetterKnowledge, EvaluationEpreuveId.SoundKnowledge, EvaluationEpreuveId.Syllabes, EvaluationEpreuveId.Digramme],
        [EvaluationEpreuveId.LetterKnowledge, EvaluationEpreuveId.SoundKnowledge, EvaluationEpreuveId.Digramme, EvaluationEpreuveId.Syllabes, EvaluationEpreuveId.Words],
        [EvaluationEpreuveId.LetterKnowledge, EvaluationEpreuveId.SoundKnowledge, EvaluationEpreuveId.Digramme, EvaluationEpreuveId.Syllabes, EvaluationEpreuveId.Words, EvaluationEpreuveId.Trigrammes, EvaluationEpreuveId.ComplexWords],
        [EvaluationEpreuveId.Digramme, EvaluationEpreuveId.Trigrammes, EvaluationEpreuveId.Syllabes, EvaluationEpreuveId.Words, EvaluationEpreuveId.ComplexWords, EvaluationEpreuveId.Encoding],
    ];

    public static int RequiredStars(int world) => WORLD_REQUIRED_STARS_PER_LEVEL * LEVELS_PER_WORLD[world];

    // Plain loops: these run for every level of every record the server writes.
    public static int TotalStars(ProgressState s, int world)
    {
        int total = 0;
        foreach (var level in s.Stars[world])
            total += StarsOf(level);
        return total;
    }

    private static int StarsOf(bool[] level)
    {
        int n = 0;
        foreach (bool star in level)
            if (star)
                n++;
        return n;
    }

    /// <summary>Stars are never lost and tests never undone, so an open world stays open.</summary>
    public static bool IsWorldAvailable(ProgressState s, int world)
    {
        for (int w = 0; w < world; w++)
            if (TotalStars(s, w) < RequiredStars(w))
                return false;
        return true;
    }

    public static LevelState StateOf(ProgressState s, int world, int level)
    {
        if (!IsWorldAvailable(s, world))
            return LevelState.LockedByWorld;
        if (level > 0 && StarsOf(s.Stars[world][level - 1]) < NEXT_LEVEL_MIN_STARS)
            return LevelState.Locked;
        int gate = Array.IndexOf(EVALUATION_GATES, (world, level));
        if (gate >= 0 && !s.EvalCompleted[gate])
            return LevelState.LockedByEval1 + gate;
        return s.Played[world][level] ? LevelState.Played : LevelState.Unlocked;
    }

    public static bool IsPlayable(LevelState state) => state is LevelState.Unlocked or LevelState.Played;

    /// <summary>Whether exercise <paramref name="exercise"/> (0..3) of the posted results earns its star.</summary>
    public static bool EarnsStar(ExerciceResults r, int exercise)
    {
        bool done = exercise switch { 0 => r.exo1Done, 1 => r.exo2Done, 2 => r.exo3Done, _ => r.exo4Done };
        float good = exercise switch { 0 => r.exercice1Good, 1 => r.exercice2Good, 2 => r.exercice3Good, _ => r.exercice4Good };
        if (!done || good < STAR_MIN_GOOD_ANSWERS)
            return false;
        int answers = r.AnswersOf(exercise + 1).Count;
        double ratio = good / Math.Max(good, answers);
        return ratio >= STAR_MIN_GOOD_RATIO;
    }

    /// <summary>
    /// Answers one exercise of a level may list. An exercise has at most a few minutes and a handful of
    /// questions, retried after failures; even a child tapping fast all along stays far below this.
    /// </summary>
    public const int MAX_ANSWERS_PER_EXERCISE = 64;

    /// <summary>Questions one trial of a test may list, and trials one test may list.</summary>
    public const int MAX_ANSWERS_PER_TRIAL = 64;
    public const int MAX_TRIALS = 16;

    /// <summary>Any text inside an answer (a word, a letter, a list of positions written as text).</summary>
    public const int MAX_ANSWER_TEXT = 128;

    /// <summary>Positions and groups inside an answer (syllables of a word, letters given).</summary>
    public const int MAX_ANSWER_LIST = 32;

    private static RuleViolation Malformed(string message) => new(400, ServerCodes.MALFORMED_RECORD_ERROR, message);

    /// <summary>Short texts of a record that the server keeps or uses as keys: printable, bounded.</summary>
    private static void CheckText(string? text, int max, string name, bool required = false)
    {
        if (text is null)
        {
            if (required)
                throw Malformed($"{name} is missing");
            return;
        }
        if ((required && string.IsNullOrWhiteSpace(text)) || text.Length > max || HasControl(text))
            throw Malformed($"{name} is missing, too long or holds control characters");
    }

    // A plain loop: every text of every answer goes through here, and LINQ over a string boxes an enumerator each time.
    private static bool HasControl(string text)
    {
        foreach (char c in text)
            if (char.IsControl(c))
                return true;
        return false;
    }

    private static void CheckList(int[]? list, string name)
    {
        if (list is not null && list.Length > MAX_ANSWER_LIST)
            throw Malformed($"{name} is too long");
    }

    private static void CheckGroups(int[][]? groups, string name)
    {
        if (groups is null)
            return;
        if (groups.Length > MAX_ANSWER_LIST || groups.Any(g => g is null || g.Length > MAX_ANSWER_LIST))
            throw Malformed($"{name} is not a short list of short lists");
    }

    /// <summary>Checks a posted level result, to its last answer, before anything is stored.</summary>
    public static void Validate(ExerciceResults r)
    {
        if (string.IsNullOrWhiteSpace(r.sessionId) || r.sessionId.Length > 64 || HasControl(r.sessionId))
            throw new RuleViolation(400, ServerCodes.MALFORMED_RECORD_ERROR, "sessionId is missing or too long");
        CheckText(r.appVersion, 64, "appVersion");
        CheckText(r.token, 128, "token");
        for (int e = 1; e <= STARS_PER_LEVEL; e++)
        {
            var answers = r.AnswersOf(e);
            if (answers is null)
                throw Malformed($"Exo{e}Answers is not a list");
            if (answers.Count > MAX_ANSWERS_PER_EXERCISE)
                throw Malformed($"Exo{e}Answers holds more than {MAX_ANSWERS_PER_EXERCISE} answers");
            foreach (var a in answers)
            {
                if (a is null)
                    throw Malformed($"Exo{e}Answers holds an empty answer");
                CheckText(a.answered, MAX_ANSWER_TEXT, "answered");
                CheckText(a.expected, MAX_ANSWER_TEXT, "expected");
                CheckText(a.fullWord, MAX_ANSWER_TEXT, "fullWord");
                CheckText(a.selectedLetter, MAX_ANSWER_TEXT, "selectedLetter");
                CheckGroups(a.sylpos, "sylpos");
                CheckGroups(a.syllabes, "syllabes");
                CheckList(a.fixedChars, "fixedChars");
            }
        }
        float[] times = [r.exercice1Time, r.exercice2Time, r.exercice3Time, r.exercice4Time];
        if (times.Any(t => !float.IsFinite(t)))
            throw Malformed("an exercise time is not a number");
        if (r.worldIdx < 0 || r.worldIdx >= WORLD_COUNT || r.levelIdx < 0 || r.levelIdx >= LEVELS_PER_WORLD[r.worldIdx])
            throw new RuleViolation(400, ServerCodes.MALFORMED_RECORD_ERROR, "worldIdx or levelIdx is outside the map");
        float[] goods = [r.exercice1Good, r.exercice2Good, r.exercice3Good, r.exercice4Good];
        if (goods.Any(g => !float.IsFinite(g) || g < 0 || g > 10_000))
            throw new RuleViolation(400, ServerCodes.MALFORMED_RECORD_ERROR, "a right-answer count is not a sensible number");
    }

    /// <summary>Applies a level result to <paramref name="s"/> and returns the change record it causes.</summary>
    public static ShowUnlockedData ApplyLevelResult(ProgressState s, ExerciceResults r)
    {
        Validate(r);
        int w = r.worldIdx, l = r.levelIdx;
        LevelState before = StateOf(s, w, l);
        if (!IsPlayable(before))
            throw new RuleViolation(409, ServerCodes.LEVEL_LOCKED_ERROR, $"level {w}/{l} is not open ({before})");

        var snapshot = s.Clone();
        bool anyDone = r.exo1Done || r.exo2Done || r.exo3Done || r.exo4Done;
        for (int e = 0; e < STARS_PER_LEVEL; e++)
            if (EarnsStar(r, e))
                s.Stars[w][l][e] = true;
        if (anyDone)
            s.Played[w][l] = true;

        var change = Changes(snapshot, s);
        change.worldIdx = w;
        change.levelIdx = l;
        change.prevStars = snapshot.Stars[w][l].ToList();
        change.newStars = s.Stars[w][l].ToList();
        change.prevTotalStars = TotalStars(snapshot, w);
        change.newTotalStars = TotalStars(s, w);
        return change;
    }

    /// <summary>Checks a posted test result before anything is stored.</summary>
    public static void Validate(TestResults t)
    {
        int id = (int)t.id;
        if (id < 0 || id >= EVALUATION_COUNT)
            throw new RuleViolation(400, ServerCodes.MALFORMED_RECORD_ERROR, "id is not an evaluation");
        if (t.score is null || t.answers is null || t.epreuves is null)
            throw Malformed("epreuves, score and answers must be lists");
        if (t.epreuves.Count > MAX_TRIALS || t.epreuves.Any(e => !Enum.IsDefined(e)))
            throw Malformed("epreuves holds something that is not a trial");
        CheckText(t.appVersion, 64, "appVersion");
        CheckText(t.token, 128, "token");
        if (t.score.Count != t.answers.Count || t.answers.Count > EVALUATION_SEQUENCES[id].Length)
            throw new RuleViolation(400, ServerCodes.MALFORMED_RECORD_ERROR, "score and answers do not describe the same trials");
        if (t.answers.Any(a => a is null))
            throw new RuleViolation(400, ServerCodes.MALFORMED_RECORD_ERROR, "a trial has no answer list");
        foreach (var trial in t.answers)
        {
            if (trial.Count > MAX_ANSWERS_PER_TRIAL)
                throw Malformed($"a trial holds more than {MAX_ANSWERS_PER_TRIAL} answers");
            foreach (var a in trial)
            {
                if (a is null)
                    throw Malformed("a trial holds an empty answer");
                CheckText(a.answered, MAX_ANSWER_TEXT, "answered");
                CheckText(a.expected, MAX_ANSWER_TEXT, "expected");
                if (a.options is not null && (a.options.Count > MAX_ANSWER_LIST || a.options.Any(o => o is null || o.Length > MAX_ANSWER_TEXT)))
                    throw Malformed("options is not a short list of short texts");
            }
        }
        for (int i = 0; i < t.score.Count; i++)
            if (t.score[i] < 0 || t.score[i] > t.answers[i].Count)
                throw new RuleViolation(400, ServerCodes.MALFORMED_RECORD_ERROR, $"score {i} is outside 0..{t.answers[i].Count}");
    }

    /// <summary>Records a finished test and returns the change record (a level it opens, if any).</summary>
    public static ShowUnlockedData ApplyTestResult(ProgressState s, TestResults t)
    {
        Validate(t);
        int id = (int)t.id;
        var snapshot = s.Clone();
        s.EvalCompleted[id] = true;
        s.EvalScores[id] = t.score.Sum();
        s.EvalScoresMax[id] = t.answers.Sum(a => a.Count);
        s.EvalTrends[id] = Trend(s, id);

        var change = Changes(snapshot, s);
        // The map animates a test's change on a level; name the one it opened, or else the child's
        // current level, with its stars unchanged.
        var (w, l) = change.unlockedLevelIdxWorld >= 0
            ? (change.unlockedLevelIdxWorld, change.unlockedLevelIdxLevel)
            : LastPlayable(s);
        change.worldIdx = w;
        change.levelIdx = l;
        change.prevStars = s.Stars[w][l].ToList();
        change.newStars = s.Stars[w][l].ToList();
        change.prevTotalStars = change.newTotalStars = TotalStars(s, w);
        return change;
    }

    /// <summary>Trend of test <paramref name="id"/> against the test before it; Unknown for the first.</summary>
    public static EvaluationProgression Trend(ProgressState s, int id)
    {
        if (id == 0 || !s.EvalCompleted[id - 1] || s.EvalScoresMax[id - 1] <= 0 || s.EvalScoresMax[id] <= 0)
            return EvaluationProgression.Unknown;
        double now = (double)s.EvalScores[id] / s.EvalScoresMax[id];
        double before = (double)s.EvalScores[id - 1] / s.EvalScoresMax[id - 1];
        double delta = now - before;
        return delta >= TREND_STRONG ? EvaluationProgression.VeryPositive
            : delta >= TREND_SLIGHT ? EvaluationProgression.Positive
            : delta > -TREND_SLIGHT ? EvaluationProgression.Neutral
            : delta > -TREND_STRONG ? EvaluationProgression.Negative
            : EvaluationProgression.VeryNegative;
    }

    /// <summary>The first world and the first level (map order) that became open between two states.</summary>
    private static ShowUnlockedData Changes(ProgressState before, ProgressState after)
    {
        var change = new ShowUnlockedData();
        for (int w = 0; w < WORLD_COUNT; w++)
        {
            if (change.unlockedWorldIdx < 0 && !IsWorldAvailable(before, w) && IsWorldAvailable(after, w))
                change.unlockedWorldIdx = w;
            for (int l = 0; l < LEVELS_PER_WORLD[w]; l++)
                if (change.unlockedLevelIdxWorld < 0 && !IsPlayable(StateOf(before, w, l)) && IsPlayable(StateOf(after, w, l)))
                {
                    change.unlockedLevelIdxWorld = w;
                    change.unlockedLevelIdxLevel = l;
                }
        }
        return change;
    }

    /// <summary>The last playable level in map order, or (0, 0).</summary>
    public static (int World, int Level) LastPlayable(ProgressState s)
    {
        var last = (0, 0);
        for (int w = 0; w < WORLD_COUNT; w++)
            for (int l = 0; l < LEVELS_PER_WORLD[w]; l++)
                if (IsPlayable(StateOf(s, w, l)))
                    last = (w, l);
        return last;
    }

    /// <summary>The progression record the client reads, with each level's content from the curriculum.</summary>
    public static PlayerProgressionData BuildProgression(ProgressState s, Content.Curriculum curriculum, ShowUnlockedData? changes)
    {
        var p = new PlayerProgressionData { changes = changes };
        for (int w = 0; w < WORLD_COUNT; w++)
        {
            var world = new WorldData
            {
                worldIdx = w,
                available = IsWorldAvailable(s, w),
                totalStars = TotalStars(s, w),
                requiredStars = RequiredStars(w),
            };
            for (int l = 0; l < LEVELS_PER_WORLD[w]; l++)
                world.levels.Add(new LevelData
                {
                    worldIdx = w,
                    levelIdx = l,
                    state = StateOf(s, w, l),
                    phoneme = curriculum.Level(w, l),
                    stars = s.Stars[w][l].ToList(),
                });
            p.worlds.Add(world);
        }
        p.evaluations = new EvaluationsData
        {
            completed = s.EvalCompleted.ToList(),
            scores = (int[])s.EvalScores.Clone(),
            scoresMax = (int[])s.EvalScoresMax.Clone(),
            progressions = (EvaluationProgression[])s.EvalTrends.Clone(),
        };
        return p;
    }
}
