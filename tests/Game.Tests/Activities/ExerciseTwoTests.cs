/*
 * Plays exercise 2 from the first instruction to the stored result: a child must pick, in one
 * word, the letters that spell a sound. The tests build a stage on the word "bateaux" and the
 * sound "eau", let simulated time run until answers are accepted, then tap cards and the next
 * button. What follows is read from the shared stage: the chosen positions in Action, score and
 * buttons in O, stored answers in Results, and sounds in Audio. Delays are measured on the stage's
 * own clock, so ranges of a few hundredths of a second are enough.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Activities;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Activities;

public class ExerciseTwoTests
{
    /// <summary>"bateaux" hides "eau", at positions 3, 4 and 5.</summary>
    private static IEnumerable<Tasks2> Words(int count) => Enumerable.Range(0, count)
        .Select(i => new Tasks2 { id = 200 + i, word = "bateaux", closehand = i % 2 == 0 ? "left" : "right", hidechar = new[] { 3, 4, 5 } });

    /// <summary>
    /// The question count matters to the comfort test, which depends on how many questions are
    /// left. Ids start at 200 and the closed hand alternates, left first.
    /// </summary>
    private static ExerciseStage Stage(int questions = 4) =>
        new(ExerciseStage.Content("eau", ex2: Words(questions)), ExerciseId.Exercise2);

    /// <summary>
    /// Copies the choice at the time of the call and keeps its order, so the comparisons check
    /// order as well as content.
    /// </summary>
    private static int[] Chosen(ExerciseStage s) => s.Action.exo2_choices.ToArray();

    [Fact]
    public void Only_a_run_of_adjacent_letters_grown_and_shrunk_at_its_right_end_can_be_chosen()
    {
        using var s = Stage();
        s.UntilAnswerable();
        var c = s.Action.cards;

        s.Tap(c[3]);
        // Cleared after the first tap, so both effects expected below come from the refused tap:
        // it still makes its selection sound, then the error.
        s.Audio.Clear();
        // Position 5 does not touch 3, so the choice stays [3] and the card is not left selected.
        s.Tap(c[5]);
        Assert.Equal(new[] { 3 }, Chosen(s));
        Assert.False(c[5].Selected);
        Assert.Equal(new[] { "select3", "sfx_error" }, s.Audio.Effects);

        s.Tap(c[4]);
        s.Tap(c[5]);
        Assert.Equal(new[] { 3, 4, 5 }, Chosen(s));
        Assert.True(s.O.next!.interactable);

        s.Audio.Clear();
        // Taking 3 out of 3, 4, 5 would be a cut at the left end, so the tap is refused and the
        // card stays selected. Only the right end, 5, can be taken off.
        s.Tap(c[3]);
        Assert.True(c[3].Selected);
        Assert.Equal(new[] { 3, 4, 5 }, Chosen(s));
        Assert.Contains("sfx_error", s.Audio.Effects);

        s.Tap(c[5]);
        Assert.Equal(new[] { 3, 4 }, Chosen(s));
        Assert.False(c[5].Selected);
        s.Host.Step();
        Assert.True(c[4].anim.GetBool(CardManager.HIDE));
        Assert.False(c[5].anim.GetBool(CardManager.HIDE));
    }

    /// <summary>
    /// The wrong cases are one letter too many, one too few, and a run of the right length that
    /// starts one place early.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 4, 5 }, true)]
    [InlineData(new[] { 3, 4, 5, 6 }, false)]
    [InlineData(new[] { 3, 4 }, false)]
    [InlineData(new[] { 2, 3, 4 }, false)]
    public void The_choice_is_right_only_when_it_is_exactly_the_letters_of_the_sound(int[] taps, bool right)
    {
        using var s = Stage();
        s.UntilAnswerable();
        foreach (var i in taps) s.Tap(s.Action.cards[i]);
        s.Tap(s.O.next!);

        Assert.Equal(right ? 1 : 0, s.O.scoreExo2);
        Assert.Equal(right ? 1f : 0f, s.Results.exercice2Good);
        var answer = Assert.Single(s.Results.Exo2Answers);
        // In the stored answer, answered holds the positions of the sound and expected holds the
        // taps, both written as a list without spaces.
        Assert.Equal("[3,4,5]", answer.answered);
        Assert.Equal("[" + string.Join(",", taps) + "]", answer.expected);
        Assert.Equal("bateaux", answer.fullWord);
        Assert.Equal(right ? StartExerciceAction.TEXT_WIN : "Raté ! Ce n'est pas grave, il te reste 1 essai", s.O.instructions!.text);
    }

    [Fact]
    public void A_first_failure_shows_the_right_letters_then_asks_again_and_a_second_moves_on()
    {
        using var s = Stage();
        s.UntilAnswerable();
        var asked = s.Action.question;
        var cards = s.Action.cards;
        s.Tap(cards[0]);
        s.Tap(s.O.next!);
        var validated = s.Now;

        // The checks at 1.9 s and 2.05 s bracket the moment, about two seconds after validation,
        // when the right letters replace the child's pick.
        s.Host.RunFor(1.9f);
        Assert.True(cards[0].Selected);
        Assert.False(cards[4].Selected);
        s.Host.RunFor(0.15f);
        Assert.Equal(new[] { 3, 4, 5 }, cards.Where(c => c.Selected).Select(c => c.Id));
        s.Host.Step();
        Assert.True(cards[4].anim.GetBool(CardManager.HIDE));

        Assert.True(s.Host.RunUntil(() => s.O.next!.interactable, 10));
        Assert.InRange(s.Now - validated, 4.98, 5.02);
        s.Tap(s.O.next!);
        // The second try keeps the same question object but lays new cards, so the cards saved
        // before it no longer stand for what is on screen.
        Assert.Same(asked, s.Action.question);
        Assert.NotSame(cards[0], s.Action.cards[0]);
        Assert.All(s.Action.cards, c => Assert.False(c.Selected));

        s.UntilAnswerable();
        s.Tap(s.Action.cards[1]);
        s.Tap(s.O.next!);
        Assert.Equal(StartExerciceAction.TEXT_LOSE_LAST, s.O.instructions!.text);
        // The question has already moved on at this tap, while the cards still show the wrong pick
        // 2.5 s later: the right letters are not shown after a second failure.
        Assert.NotSame(asked, s.Action.question);
        s.Host.RunFor(2.5f);
        Assert.Equal(new[] { 1 }, s.Action.cards.Where(c => c.Selected).Select(c => c.Id));
        Assert.Equal(2, s.Results.Exo2Answers.Count);
    }

    /// <summary>
    /// The question just failed still counts as left, since it will be asked again. So 9 and 6 give
    /// the comforting voice, and 8, which leaves a remainder of 2, does not.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(8, false)]
    [InlineData(6, true)]
    public void A_failure_is_comforted_when_the_questions_left_are_a_multiple_of_three(int questions, bool comforted)
    {
        using var s = Stage(questions);
        s.UntilAnswerable();
        s.Tap(s.Action.cards[0]);
        s.Audio.Clear();
        s.Tap(s.O.next!);
        s.Host.RunFor(0.2f);
        Assert.Equal(comforted, s.Audio.Voice.Any(n => n.StartsWith("vo_robot_pasgrave_", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_right_answer_says_what_is_left_of_the_word_and_next_waits_eight_seconds()
    {
        using var s = Stage();
        s.UntilAnswerable();
        foreach (var i in new[] { 3, 4, 5 }) s.Tap(s.Action.cards[i]);
        s.Audio.Clear();
        s.Tap(s.O.next!);
        var validated = s.Now;
        Assert.True(s.Host.RunUntil(() => s.O.next!.interactable, 12));
        Assert.InRange(s.Now - validated, 7.98, 8.02);
        var voice = s.Audio.Voice.ToList();
        Assert.Equal(4, voice.Count);
        Assert.StartsWith("vo_robot_bonneréponse_", voice[0]);
        // The praise is matched by its prefix only, the other three clips exactly. The last one
        // speaks "batx", which is "bateaux" without "eau".
        Assert.Equal(new[] { "vo_a2_2_3", "vo_a2_3_1", "bateaux_batx" }, voice.Skip(1));
        s.Host.Step();
        Assert.All(new[] { 3, 4, 5 }, i => Assert.True(s.Action.cards[i].anim.GetBool(CardManager.WIN_HIDE)));
    }

    /// <summary>
    /// With no right answer yet, the cards start to flash one second after the question shows and
    /// stop at about 4 s. With two, the flash starts at once and stops at about 3 s.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, new[] { "consignecacher_dans", "bateaux", "vo_a2_1_2", "bateaux_eau" })]
    [InlineData(2, 0f, new[] { "bateaux", "bateaux_eau" })]
    public void The_full_instruction_is_spoken_until_two_right_answers(int score, float blinkAfter, string[] spoken)
    {
        using var s = Stage();
        // The score has to be set before the question starts playing, because it decides which
        // instruction is spoken.
        s.O.scoreExo2 = score;
        Assert.True(s.Host.RunUntil(() => s.Action.playing, 1));
        var shown = s.Now;
        Assert.True(s.Host.RunUntil(() => s.Action.cards.All(c => c.anim.GetBool(CardManager.FLASH)), 3));
        Assert.InRange(s.Now - shown, blinkAfter - 0.02, blinkAfter + 0.05);
        Assert.True(s.Host.RunUntil(() => !s.Action.cards.Any(c => c.anim.GetBool(CardManager.FLASH)), 5));
        Assert.InRange(s.Now - shown, blinkAfter + 2.98, blinkAfter + 3.05);
        s.UntilAnswerable();
        // Waits for the voice to end, otherwise the last clips could be missing from the list
        // compared below.
        s.Host.RunUntil(() => Sounds.Instance.isDirectiveFinished, 20);
        Assert.Equal(spoken, s.Audio.Voice);
    }

    [Theory]
    [InlineData(0, "LTC", "RTC")]
    [InlineData(1, "RTC", "LTC")]
    public void The_hand_help_closes_the_hand_of_the_question_and_a_second_press_hides_it(int question, string closed, string open)
    {
        // Skipping to one word fixes the hand: word 0 closes the left, word 1 the right.
        using var s = new ExerciseStage(ExerciseStage.Content("eau", ex2: Words(4).Skip(question).Take(1)), ExerciseId.Exercise2);
        s.UntilAnswerable();
        Assert.True(s.Host.RunUntil(() => s.O.help!.interactable, 20));
        s.Tap(s.O.help!);
        Assert.True(s.O.Hands!.activeSelf);
        var anims = new[] { s.O.HandL!, s.O.HandR! }.Select(h => h.GetComponent<Animator>()!).ToArray();
        Assert.Contains(anims, a => a.GetBool(closed));
        Assert.DoesNotContain(anims, a => a.GetBool(open));
        s.Tap(s.O.help!);
        s.Host.Step();
        Assert.False(s.O.Hands.activeSelf);
    }
}
