/*
 * Plays a pupil's week against the progression rules, with no server or database. One
 * ProgressState is changed in place by each post, so the order of the calls matters and each total
 * builds on the posts before it. Exercise builds a single post, Level applies several in a row,
 * and the test checks the returned change or the state after the steps that matter.
 */
using Pimbarello.Protocol;
using Pimbarello.Server.Rules;
using static Pimbarello.Server.Rules.ProgressionRules;

namespace Pimbarello.Server.Tests;

/// <summary>The worked example of docs/server.md ("Léa's first week"), post by post, as the rules compute it.</summary>
public sealed class WorkedExampleTests
{
    /// <summary>One exercise's post, as the game sends it after that exercise: <paramref name="good"/> right out of <paramref name="answers"/>.</summary>
    private static ExerciceResults Exercise(int world, int level, int exercise, int good, int answers)
    {
        // The exercise argument counts from zero, whereas currentExercise and AnswersOf count from
        // one.
        var r = new ExerciceResults { appVersion = "1.0.0", sessionId = Guid.NewGuid().ToString(), worldIdx = world, levelIdx = level, currentExercise = exercise + 1 };
        switch (exercise)
        {
            case 0: r.exo1Done = true; r.exercice1Good = good; break;
            case 1: r.exo2Done = true; r.exercice2Good = good; break;
            case 2: r.exo3Done = true; r.exercice3Good = good; break;
            default: r.exo4Done = true; r.exercice4Good = good; break;
        }
        // The first answers, as many as were good, match what was expected and the rest do not, so
        // the answer list agrees with the good count set above.
        for (var i = 0; i < answers; i++) r.AnswersOf(exercise + 1).Add(new ExerciceAnswer { taskId = i, answered = i < good ? "x" : "y", expected = "x" });
        return r;
    }

    /// <summary>
    /// Posts the exercises in order from the first and returns only the last change. What the
    /// earlier posts opened can be seen in the state alone.
    /// </summary>
    private static ShowUnlockedData Level(ProgressState s, int world, int level, params (int Good, int Answers)[] exercises)
    {
        ShowUnlockedData last = null!;
        for (var e = 0; e < exercises.Length; e++) last = ApplyLevelResult(s, Exercise(world, level, e, exercises[e].Good, exercises[e].Answers));
        return last;
    }

    [Fact]
    public void Lea_s_first_week_gives_the_stars_and_openings_the_documentation_tells()
    {
        var s = ProgressState.New();
        Assert.Equal(LevelState.LockedByEval1, StateOf(s, 0, 0));

        // Monday.
        var change = ApplyTestResult(s, Play.Test(EvaluationId.Eval1));
        Assert.Equal((0, 0), (change.unlockedLevelIdxWorld, change.unlockedLevelIdxLevel));
        // Five right out of six earns a star, and the first star of a level opens the next one.
        change = ApplyLevelResult(s, Exercise(0, 0, 0, 5, 6));
        Assert.Equal((0, 1, 0, 1), (change.prevTotalStars, change.newTotalStars, change.unlockedLevelIdxWorld, change.unlockedLevelIdxLevel));
        // Three out of six earns nothing: the total stays at 1, and -1 says that no level was
        // opened.
        change = ApplyLevelResult(s, Exercise(0, 0, 1, 3, 6));
        Assert.Equal(change.prevStars, change.newStars);
        Assert.Equal((1, 1, -1), (change.prevTotalStars, change.newTotalStars, change.unlockedLevelIdxLevel));
        ApplyLevelResult(s, Exercise(0, 0, 2, 4, 5));
        change = ApplyLevelResult(s, Exercise(0, 0, 3, 1, 3));
        Assert.Equal(new[] { true, false, true, false }, s.Stars[0][0]);
        Assert.Equal((2, 2, -1, -1), (change.prevTotalStars, change.newTotalStars, change.unlockedLevelIdxLevel, change.unlockedWorldIdx));

        // Tuesday: a replay of exercise 2 wins its star; a weaker replay would take nothing away.
        ApplyLevelResult(s, Exercise(0, 0, 1, 5, 6));
        ApplyLevelResult(s, Exercise(0, 0, 0, 0, 6));
        Assert.Equal(new[] { true, true, true, false }, s.Stars[0][0]);
        // Six of eight and three of four both earn a star, so 75 % is enough. One right out of one
        // does not, despite being 100 %: a single answer is too few, while two out of two
        // suffices.
        Level(s, 0, 1, (2, 2), (6, 8), (1, 1), (3, 4));
        Assert.Equal(new[] { true, true, false, true }, s.Stars[0][1]);
        // Three stars in the first level after the replay, plus three in the second.
        Assert.Equal(6, TotalStars(s, 0));
        Assert.Equal(LevelState.Unlocked, StateOf(s, 0, 2));

        // Wednesday and Thursday.
        Level(s, 0, 2, (4, 4), (4, 4), (4, 4), (4, 4));
        Assert.Equal(10, TotalStars(s, 0));
        change = ApplyLevelResult(s, Exercise(0, 3, 0, 3, 3));
        // The eleventh star is the first in level 3, so it opens level 4, but world 1 is still
        // closed.
        Assert.Equal((11, 0, 4), (change.newTotalStars, change.unlockedLevelIdxWorld, change.unlockedLevelIdxLevel));
        Assert.Equal(LevelState.LockedByWorld, StateOf(s, 1, 0));
        change = ApplyLevelResult(s, Exercise(0, 3, 1, 3, 3));
        // The twelfth star of world 0 opens world 1, and the level reported as opened is that
        // world's first, not another one in world 0.
        Assert.Equal((12, 1, 1, 0), (change.newTotalStars, change.unlockedWorldIdx, change.unlockedLevelIdxWorld, change.unlockedLevelIdxLevel));

        // Friday.
        Level(s, 0, 4, (2, 2));
        Level(s, 1, 0, (3, 3), (3, 3), (3, 3));
        Assert.Equal((13, 3), (TotalStars(s, 0), TotalStars(s, 1)));
        Assert.Equal(LevelState.Unlocked, StateOf(s, 0, 5));
        Assert.Equal(LevelState.Unlocked, StateOf(s, 1, 1));
        // Level 1 of world 1 was opened by the stars in level 0 but has none of its own, so level
        // 2 stays closed. World 2 waits likewise, with only 3 stars in world 1.
        Assert.Equal(LevelState.Locked, StateOf(s, 1, 2));
        Assert.Equal(LevelState.LockedByWorld, StateOf(s, 2, 0));
    }
}
