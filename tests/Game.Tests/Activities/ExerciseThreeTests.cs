/*
 * Covers the third activity, in which the child first counts a word's syllables by tapping colours
 * and then drags those colours over the letters. Tests go through UntilCountable, Count,
 * UntilColourable and Paint in that order, because the drag components exist just in the second
 * step. The questions all use "salade", so three colours with two letters each is the right
 * solution. Timed checks measure simulated seconds from the press of next or from the start of the
 * tutorial.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Activities;
using Pimbarello.Game.Account;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Activities;

public class ExerciseThreeTests
{
    /// <summary>"salade": sa-la-de, three syllables of two letters.</summary>
    private static IEnumerable<Tasks3> Words(int count) => Enumerable.Range(0, count)
        .Select(i => new Tasks3 { id = 300 + i, word = "salade", sylpos = new[] { new[] { 0, 1 }, new[] { 2, 3 }, new[] { 4, 5 } } });

    /// <summary>
    /// The start flag is turned off by the tutorial test, which needs to add its own action.
    /// </summary>
    private static ExerciseStage Stage(int count = 4, bool start = true) =>
        new(ExerciseStage.Content("a", ex3: Words(count)), ExerciseId.Exercise3, start: start);

    /// <summary>
    /// Waits for the counting step: tutorial over, all five colours present and tappable, and the
    /// letters on screen.
    /// </summary>
    private static void UntilCountable(ExerciseStage s) =>
        Assert.True(s.Host.RunUntil(() => s.Action.playing && !s.Action.exo_3PlayingTuto && s.Action.exo3_colors.Count == 5
            && s.Action.exo3_colors.All(c => !c.Destroyed && c.button.interactable) && s.Action.cards.Count > 0, 30), "the colours never became usable");

    /// <summary>
    /// A ColorDragEven on the first colour is the sign that colouring has begun. The wait for the
    /// directive lets the spoken instruction finish.
    /// </summary>
    private static void UntilColourable(ExerciseStage s) =>
        Assert.True(s.Host.RunUntil(() => s.Action.exo3_colors.Count > 0 && s.Action.exo3_colors[0].GetComponent<ColorDragEven>() != null
            && Sounds.Instance.isDirectiveFinished, 30), "the colouring step never began");

    private static void TapColour(ExerciseStage s, int i) => s.Host.Click(s.Action.exo3_colors[i]);

    /// <summary>
    /// Taps the first colours in order and validates. For "salade", 3 is the right count and 2 a
    /// wrong one.
    /// </summary>
    private static void Count(ExerciseStage s, int colours)
    {
        for (var i = 0; i < colours; i++) TapColour(s, i);
        s.Tap(s.O.next!);
    }

    private static void Paint(ExerciseStage s, int colour, params int[] positions) => ExercisePlayer.Paint(s, s.Action, colour, positions);

    /// <summary>
    /// Tries a real drag and reports whether it took hold. The pointer moves 60 units down, away
    /// from the letters above, so the attempt paints nothing.
    /// </summary>
    private static bool CanDrag(ExerciseStage s, int colour)
    {
        var from = s.Action.exo3_colors[colour].rectTransform.worldRect.center;
        s.Host.PointerDown(from);
        s.Host.Step();
        s.Host.PointerMove(from + new Vector2(0, -60));
        s.Host.Step();
        // Read while the pointer is still down, since the flag tells whether a drag is going on at
        // this moment.
        var dragging = ColorDragEven.isOnDrag;
        s.Host.PointerUp(from + new Vector2(0, -60));
        s.Host.Step();
        return dragging;
    }

    /// <summary>
    /// Gives the colour index per letter, or -1 for an unpainted one: "sa" painted with the first
    /// colour reads 0, 0, -1, -1, -1, -1.
    /// </summary>
    private static int[] Painted(ExerciseStage s) => s.Action.cards.Select(c => c.Selected ? c.TmpValue : -1).ToArray();

    [Fact]
    public void Colours_are_counted_in_their_order_and_the_right_count_begins_the_colouring_with_blue_alone()
    {
        using var s = Stage();
        UntilCountable(s);
        TapColour(s, 0);
        s.Audio.Clear();
        // Colour 2 is out of turn while just colour 0 is chosen, so it is refused with the error
        // sound and the choices stay at 0.
        TapColour(s, 2);
        Assert.Equal(new[] { 0 }, s.Action.exo3_color_choices);
        Assert.Equal(new[] { "sfx_error" }, s.Audio.Effects);
        TapColour(s, 1);
        TapColour(s, 2);
        Assert.Equal(new[] { 0, 1, 2 }, s.Action.exo3_color_choices);
        Assert.True(s.Action.exo3_colors[2].IsSelected);

        s.Audio.Clear();
        s.Tap(s.O.next!);
        Assert.Contains("sfx_success", s.Audio.Effects);
        UntilColourable(s);
        Assert.Equal(new[] { true, false, false, false, false }, s.Action.exo3_colors.Select(c => c.button.interactable));
        // Three syllables use colours 0 to 2; colour 3 is not part of the answer and is blacked
        // out.
        Assert.Equal(Color.black, s.Action.exo3_colors[3].image.color);
        Assert.False(CanDrag(s, 1));
        Assert.False(CanDrag(s, 3));
        Assert.True(CanDrag(s, 0));
        // Tries belong to the colouring step; counting does not use one up.
        Assert.Equal(0, s.Action.questionTries);
    }

    /// <summary>
    /// Two colours are counted where three are needed. The test follows the correction frame by
    /// frame and then checks when dragging becomes possible.
    /// </summary>
    [Fact]
    public void A_wrong_count_lights_the_right_count_one_colour_every_half_second_then_begins_the_colouring()
    {
        using var s = Stage();
        UntilCountable(s);
        Count(s, 2);
        var validated = s.Now;
        // The chosen colours go back to their first look, and the right count lights up from the first.
        static bool Lit(ColorManager c) => c.image.sprite == c.SpriteColor;
        Assert.True(Lit(s.Action.exo3_colors[0]));
        Assert.All(s.Action.exo3_colors.Skip(1), c =>
        {
            Assert.False(Lit(c));
            Assert.Same(c.oldSprite, c.image.sprite);
            Assert.Equal(c.Content, c.image.color);
        });
        Assert.Contains("sfx_error", s.Audio.Effects);

        var lit = new List<(int Count, double At)>();
        // Starts at 1 because the first colour is already lit when next is pressed, as checked
        // above.
        var last = 1;
        while (s.Now - validated < 3.4)
        {
            s.Host.Step();
            var now = s.Action.exo3_colors.Count(Lit);
            // Records changes alone, so the list holds one entry per newly lit colour: 2 at about
            // 0.5 s and 3 at about 1 s.
            if (now != last) lit.Add((now, s.Now - validated));
            last = now;
        }
        Assert.Equal(new[] { 2, 3 }, lit.Select(l => l.Count));
        Assert.InRange(lit[0].At, 0.45, 0.55);
        Assert.InRange(lit[1].At, 0.95, 1.05);
        // Together with the check 0.2 s later, this places the start of the colouring between
        // about 3.4 and 3.6 s after validation.
        Assert.Null(s.Action.exo3_colors[0].GetComponent<ColorDragEven>());
        s.Host.RunFor(0.2f);
        Assert.NotNull(s.Action.exo3_colors[0].GetComponent<ColorDragEven>());
        Assert.Equal(0, s.Action.questionTries);
    }

    /// <summary>
    /// Follows the current colour from 0 to 1. With 0 current, 2 cannot be dragged yet; once colour
    /// 1 has painted a letter, 0 is retired and 2 becomes available.
    /// </summary>
    [Fact]
    public void While_a_colour_is_current_the_next_may_be_dragged_and_painting_it_retires_the_previous()
    {
        using var s = Stage();
        UntilCountable(s);
        Count(s, 3);
        UntilColourable(s);
        Paint(s, 0, 0, 1);
        Assert.Equal(new[] { 0, 0, -1, -1, -1, -1 }, Painted(s));
        Assert.Equal(0, s.Action.exo3_currentColorIndex);
        Assert.True(CanDrag(s, 0));
        Assert.False(CanDrag(s, 2));
        // One letter is enough to make the colour current; its syllable need not be complete.
        Paint(s, 1, 2);
        Assert.Equal(1, s.Action.exo3_currentColorIndex);
        Assert.False(CanDrag(s, 0));
        Assert.True(CanDrag(s, 2));
        Assert.Equal(new[] { false, true, true }, s.Action.exo3_colors.Take(3).Select(c => c.button.interactable));
        Assert.Equal(new[] { 0, 0, 1, -1, -1, -1 }, Painted(s));
        // Three of the six letters are still unpainted here, so the answer cannot be validated.
        Assert.False(s.O.next!.interactable);
    }

    [Fact]
    public void A_right_colouring_scores_and_records_the_count_and_the_painted_groups()
    {
        using var s = Stage();
        UntilCountable(s);
        Count(s, 3);
        UntilColourable(s);
        Paint(s, 0, 0, 1);
        Paint(s, 1, 2, 3);
        Paint(s, 2, 4, 5);
        Assert.True(s.O.next!.interactable);
        // Removes the success sound of the counting step, so the one checked below belongs to the
        // colouring.
        s.Audio.Clear();
        s.Tap(s.O.next!);
        Assert.Equal(1, s.O.scoreExo3);
        Assert.Equal(1f, s.Results.exercice3Good);
        Assert.Contains("sfx_success", s.Audio.Effects);
        Assert.All(s.Action.cards, c => Assert.True(c.IsWin));
        var answer = Assert.Single(s.Results.Exo3Answers);
        Assert.Equal("salade", answer.fullWord);
        Assert.Equal(3, answer.syllabeCount);
        Assert.Equal(new[] { new[] { 0, 1 }, new[] { 2, 3 }, new[] { 4, 5 } }, answer.syllabes);
        Assert.Equal(answer.sylpos, answer.syllabes);
        // This exercise records its answer as groups of positions in syllabes and leaves the two
        // word fields null.
        Assert.Null(answer.answered);
        Assert.Null(answer.expected);
        // Next is available at once after a right colouring, without the pause that exercise 1
        // makes.
        Assert.True(s.O.next.interactable);
    }

    /// <summary>
    /// The first colour takes letters 0, 1 and 2, but letter 2 belongs to the second syllable.
    /// Letter 3 has its right colour, so card 2 alone is marked as lost.
    /// </summary>
    [Fact]
    public void A_wrong_colouring_shows_the_lost_letters_replays_the_right_colours_and_retries_at_the_colouring()
    {
        using var s = Stage();
        UntilCountable(s);
        Count(s, 3);
        UntilColourable(s);
        Paint(s, 0, 0, 1, 2);
        Paint(s, 1, 3);
        Paint(s, 2, 4, 5);
        s.Tap(s.O.next!);
        var validated = s.Now;
        Assert.Equal(0, s.O.scoreExo3);
        Assert.Equal(1, s.Action.questionTries);
        Assert.Equal(new[] { false, false, true, false, false, false }, s.Action.cards.Select(c => c.IsLose));
        Assert.Equal("Raté ! Ce n'est pas grave, il te reste 1 essai", s.O.instructions!.text);
        var answer = Assert.Single(s.Results.Exo3Answers);
        Assert.Equal(new[] { new[] { 0, 1, 2 }, new[] { 3 }, new[] { 4, 5 } }, answer.syllabes);

        // Two seconds later the cards are painted again, one every 0.2 seconds, in the syllables' colours.
        var green = ColorGroupManager.getColor("g");
        // Just past two seconds the old paint is gone and the replay has not reached the first
        // card yet.
        s.Host.RunFor(2.05f);
        Assert.False(s.Action.cards[0].Selected);
        // The colour is tested along with Selected because letter 2 carried the first colour
        // before. With cards at 2.2, 2.4 and 2.6 s, the third falls within the range below.
        Assert.True(s.Host.RunUntil(() => s.Action.cards[2].Selected && s.Action.cards[2].button.normalColor == green, 2));
        Assert.InRange(s.Now - validated, 2.55, 2.7);
        Assert.False(s.Action.cards[2].IsLose);
        Assert.False(s.O.next!.interactable);
        Assert.True(s.Host.RunUntil(() => s.O.next!.interactable, 3));
        // Next returns four seconds after validation, when the replay has had time to paint all
        // six cards.
        Assert.InRange(s.Now - validated, 3.95, 4.05);

        s.Tap(s.O.next!);
        Assert.True(s.Host.RunUntil(() => s.Action.playing && s.Action.cards.Count == 6 && Sounds.Instance.isDirectiveFinished, 10));
        // The second try skips the counting: there are no counted colours, dragging is already
        // possible and no colour is current.
        Assert.Empty(s.Action.exo3_color_choices);
        Assert.NotNull(s.Action.exo3_colors[0].GetComponent<ColorDragEven>());
        Assert.True(s.Action.exo3_colors[0].button.interactable);
        Assert.Equal(-1, s.Action.exo3_currentColorIndex);
        Paint(s, 0, 0, 1);
        Paint(s, 1, 2, 3);
        Paint(s, 2, 4, 5);
        s.Tap(s.O.next!);
        Assert.Equal(1, s.O.scoreExo3);
        // The retry recorded no count, so syllabeCount is 0 although the colouring was right and
        // scored.
        Assert.Equal(0, s.Results.Exo3Answers[1].syllabeCount);
    }

    /// <summary>
    /// Covers the reset in both steps. In the counting step it clears the chosen colours; in the
    /// colouring step it clears the paint and stays there.
    /// </summary>
    [Fact]
    public void Both_resets_start_the_answer_s_reset_counter_again_rather_than_counting()
    {
        using var s = Stage();
        UntilCountable(s);
        TapColour(s, 0);
        TapColour(s, 1);
        // Set by hand to a value other than 0, so that a counter going back to 0 cannot be
        // confused with one going up to 6.
        s.Action.reset = 5;
        s.Tap(s.O.reset!);
        Assert.Equal(0, s.Action.reset);
        Assert.Empty(s.Action.exo3_color_choices);
        Assert.False(s.O.next!.interactable);
        UntilCountable(s);
        Count(s, 3);
        UntilColourable(s);
        Paint(s, 0, 0, 1);
        Assert.True(s.O.reset!.interactable);
        s.Action.reset = 3;
        s.Tap(s.O.reset!);
        Assert.Equal(0, s.Action.reset);
        s.Host.Step();
        Assert.Equal(new[] { -1, -1, -1, -1, -1, -1 }, Painted(s));
        Assert.Equal(-1, s.Action.exo3_currentColorIndex);
        // Painting works again at once with the first colour, without another count.
        Paint(s, 0, 0, 1);
        Assert.Equal(new[] { 0, 0, -1, -1, -1, -1 }, Painted(s));
    }

    [Fact]
    public void The_tutorial_plays_the_first_time_shows_both_steps_and_then_the_question()
    {
        // The action is not started by the stage because exo_3PlayingTuto has to be set before it
        // is added.
        using var s = Stage(start: false);
        Assert.True(s.O.doExo3Tutorial);
        // The mark is kept: the child's next exercise 3 starts without it.
        Assert.True(Game.Account.FS.Instance.MarkExo3Tutorial(s.Student.id!));
        var action = new StartExerciceAction { Exercice = ExerciseId.Exercise3, exo_3PlayingTuto = s.O.doExo3Tutorial, StopOnEnd = true };
        s.O.AddAction(action);
        Assert.True(s.Host.RunUntil(() => action.playing, 5));
        // The times below count from here: the first step at about 4 s, the second at about 18 s
        // and the end at about 46 s.
        var begun = s.Now;
        var tuto = s.O.exo3tuto!;
        Assert.True(tuto.gameObject.activeSelf);
        Assert.False(s.O.cardGroup!.gameObject.activeSelf);
        Assert.False(s.O.chrono!.gameObject.activeSelf);
        Assert.True(s.Host.RunUntil(() => tuto.GetBool("Step1"), 6));
        Assert.InRange(s.Now - begun, 3.9, 4.2);
        // Next becomes usable during the first step but is not pressed, so the second step must
        // arrive by itself.
        Assert.True(s.Host.RunUntil(() => s.O.next!.interactable, 10));
        Assert.True(s.Host.RunUntil(() => tuto.GetBool("Step2"), 6));
        Assert.InRange(s.Now - begun, 17.9, 18.2);
        Assert.True(s.Host.RunUntil(() => !tuto.gameObject.activeSelf, 30));
        Assert.InRange(s.Now - begun, 45.9, 46.2);
        // Just the first seven voices are compared, since the question that follows may speak too.
        Assert.Equal(new[] { "consignesyllabe", "pimbarello", "vo_a3_1_2", "pimbarello", "consignecolorier", "vo_a3_2_1", "pimbarello" },
            s.Audio.Voice.Take(7));
        Assert.True(s.Host.RunUntil(() => action.playing && action.exo3_colors.Count == 5, 2));
        Assert.True(s.O.cardGroup.gameObject.activeSelf);
        Assert.Equal("salade", action.word);
    }

    [Fact]
    public void Help_during_the_tutorial_ends_it_at_once_and_help_during_a_question_shows_it_again()
    {
        using var s = Stage();
        UntilCountable(s);
        s.Host.Step();
        Assert.True(s.O.help!.interactable);
        // Help replaces the question with the tutorial here; a second press, further down, ends it
        // and brings the question back.
        s.Tap(s.O.help!);
        Assert.True(s.Action.exo_3PlayingTuto);
        Assert.True(s.O.exo3tuto!.gameObject.activeSelf);
        // Five seconds are enough to pass the start of the first step, at about four, and too
        // short for the second.
        s.Host.RunFor(5);
        Assert.True(s.O.exo3tuto.GetBool("Step1"));
        Assert.True(s.O.help.interactable);
        s.Tap(s.O.help!);
        Assert.False(s.Action.exo_3PlayingTuto);
        Assert.False(s.O.exo3tuto.gameObject.activeSelf);
        Assert.True(s.O.cardGroup!.gameObject.activeSelf);
        UntilCountable(s);
        // The tutorial was stopped in its first step, so the second must not have been set once
        // the question is back.
        Assert.False(s.O.exo3tuto.GetBool("Step2"));
    }
}
