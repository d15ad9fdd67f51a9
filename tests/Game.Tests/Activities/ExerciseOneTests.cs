/*
 * Exercises the first activity, in which the child hears two words and taps the one that matches
 * the sound. Each test builds its own ExerciseStage, waits with UntilAnswerable until the voices
 * are done and the cards accept taps, then taps cards and buttons through the host. The first
 * press of next validates the choice, and a second press moves on to the following question.
 * Results are read back from the orchestrator, the student's results and the recorded audio. Tests
 * ask for RightRow and take 1 - RightRow as the wrong row instead of assuming where the right word
 * is shown.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Activities;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Activities;

public class ExerciseOneTests
{
    private static ExerciseStage Stage(int questions = 4, string sound = "ou") =>
        new(ExerciseStage.Content(sound, ExerciseStage.WordPairs(questions)), ExerciseId.Exercise1);

    /// <summary>
    /// Tapping the second letter shows that one tap selects the whole word, while selectedLetter
    /// still records the letter that was touched.
    /// </summary>
    [Fact]
    public void A_right_first_choice_scores_counts_and_records_the_answer()
    {
        using var s = Stage();
        s.UntilAnswerable();
        var word = s.Row(s.RightRow);
        s.Tap(word[1]);
        Assert.All(word, c => Assert.True(c.Selected));
        Assert.All(s.Row(1 - s.RightRow), c => Assert.False(c.Selected));
        s.Tap(s.O.next!);

        Assert.Equal(1, s.O.scoreExo1);
        Assert.Equal(1f, s.Results.exercice1Good);
        Assert.Equal("Score : 1", s.O.score!.text);
        Assert.Equal(StartExerciceAction.TEXT_WIN, s.O.instructions!.text);
        Assert.Same(s.O.tiboConfig.Nice, s.O.tibo!.sprite);
        var answer = Assert.Single(s.Results.Exo1Answers);
        Assert.Equal(s.Action.exo1_answer, answer.answered);
        Assert.Equal(s.Action.exo1_answer, answer.expected);
        Assert.Equal(0, answer.repeat);
        Assert.Equal(word[1].Content, answer.selectedLetter);
        Assert.Equal(1, s.Results.currentExercise);
        // The win flag is read one frame after validation, unlike the checks above, which hold as
        // soon as the press returns.
        s.Host.Step();
        Assert.All(word, c => Assert.True(c.anim.GetBool(CardManager.WIN)));
    }

    /// <summary>
    /// The score and exercice1Good part ways here: a changed mind still earns the point but not the
    /// "good" mark. Tapping the wrong row and then the right one gives repeat 1; the same two taps
    /// with a reset between them give repeat 2 and reset 1.
    /// </summary>
    [Theory]
    [InlineData("other word first", 1, 0)]
    [InlineData("two letters of the same word", 1, 0)]
    [InlineData("reset first", 2, 1)]
    public void Only_a_first_choice_kept_to_the_end_counts_as_found_though_the_score_grows(string how, int changes, int resets)
    {
        using var s = Stage();
        s.UntilAnswerable();
        var right = s.Row(s.RightRow);
        switch (how)
        {
            case "other word first": s.Tap(s.Row(1 - s.RightRow)[0]); break;
            case "two letters of the same word": s.Tap(right[0]); break;
            case "reset first":
                s.Tap(s.Row(1 - s.RightRow)[0]);
                s.Tap(s.O.reset!);
                s.Host.Step();
                Assert.All(s.Action.cards, c => Assert.False(c.Selected));
                // Looked up again so that the last tap goes to cards that are in the action's list
                // after the reset.
                right = s.Row(s.RightRow);
                break;
        }
        // The last card differs from right[0] in a word of several cards, which makes the second
        // case a real second letter.
        s.Tap(right[^1]);
        s.Tap(s.O.next!);

        Assert.Equal(1, s.O.scoreExo1);
        Assert.Equal(0f, s.Results.exercice1Good);
        var answer = Assert.Single(s.Results.Exo1Answers);
        Assert.Equal(changes, answer.repeat);
        Assert.Equal(resets, answer.reset);
        Assert.Equal(s.Action.exo1_answer, answer.answered);
    }

    [Fact]
    public void A_wrong_choice_gives_the_question_up_speaks_the_right_word_and_blinks_the_sound()
    {
        using var s = Stage();
        s.UntilAnswerable();
        // Taken before validation, because the action already holds another question once next has
        // been pressed.
        var asked = s.Action.question;
        var wrong = s.Row(1 - s.RightRow);
        s.Tap(wrong[0]);
        // Drops the two words and the instruction, so that Voice.First() below is the first thing
        // said after validation.
        s.Audio.Clear();
        s.Tap(s.O.next!);

        Assert.Equal(0, s.O.scoreExo1);
        Assert.Equal(StartExerciceAction.TEXT_LOSE_LAST, s.O.instructions!.text);
        Assert.Same(s.O.tiboConfig.Sad, s.O.tibo!.sprite);
        Assert.NotSame(asked, s.Action.question);
        Assert.Contains("sfx_error", s.Audio.Effects);
        Assert.Equal(s.Action.exo1_answer, s.Audio.Voice.First());
        // Long enough for the right word to end and the robot's comfort phrase to start. Five such
        // phrases exist, so just the prefix is checked.
        s.Host.RunFor(1.6f);
        Assert.StartsWith("vo_robot_pasgrave_", s.Audio.Voice.Last());
        // This is a substring test on the content: a card holding "u" alone must flash even in a
        // word without "ou", whereas "l" must not.
        foreach (var card in s.Action.cards)
            Assert.Equal("OU".Contains(card.Content.ToUpperInvariant()), card.anim.GetBool(CardManager.FLASH));
        Assert.All(wrong, c => Assert.True(c.anim.GetBool(CardManager.LOSE)));
    }

    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 4f)]
    public void Next_can_be_pressed_two_seconds_after_a_right_answer_and_four_after_a_wrong_one(bool right, float wait)
    {
        using var s = Stage();
        s.UntilAnswerable();
        s.Tap(s.Row(right ? s.RightRow : 1 - s.RightRow)[0]);
        s.Tap(s.O.next!);
        var validated = s.Now;
        Assert.False(s.O.next!.interactable);
        Assert.True(s.Host.RunUntil(() => s.O.next.interactable, 10));
        // A frame lasts 1/64 s, about 0.016 s, so the margin of 0.02 allows one frame either way.
        Assert.InRange(s.Now - validated, wait - 0.02, wait + 0.02);

        // Holds the list itself, not a copy. The check below therefore needs the next question to
        // bring a new list; one cleared and refilled in place would fail it.
        var shown = s.Action.cards;
        s.Tap(s.O.next);
        s.Host.Step();
        Assert.True(s.Action.playing);
        Assert.Equal(((Tasks1)s.Action.question!).trueword, s.Action.exo1_answer);
        Assert.DoesNotContain(s.Action.cards, shown.Contains);
        Assert.Equal(StartExerciceAction.TEXT_EXO1, s.O.instructions!.text);
    }

    /// <summary>
    /// At scores 0 and 1 the instruction follows the words, at 2 it is left out. The sound "è"
    /// expects a third clip after its son_ clip.
    /// </summary>
    [Theory]
    [InlineData(0, "ou", new[] { "vo_a1_2", "son_ou" })]
    [InlineData(2, "ou", new string[0])]
    [InlineData(1, "è", new[] { "vo_a1_2", "son_è", "vo_a1_è" })]
    public void The_instruction_follows_the_two_words_until_two_right_answers(int score, string sound, string[] instruction)
    {
        using var s = Stage(sound: sound);
        // Set before any further frame runs, so that the question starts with this score.
        s.O.scoreExo1 = score;
        s.UntilAnswerable();
        var words = s.Action.exo1_options;
        Assert.Equal(words.Concat(instruction), s.Audio.Voice);
        // Without the instruction, listening again is possible as soon as the two words were said.
        var start = s.Audio.Played.First(p => p.Group == "Voice").At;
        // Counted from the start of the first word, which leaves out the silence before it.
        var ready = s.Now - start;
        if (instruction.Length == 0) Assert.InRange(ready, 3.9, 4.1);
        else Assert.True(ready > 5, "ready after " + ready);
        Assert.True(s.O.repeat!.interactable);
    }

    [Fact]
    public void Listening_again_replays_both_words_and_the_instruction_and_is_counted()
    {
        using var s = Stage();
        // A score of 3 is past the point where the opening drops the instruction, yet the replay
        // must still contain it.
        s.O.scoreExo1 = 3;
        s.UntilAnswerable();
        s.Audio.Clear();
        s.Tap(s.O.repeat!);
        s.UntilAnswerable();
        Assert.Equal(s.Action.exo1_options.Concat(new[] { "vo_a1_2", "son_ou" }), s.Audio.Voice);
        // listenAgain is read from the recorded answer, so the question has to be answered and
        // validated first.
        s.Tap(s.Row(s.RightRow)[0]);
        s.Tap(s.O.next!);
        Assert.Equal(1, s.Results.Exo1Answers[0].listenAgain);
    }

    [Fact]
    public void Help_shows_the_sound_in_print_and_cursive_for_five_seconds_and_a_second_press_hides_it()
    {
        using var s = Stage();
        s.UntilAnswerable();
        s.Tap(s.O.help!);
        var panel = s.O.panelHelp!;
        Assert.True(panel.activeSelf);
        Assert.Equal(new[] { "Ou", "ou", "Ou", "ou" }, panel.Children.Take(4).Select(c => c.GetComponent<Text>()!.text));
        // 4.9 s and then 0.15 s more bracket the five seconds: still open at 4.9, closed at 5.05.
        s.Host.RunFor(4.9f);
        Assert.True(panel.activeSelf);
        s.Host.RunFor(0.15f);
        Assert.False(panel.activeSelf);

        s.Tap(s.O.help!);
        Assert.True(panel.activeSelf);
        s.Tap(s.O.help!);
        s.Host.Step();
        Assert.False(panel.activeSelf);
    }
}
