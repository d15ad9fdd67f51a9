/*
 * Follows an exercise action from its first question to its close on an ExerciseStage, which
 * supplies the host, screen objects, results and recorded audio. The next button serves twice per
 * question: the first tap judges the answer, and the second, once the button is interactable
 * again, moves on or ends the exercise. Ending happens in two stages, since finished and the
 * results are set at the tap while the action leaves CurrentAction some steps later. The tests
 * also cover time running out, cloning, unplayable content and the texts for tries left.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Activities;
using Pimbarello.Game.Levels;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Activities;

public class ExerciseFlowTests
{
    /// <summary>
    /// Leaves the question judged and next ready, but not tapped again, so that the caller can look
    /// at the state before moving on.
    /// </summary>
    private static void AnswerRight(ExerciseStage s)
    {
        s.UntilAnswerable();
        s.Tap(s.Row(s.RightRow)[0]);
        s.Tap(s.O.next!);
        Assert.True(s.Host.RunUntil(() => s.O.next!.interactable, 10));
    }

    [Fact]
    public void After_the_last_question_the_exercise_ends_with_its_score_reset_done_flag_and_time()
    {
        using var s = new ExerciseStage(ExerciseStage.Content(ex1: ExerciseStage.WordPairs(1)), ExerciseId.Exercise1);
        AnswerRight(s);
        var elapsed = s.O.chrono!.CurrentTime;
        // Emptied before the last tap, so the success sound found later must come from the ending.
        s.Audio.Clear();
        s.Tap(s.O.next!);

        Assert.True(s.Action.finished);
        // The score on screen goes back to 0 while the results record keeps the one good answer.
        Assert.Equal("Score : 0", s.O.score!.text);
        Assert.Equal(StartExerciceAction.TEXT_END, s.O.instructions!.text);
        Assert.Same(s.O.tiboConfig.Excited, s.O.tibo!.sprite);
        Assert.True(s.Results.exo1Done);
        // The time is taken at the tap that ends the exercise, so it may exceed the last reading
        // by a small margin only.
        Assert.InRange(s.Results.exercice1Time, elapsed, elapsed + 0.05f);
        Assert.Equal(1f, s.Results.exercice1Good);
        Assert.Empty(s.O.cardGroup!.Cards);
        Assert.False(s.O.next!.interactable);

        s.Host.Steps(2);
        Assert.Null(s.O.CurrentAction);
        Assert.Contains("sfx_activite_success", s.Audio.Effects);
        Assert.False(s.O.panel!.GetBool("Show"));
    }

    [Fact]
    public void Running_out_of_time_lets_the_question_on_screen_be_answered_then_ends_at_the_next_continue()
    {
        using var s = new ExerciseStage(ExerciseStage.Content(ex1: ExerciseStage.WordPairs(4), timer: 3), ExerciseId.Exercise1);
        s.UntilAnswerable();
        // The limit of 3 has already passed when the first question can be answered, yet the
        // exercise is not finished.
        Assert.True(s.O.chrono!.HasRunOut);
        Assert.False(s.Action.finished);
        s.Tap(s.Row(s.RightRow)[0]);
        s.Tap(s.O.next!);
        Assert.Equal(1, s.O.scoreExo1);
        Assert.True(s.Host.RunUntil(() => s.O.next!.interactable, 10));
        s.Tap(s.O.next!);
        Assert.True(s.Action.finished);
        Assert.True(s.Results.exo1Done);
        // Answering went on past the limit, but the recorded time stays at it, and the label has
        // counted down to zero.
        Assert.InRange(s.Results.exercice1Time, 3f, 3.05f);
        Assert.Equal("0'00\"", s.O.chrono.Label.text);
    }

    [Fact]
    public void A_clone_of_a_finished_exercise_keeps_only_the_exercise()
    {
        using var s = new ExerciseStage(ExerciseStage.Content(ex1: ExerciseStage.WordPairs(1)), ExerciseId.Exercise1);
        // Set by hand so that the false value in the clone proves a reset. The run below sets
        // finished and end for the same reason.
        s.Action.exo_3PlayingTuto = true;
        AnswerRight(s);
        s.Tap(s.O.next!);
        Assert.True(s.Action.end);

        var clone = Assert.IsType<StartExerciceAction>(s.Action.Clone());
        Assert.Equal(ExerciseId.Exercise1, clone.Exercice);
        Assert.False(clone.init || clone.playing || clone.finished || clone.end);
        Assert.False(clone.StopOnEnd);
        Assert.False(clone.exo_3PlayingTuto);
        Assert.Null(clone.question);
        Assert.Empty(clone.cards);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Closing_moves_the_level_animation_on_only_without_stop_on_end(bool stopOnEnd, int stepsAfter)
    {
        var animation = new Animator();
        // Built without starting, so that the level gets its activation field before the action is
        // queued.
        using var s = new ExerciseStage(ExerciseStage.Content(ex1: ExerciseStage.WordPairs(1)), ExerciseId.Exercise1, stopOnEnd, animation, start: false);
        var level = Level.instance!;
        level.activationFields.Add("Step1");
        s.O.AddAction(s.Action);
        AnswerRight(s);
        s.Tap(s.O.next!);
        s.Host.Steps(2);
        Assert.Null(s.O.CurrentAction);
        // One activation field gives the animation one step to take: animIndex reaches 1 without
        // StopOnEnd and stays at 0 with it.
        Assert.Equal(stepsAfter, level.animIndex);
    }

    [Theory]
    [InlineData("no questions")]
    [InlineData("sound missing from the record")]
    [InlineData("question without words")]
    public void Content_that_cannot_be_played_ends_the_exercise_kindly_without_counting_it(string fault)
    {
        // The missing sound case falls to the default arm and gets playable questions, because its
        // fault lies in the selected sound, not in the tasks.
        var content = fault switch
        {
            "no questions" => ExerciseStage.Content(),
            "question without words" => ExerciseStage.Content(ex1: new[] { new Tasks1 { id = 7 } }),
            _ => ExerciseStage.Content(ex1: ExerciseStage.WordPairs(2)),
        };
        using var s = new ExerciseStage(content, ExerciseId.Exercise1);
        // Changed after the stage is built and before its first step, so the exercise meets an id
        // that its record lacks when it starts.
        if (fault == "sound missing from the record") GameInfo.idPhonetic = 99;

        s.Host.Steps(3);
        Assert.Equal(StartExerciceAction.TEXT_NO_CONTENT, s.O.instructions!.text);
        Assert.Contains(s.Host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("ends without playing"));
        // The message stays up for NO_CONTENT_WAIT before the action goes; the extra 0.5 is slack
        // for the steps around it.
        Assert.True(s.Host.RunUntil(() => s.O.CurrentAction == null, StartExerciceAction.NO_CONTENT_WAIT + 0.5f));
        Assert.False(s.Results.exo1Done);
        Assert.Empty(s.Results.Exo1Answers);
        Assert.DoesNotContain("sfx_activite_success", s.Audio.Effects);
    }

    [Fact]
    public void An_exercise_two_question_with_two_tries_says_how_many_are_left()
    {
        // Hiding letters 1 and 2 of "loup" takes out "ou" and leaves "l" and "p".
        var words = Enumerable.Range(0, 3).Select(i => new Tasks2 { id = i, word = "loup", closehand = "left", hidechar = new[] { 1, 2 } });
        using var s = new ExerciseStage(ExerciseStage.Content(ex2: words), ExerciseId.Exercise2);
        s.UntilAnswerable();
        Assert.Equal(2, s.Action.questionMaxTries);
        s.Tap(s.Action.cards[0]);
        s.Tap(s.O.next!);
        Assert.Equal("Raté ! Ce n'est pas grave, il te reste 1 essai", s.O.instructions!.text);
        Assert.Equal(1, s.Action.questionTries);
    }

    /// <summary>
    /// One try takes the singular "essai"; two and three take the plural "essais".
    /// </summary>
    [Theory]
    [InlineData(1, "Raté ! Ce n'est pas grave, il te reste 1 essai")]
    [InlineData(2, "Raté ! Ce n'est pas grave, il te reste 2 essais")]
    [InlineData(3, "Raté ! Ce n'est pas grave, il te reste 3 essais")]
    public void The_tries_left_are_counted_in_correct_french(int left, string text) =>
        Assert.Equal(text, StartExerciceAction.TriesLeftText(left));
}
