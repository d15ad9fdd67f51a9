/*
 * Checks the pieces of the exercise screen one at a time: the card rows, the hourglass, the colour
 * buttons, and dragging and painting with a colour. Screen() opens the panel with no exercise
 * running. A test then sets the fields of a widget, calls Init where cards or colours are needed,
 * and steps the host so that layout and input take effect before it reads them. Dragging and
 * painting share static fields of ColorDragEven and OnEnterExer_3, which outlive a single screen.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Activities;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Activities;

public class WidgetTests
{
    /// <summary>The exercise screen shown, with no exercise running.</summary>
    private static ExerciseStage Screen()
    {
        var s = new ExerciseStage(ExerciseStage.Content(), ExerciseId.Exercise1, start: false);
        s.O.panel!.SetBool("Show", true);
        // Gives the panel one simulated second after it is told to show, before a test measures or
        // taps anything.
        s.Host.RunFor(1);
        return s;
    }

    /// <summary>
    /// Spells the active children in their order, with "_" for a spacer, so one string shows both
    /// the letters and the padding.
    /// </summary>
    private static string Layout(CardGroupManager group) =>
        string.Concat(group.panelCards.Children.Where(c => c.activeSelf).Select(c => c.name == "Spacer" ? "_" : c.GetComponent<CardManager>()!.Content));

    /// <summary>
    /// "loup" has 4 letters and "bouche" 6, so two spacers follow "loup" whether it comes first or
    /// second. Words of equal length get none.
    /// </summary>
    [Theory]
    [InlineData("loup", "bouche", "loup__bouche")]
    [InlineData("bouche", "loup", "boucheloup__")]
    [InlineData("chat", "lune", "chatlune")]
    public void Exercise_one_pads_the_shorter_word_so_both_rows_line_up(string first, string second, string laid)
    {
        using var s = Screen();
        var group = s.O.cardGroup!;
        group.values = new[] { first, second };
        // Two fixed rows share the cells equally: the 12 cells of "loup__bouche" fall six to a
        // row, while 10 without spacers would put the "b" of "bouche" in the first row.
        group.group.constraint = GridConstraint.FixedRowCount;
        group.group.constraintCount = 2;
        var cards = group.Init(Vector2.Zero, ExerciseId.Exercise1, false);
        Assert.Equal(laid, Layout(group));
        // The returned list leaves the spacers out. Ids run on from the first word into the
        // second, and TmpValue tells which word a card belongs to.
        Assert.Equal(Enumerable.Range(0, first.Length + second.Length), cards.Select(c => c.Id));
        Assert.Equal(Enumerable.Repeat(0, first.Length).Concat(Enumerable.Repeat(1, second.Length)), cards.Select(c => c.TmpValue));

        // The second row starts under the first letter of the first.
        s.Host.Step();
        var top = cards[0].rectTransform.worldRect;
        // With no spacers in the list, the index first.Length is the first letter of the second
        // word.
        var below = cards[first.Length].rectTransform.worldRect;
        Assert.Equal(top.x, below.x, 0.01f);
        // Y grows downwards here, so the lower row has the larger y; one unit of overlap is
        // tolerated.
        Assert.True(below.y > top.yMax - 1);
    }

    [Fact]
    public void Exercise_two_lays_one_word_without_spacers_and_a_new_layout_replaces_the_old()
    {
        using var s = Screen();
        var group = s.O.cardGroup!;
        group.values = new[] { "mouton" };
        var first = group.Init(Vector2.Zero, ExerciseId.Exercise2, true);
        group.values = new[] { "loup" };
        var second = group.Init(Vector2.Zero, ExerciseId.Exercise2, true);
        // The old cards are checked after a frame has passed, not straight after the second Init.
        s.Host.Step();
        Assert.Equal("loup", Layout(group));
        Assert.All(first, c => Assert.True(c.Destroyed));
        Assert.Equal(4, second.Count);
    }

    [Fact]
    public void A_card_that_is_not_available_stays_locked_after_the_voice_ends()
    {
        using var s = Screen();
        var group = s.O.cardGroup!;
        group.values = new[] { "loup" };
        var cards = group.Init(Vector2.Zero, ExerciseId.Exercise2, true);
        // A card can be clicked only when it is available and no directive is playing. The first
        // check shows the voice locking all four cards, the later ones show this flag keeping its
        // own card locked.
        cards[1].available = false;
        Sounds.Instance.PlayDirective(null, "son_ou");
        s.Host.Step();
        Assert.All(cards, c => Assert.False(c.Interactable));
        Assert.True(s.Host.RunUntil(() => Sounds.Instance.isDirectiveFinished, 5));
        // The cards follow the end of the voice on a frame, so one more step is needed before they
        // are read.
        s.Host.Step();
        Assert.True(cards[0].Interactable);
        Assert.False(cards[1].Interactable);
        s.Tap(cards[1]);
        Assert.False(cards[1].Selected);
        s.Tap(cards[0]);
        Assert.True(cards[0].Selected);
    }

    /// <summary>
    /// Both cards are tapped in turn. With a single choice the second tap takes the selection from
    /// the first card; with many, both stay selected.
    /// </summary>
    [Theory]
    [InlineData(ExerciseId.Exercise1, false, new[] { false, true })]
    [InlineData(ExerciseId.Exercise2, true, new[] { true, true })]
    [InlineData(ExerciseId.Exercise3, false, new[] { false, false })]
    [InlineData(ExerciseId.Exercise4, false, new[] { false, false })]
    public void A_tap_selects_one_card_or_toggles_many_and_changes_nothing_in_exercises_three_and_four(ExerciseId exercise, bool multi, bool[] selected)
    {
        using var s = Screen();
        var group = s.O.cardGroup!;
        group.values = new[] { "ou" };
        var cards = group.Init(Vector2.Zero, exercise, multi);
        s.Host.Step();
        s.Tap(cards[0]);
        s.Tap(cards[1]);
        Assert.Equal(selected, cards.Select(c => c.Selected));
    }

    /// <summary>
    /// The time left is rounded up to a whole second: 90 - 0.5 = 89.5 reads 1'30", and the last 0.1
    /// s still reads 0'01".
    /// </summary>
    [Theory]
    [InlineData(90f, 0.5f, "1'30\"")]
    [InlineData(90f, 89.9f, "0'01\"")]
    [InlineData(65f, 0f, "1'05\"")]
    [InlineData(600f, 1f, "9'59\"")]
    public void The_hourglass_label_shows_the_whole_seconds_left(float duration, float current, string label)
    {
        using var s = Screen();
        var chrono = s.O.chrono!;
        chrono.Duration = duration;
        chrono.CurrentTime = current;
        // A very short step refreshes the label without changing its second: 65 - 0.0001 still
        // rounds up to 65.
        s.Host.Step(0.0001f);
        Assert.Equal(label, chrono.Label.text);
    }

    [Fact]
    public void The_hourglass_sand_moves_from_the_top_to_the_bottom_and_stops_when_time_is_up()
    {
        using var s = Screen();
        var chrono = s.O.chrono!;
        chrono.ResetChrono();
        chrono.Duration = 4;
        s.Host.RunFor(1f);
        // After 1 s of 4, three quarters of the full height of 54 is left on top, that is 40.5.
        Assert.InRange(chrono.Top.sizeDelta.Y, 54 * 0.75f - 0.5f, 54 * 0.75f + 0.5f);
        // A plain quarter of 54 would be 13.5, but a little over 14.5 is expected, here and for
        // the top at 3 s: a small heap does not follow the straight proportion.
        Assert.InRange(chrono.Bottom.sizeDelta.Y, 14.5f, 14.6f);
        s.Host.RunFor(2f);
        Assert.InRange(chrono.Bottom.sizeDelta.Y, 54 * 0.75f - 0.5f, 54 * 0.75f + 0.5f);
        Assert.InRange(chrono.Top.sizeDelta.Y, 14.5f, 14.6f);
        // Brings the total to 4.1 s, just past the duration of 4.
        s.Host.RunFor(1.1f);
        Assert.False(chrono.Top.gameObject.activeSelf);
        Assert.False(chrono.Drip.activeSelf);
        Assert.True(chrono.HasRunOut);
    }

    /// <summary>
    /// A code that is not known gives the same blue as "b".
    /// </summary>
    [Theory]
    [InlineData("b", 0f, 0f, 1f)]
    [InlineData("y", 1f, 0.92156863f, 0.015686275f)]
    [InlineData("m", 1f, 0f, 1f)]
    [InlineData("?", 0f, 0f, 1f)]
    public void Colour_buttons_take_the_colour_of_their_code(string code, float r, float g, float b)
    {
        using var s = Screen();
        var colours = s.O.colorGroup!;
        // The tested code comes second, after "r", which is why its button has index and Id 1.
        colours.values = new[] { "r", code };
        var made = colours.Init(new Vector2(120, 120));
        Assert.Equal(new Color(r, g, b, 1), made[1].Content);
        Assert.Equal(1, made[1].Id);
        Assert.Equal(new Vector2(120, 120), made[1].rectTransform.sizeDelta);
    }

    [Fact]
    public void A_colour_two_places_ahead_of_the_current_one_cannot_be_dragged()
    {
        using var s = Screen();
        var colours = s.O.colorGroup!;
        colours.values = new[] { "r", "g", "b" };
        var made = colours.Init(new Vector2(120, 120));
        // This exercise is never started; it only tells the drag handlers that the current colour
        // is 0, so colour 1 may be dragged and colour 2 may not.
        var exercise = new StartExerciceAction { Exercice = ExerciseId.Exercise3, exo3_currentColorIndex = 0 };
        for (var i = 0; i < made.Count; i++)
        {
            // Takes the handler already on the button if there is one, so that a button does not
            // end up with two.
            var drag = made[i].GetComponent<ColorDragEven>() ?? made[i].AddComponent<ColorDragEven>();
            drag.exercice = exercise;
            drag.index = i;
        }
        s.Host.Step();
        var far = made[2].rectTransform.worldRect.center;
        var origin = made[2].rectTransform.anchoredPosition;
        s.Host.PointerDown(far);
        // A frame runs between pointer events so that each one is handled before the next arrives.
        s.Host.Step();
        s.Host.PointerMove(far + new Vector2(0, -200));
        s.Host.Step();
        Assert.False(ColorDragEven.isOnDrag);
        Assert.Equal(origin, made[2].rectTransform.anchoredPosition);
        s.Host.PointerUp(far + new Vector2(0, -200));
        s.Host.Step();

        var next = made[1].rectTransform.worldRect.center;
        s.Host.PointerDown(next);
        s.Host.Step();
        s.Host.PointerMove(next + new Vector2(0, -200));
        s.Host.Step();
        Assert.True(ColorDragEven.isOnDrag);
        Assert.Equal(made[1].Content, ColorDragEven.colorDrag);
        Assert.Equal(1, ColorDragEven.indexDrag);
        // The colour stays under the finger through the row's own layout, however the pointer moves.
        foreach (var step in new[] { new Vector2(37, -150), new Vector2(-260, -320), new Vector2(5, -400) })
        {
            s.Host.PointerMove(next + step);
            s.Host.Step();
            Assert.Equal(next + step, made[1].rectTransform.worldRect.center);
        }
        s.Host.PointerUp(next + new Vector2(0, -200));
        s.Host.Step();
        Assert.False(ColorDragEven.isOnDrag);
        // Let go away from any letter, the colour returns to the place it was taken from.
        Assert.Equal(next, made[1].rectTransform.worldRect.center);
    }

    [Fact]
    public void Letters_are_painted_in_order_and_the_last_one_may_be_painted_again()
    {
        using var s = Screen();
        var group = s.O.cardGroup!;
        var painted = new List<(int Id, bool Ok, int Colour)>();
        group.callbackExo3 = (card, ok, colour) => painted.Add((card.Id, ok, colour));
        group.values = new[] { "ami" };
        var cards = group.Init(Vector2.Zero, ExerciseId.Exercise3, false);
        group.AddScriptExo3();
        // Static, so a value left by another test would carry over. With -1 no letter has been
        // painted yet and the next one due is letter 0.
        OnEnterExer_3.indexPreviousCaractere = -1;
        // The drag is set up through the static fields, with no pointer pressed, so the test
        // covers painting alone.
        ColorDragEven.isOnDrag = true;
        ColorDragEven.colorDrag = Color.Hex("FF0000");
        ColorDragEven.indexDrag = 0;
        s.Host.Step();

        void Hover(CardManager card)
        {
            // The pointer leaves the card first; without this, a second hover over the same letter
            // would not count as entering it again.
            s.Host.PointerMove(new Vector2(5, 5));
            s.Host.Step();
            s.Host.PointerMove(card.GetComponent<CardLook>()!.face.rectTransform.worldRect.center);
            s.Host.Step();
            s.Host.RunFor(1.05f);
        }

        Hover(cards[1]);
        Hover(cards[0]);
        Hover(cards[0]);
        Hover(cards[1]);
        // Letter 1 is refused while letter 0 is unpainted. Letter 0 is then accepted twice, as the
        // last one painted, and letter 1 is accepted as the next.
        Assert.Equal(new[] { (1, false, 0), (0, true, 0), (0, true, 0), (1, true, 0) }, painted);
        Assert.Equal(Color.Hex("FF0000"), cards[0].button.normalColor);
        Assert.Equal(Color.white, cards[2].button.normalColor);
    }
}
