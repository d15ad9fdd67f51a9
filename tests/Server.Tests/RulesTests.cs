/*
 * Runs the progression rules on an in-memory state: which answers earn a star, what opens the next
 * level or world, how a test fills its summary, and which texts and profile ids are accepted. Most
 * tests start from AfterEval1 and feed records built by Play through ApplyTestResult or
 * ApplyLevelResult. Both change the state they are given and also return a change record, so the
 * tests check the state itself and what the change announces. The order of calls matters, because
 * each result is judged against what earlier ones left in the state.
 */
using Pimbarello.Protocol;
using Pimbarello.Server.Rules;
using static Pimbarello.Server.Rules.ProgressionRules;

namespace Pimbarello.Server.Tests;

/// <summary>The progression rules on their own, without the server.</summary>
public sealed class RulesTests
{
    /// <summary>
    /// Gives a state in which world 0, level 0 is open. Without the first test, ApplyLevelResult on
    /// that level throws a RuleViolation, so the level tests can't start from a plain new state.
    /// </summary>
    private static ProgressState AfterEval1()
    {
        var s = ProgressState.New();
        ApplyTestResult(s, Play.Test(EvaluationId.Eval1));
        return s;
    }

    /// <summary>
    /// A star needs a finished exercise, more than one right answer and a large enough share of the
    /// listed answers: 3 of 5 passes, 3 of 6 does not. With no answers listed there is no share to
    /// take, so 4 right answers pass alone.
    /// </summary>
    [Theory]
    // done, right answers, answers given -> star
    [InlineData(true, 2, 2, true)]
    [InlineData(true, 3, 5, true)]     // 0.6 of the answers
    [InlineData(true, 3, 6, false)]    // 0.5 is not enough
    [InlineData(true, 1, 1, false)]    // too few right answers
    [InlineData(false, 5, 5, false)]   // not played to its end
    [InlineData(true, 4, 0, true)]     // answers not listed: the count stands alone
    public void An_exercise_earns_its_star(bool done, int good, int answers, bool star)
    {
        var r = Play.Level(0, 0);
        r.exo3Done = done;
        r.exercice3Good = good;
        // Blank answers are enough, because the right answers are counted in exercice3Good and the
        // list only supplies the total.
        for (int i = 0; i < answers; i++)
            r.Exo3Answers.Add(new ExerciceAnswer());
        // The exercise index counts from zero, so 2 means the third exercise, the one filled
        // above.
        Assert.Equal(star, EarnsStar(r, 2));
    }

    [Fact]
    public void Stars_are_never_lost()
    {
        var s = AfterEval1();
        ApplyLevelResult(s, Play.Level(0, 0, 3, 3, 3, 3));
        // Replays the same level with nothing right. The four stars from the first result must
        // stay, and the change must report 4 before and 4 after.
        var change = ApplyLevelResult(s, Play.Level(0, 0, 0, 0, 0, 0));
        Assert.All(s.Stars[0][0], Assert.True);
        Assert.Equal(change.prevStars, change.newStars);
        Assert.Equal((4, 4), (change.prevTotalStars, change.newTotalStars));
    }

    [Fact]
    public void The_first_test_opens_the_first_level()
    {
        var s = ProgressState.New();
        Assert.Equal(LevelState.LockedByEval1, StateOf(s, 0, 0));
        // A result for a locked level is refused with an exception, not silently ignored, so
        // callers have to expect RuleViolation.
        Assert.Throws<RuleViolation>(() => ApplyLevelResult(s, Play.Level(0, 0, 3)));
        var change = ApplyTestResult(s, Play.Test(EvaluationId.Eval1));
        Assert.Equal(LevelState.Unlocked, StateOf(s, 0, 0));
        // The change names the opened level as (0, 0). The -1 means no world was opened by this
        // result.
        Assert.Equal((0, 0, -1), (change.unlockedLevelIdxWorld, change.unlockedLevelIdxLevel, change.unlockedWorldIdx));
        Assert.Equal((0, 0), (change.worldIdx, change.levelIdx));
    }

    [Fact]
    public void A_level_opens_the_next_once_it_holds_a_star()
    {
        var s = AfterEval1();
        // One right answer per exercise is below the minimum for a star. The level still moves to
        // Played, but the next one stays Locked and the change carries -1 for it.
        var played = ApplyLevelResult(s, Play.Level(0, 0, 1, 1, 1, 1));
        Assert.Equal(LevelState.Played, StateOf(s, 0, 0));
        Assert.Equal(LevelState.Locked, StateOf(s, 0, 1));
        Assert.Equal(-1, played.unlockedLevelIdxLevel);

        // Only the first exercise gets two right answers, so one star appears, and that is enough
        // to open level 1. The totals go from 0 to 1.
        var starred = ApplyLevelResult(s, Play.Level(0, 0, 2));
        Assert.Equal(LevelState.Unlocked, StateOf(s, 0, 1));
        Assert.Equal((0, 1), (starred.unlockedLevelIdxWorld, starred.unlockedLevelIdxLevel));
        Assert.Equal([false, false, false, false], starred.prevStars);
        Assert.Equal([true, false, false, false], starred.newStars);
        Assert.Equal((0, 1), (starred.prevTotalStars, starred.newTotalStars));
    }

    [Fact]
    public void A_world_opens_when_the_one_before_gathers_its_required_stars()
    {
        var s = AfterEval1();
        // Both figures match two stars per level: 6 levels × 2 = 12 for the first world and 7
        // levels × 2 = 14 for the last.
        Assert.Equal(12, RequiredStars(0));
        Assert.Equal(14, RequiredStars(5));
        // Two stars in each of the six levels: exactly the twelve required.
        ShowUnlockedData last = new();
        // The levels must be played in rising order, since each opens only once the one before
        // holds a star. After the loop, last holds the change of the sixth level only, the one
        // that takes the total from 10 to 12.
        for (int l = 0; l < 6; l++)
            last = ApplyLevelResult(s, Play.Level(0, l, 2, 2, -1, -1));
        Assert.True(IsWorldAvailable(s, 1));
        Assert.Equal(1, last.unlockedWorldIdx);
        // Crossing the limit announces the new world and its first level in the same change.
        Assert.Equal((1, 0), (last.unlockedLevelIdxWorld, last.unlockedLevelIdxLevel));
        Assert.Equal((10, 12), (last.prevTotalStars, last.newTotalStars));
        Assert.Equal(LevelState.Unlocked, StateOf(s, 1, 0));
        Assert.Equal(LevelState.LockedByWorld, StateOf(s, 2, 0));
    }

    [Fact]
    public void One_star_short_keeps_the_next_world_closed()
    {
        var s = AfterEval1();
        for (int l = 0; l < 5; l++)
            ApplyLevelResult(s, Play.Level(0, l, 2, 2, -1, -1));
        // Five levels gave 10 stars and this one adds a single star, which makes 11, one below the
        // 12 required.
        ApplyLevelResult(s, Play.Level(0, 5, 2, -1, -1, -1));
        Assert.Equal(11, TotalStars(s, 0));
        Assert.False(IsWorldAvailable(s, 1));
        Assert.Equal(LevelState.LockedByWorld, StateOf(s, 1, 0));
    }

    [Theory]
    [InlineData(EvaluationId.Eval2, 2, 0, LevelState.LockedByEval2)]
    [InlineData(EvaluationId.Eval3, 4, 0, LevelState.LockedByEval3)]
    [InlineData(EvaluationId.Eval4, 5, 6, LevelState.LockedByEval4)]
    public void Guarded_levels_wait_for_their_test(EvaluationId test, int world, int level, LevelState locked)
    {
        // The stars are written straight into the state, past ApplyLevelResult, so world and
        // previous-level conditions are met everywhere and the remaining lock can only come from
        // the test.
        var s = AfterEval1();
        // Every star everywhere: only the test stands in the way.
        foreach (var w in s.Stars)
            foreach (var l in w)
                Array.Fill(l, true);
        // Starts at 1 because AfterEval1 has already applied the first test. For Eval4 the loop
        // applies Eval2 and Eval3; for Eval2 it does nothing.
        for (int e = 1; e < (int)test; e++)
            ApplyTestResult(s, Play.Test((EvaluationId)e));
        Assert.Equal(locked, StateOf(s, world, level));
        var change = ApplyTestResult(s, Play.Test(test));
        Assert.Equal(LevelState.Unlocked, StateOf(s, world, level));
        Assert.Equal((world, level), (change.unlockedLevelIdxWorld, change.unlockedLevelIdxLevel));
        Assert.Equal((world, level), (change.worldIdx, change.levelIdx));
    }

    [Fact]
    public void A_level_behind_a_test_still_needs_its_world_and_its_previous_level()
    {
        var s = AfterEval1();
        ApplyTestResult(s, Play.Test(EvaluationId.Eval2));
        // World 0 holds no stars here, so passing Eval2 does not open world 2: the reported reason
        // is the world, no longer the test.
        Assert.Equal(LevelState.LockedByWorld, StateOf(s, 2, 0));
    }

    /// <summary>
    /// The trend compares shares, not raw counts. From 5/10 to 6/10 is a small rise and gives
    /// Positive, while 2/4 to 4/4 rises by half and gives VeryPositive; the falls mirror this.
    /// </summary>
    [Theory]
    // previous right/questions, this right/questions -> trend
    [InlineData(2, 4, 4, 4, EvaluationProgression.VeryPositive)]
    [InlineData(5, 10, 6, 10, EvaluationProgression.Positive)]
    [InlineData(3, 4, 3, 4, EvaluationProgression.Neutral)]
    [InlineData(6, 10, 5, 10, EvaluationProgression.Negative)]
    [InlineData(4, 4, 1, 4, EvaluationProgression.VeryNegative)]
    public void A_test_fills_its_summary_and_its_trend(int prevRight, int prevQuestions, int right, int questions, EvaluationProgression trend)
    {
        var s = ProgressState.New();
        ApplyTestResult(s, Play.Test(EvaluationId.Eval1, prevQuestions, prevRight));
        ApplyTestResult(s, Play.Test(EvaluationId.Eval2, questions, right));
        // The score adds up over all sequences of the test, so 6 right of 10 in each sequence is
        // stored as 6 × trials out of 10 × trials.
        int trials = EVALUATION_SEQUENCES[1].Length;
        Assert.Equal([true, true, false, false], s.EvalCompleted);
        Assert.Equal(right * trials, s.EvalScores[1]);
        Assert.Equal(questions * trials, s.EvalScoresMax[1]);
        // The first test has no earlier one to be compared with, so its trend stays Unknown even
        // after the second is in.
        Assert.Equal(EvaluationProgression.Unknown, s.EvalTrends[0]);
        Assert.Equal(trend, s.EvalTrends[1]);
        // A score of -1 marks a test not yet taken, which keeps it apart from a real score of 0.
        Assert.Equal([-1, -1], s.EvalScores[2..]);
    }

    [Fact]
    public void Built_progression_follows_the_stored_facts()
    {
        var curriculum = Content.Curriculum.Load(Paths.DefaultContentFolder());
        var s = AfterEval1();
        // Three exercises reach two right answers and the fourth does not, hence the 3 stars
        // below. Level 1 opens but holds no star, so level 2 stays Locked.
        ApplyLevelResult(s, Play.Level(0, 0, 2, 2, 2, -1));
        var p = BuildProgression(s, curriculum, null);
        Assert.Equal(3, p.worlds[0].totalStars);
        Assert.Equal(12, p.worlds[0].requiredStars);
        Assert.Equal([LevelState.Played, LevelState.Unlocked, LevelState.Locked], p.worlds[0].levels.Take(3).Select(l => l.state));
        // The phoneme comes from the loaded curriculum and not from the stored state, even for a
        // level the profile can't play yet.
        Assert.Equal(curriculum.Level(3, 2).phoneme, p.worlds[3].levels[2].phoneme!.phoneme);
        Assert.Equal([true, false, false, false], p.evaluations.completed);
    }

    /// <summary>
    /// Control characters are refused in answers and in the session id, including DEL and those
    /// between U+0080 and U+009F. Accents, guillemets and the curly apostrophe pass, so the rule is
    /// not a plain ASCII check.
    /// </summary>
    [Theory]
    // where, text -> refused
    [InlineData("answered", "ami", false)]
    [InlineData("answered", "éléphant « » ’", false)]
    [InlineData("answered", "a\u0007b", true)]
    [InlineData("expected", "\u0085", true)]      // a control character past ASCII
    [InlineData("fullWord", "tab\there", true)]
    [InlineData("sessionId", "4b1f\u009f", true)]
    [InlineData("sessionId", "\u007f", true)]
    [InlineData("sessionId", "0f8c-é", false)]
    public void Texts_with_control_characters_are_refused(string field, string text, bool refused)
    {
        var r = Play.Level(0, 0, 3);
        // Needs at least one answer in this list; an empty one would throw here, before Validate
        // is reached.
        var answer = r.AnswersOf(1)[0];
        switch (field)
        {
            case "answered": answer.answered = text; break;
            case "expected": answer.expected = text; break;
            case "fullWord": answer.fullWord = text; break;
            default: r.sessionId = text; break;
        }
        var thrown = Record.Exception(() => Validate(r));
        Assert.Equal(refused, thrown is RuleViolation { Code: "MALFORMED_RECORD_ERROR" });
        // The line above would also pass if an accepted text threw some other exception. This one
        // demands that accepted texts throw nothing.
        Assert.True(refused || thrown is null);
    }

    /// <summary>
    /// Null and empty ids are refused rather than throwing, and so is é, although Unicode counts it
    /// as a letter.
    /// </summary>
    [Theory]
    [InlineData("0a1B2c", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("ab-c", false)]
    [InlineData("abé", false)]
    [InlineData("ab c", false)]
    [InlineData("1 OR 1=1", false)]
    public void Profile_ids_are_ascii_letters_and_digits_only(string? id, bool accepted) =>
        Assert.Equal(accepted, Features.ResultEndpoints.IsStudentId(id));

    /// <summary>
    /// Tests both sides of the limit: 64 characters pass and 65 do not.
    /// </summary>
    [Fact]
    public void A_profile_id_is_at_most_64_characters() =>
        Assert.Equal([true, false], new[] { 64, 65 }.Select(n => Features.ResultEndpoints.IsStudentId(new string('a', n))));
}
