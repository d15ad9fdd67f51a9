/*
 * Drives an exercise from its first question to its end with right answers, reading the solution
 * from the action and entering it through the host's pointer. PlayRight loops over wait, answer,
 * validate and go on, and hands the gestures of exercises 3 and 4 to Paint and Write. Paint and
 * Write can also be called alone once the matching step is on screen. The stage's host must be
 * running the same action that is passed in, since time moves forward just through that host.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Activities;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Activities;

/// <summary>Plays any of the four exercises with right answers, through real taps and drags, as a child would.</summary>
internal static class ExercisePlayer
{
    /// <summary>Answers every question right and goes on until the exercise is over; returns the number of answers.</summary>
    public static int PlayRight(ExerciseStage s, StartExerciceAction a)
    {
        var answered = 0;
        while (!a.finished)
        {
            Assert.True(s.Host.RunUntil(() => a.playing && Answerable(s, a), 60), "exercise " + ((int)a.Exercice + 1) + " never became answerable");
            switch (a.Exercice)
            {
                case ExerciseId.Exercise1:
                    // A card's TmpValue is the row of its word, so any card of the right row will
                    // do; one tap selects the whole word.
                    s.Tap(a.cards.First(c => c.TmpValue == a.exo1_options.IndexOf(a.exo1_answer)));
                    break;
                case ExerciseId.Exercise2:
                    foreach (var p in a.exo2_answers) s.Tap(a.cards[p]);
                    break;
                case ExerciseId.Exercise3:
                    // The counting step: one colour per syllable, tapped from index 0 upwards
                    // because a colour tapped out of turn is refused.
                    for (var i = 0; i < a.exo3_answers.Length; i++) s.Host.Click(a.exo3_colors[i]);
                    s.Tap(s.O.next!);
                    // The drag component on the first colour marks the start of the colouring
                    // step; painting before it appears would do nothing.
                    Assert.True(s.Host.RunUntil(() => a.exo3_colors[0].GetComponent<ColorDragEven>() != null && Sounds.Instance.isDirectiveFinished, 10));
                    for (var i = 0; i < a.exo3_answers.Length; i++) Paint(s, a, i, a.exo3_answers[i]);
                    break;
                case ExerciseId.Exercise4:
                    Write(s, a);
                    break;
            }
            Assert.True(s.O.next!.interactable, "the answer could not be validated");
            s.Tap(s.O.next!);
            answered++;
            // The first press validated the answer. Next must come back before the second press
            // can move on to the following question or end the exercise.
            Assert.True(s.Host.RunUntil(() => s.O.next!.interactable, 20), "next never came back");
            s.Tap(s.O.next!);
            // Stops an endless loop: the twentieth answer fails the test.
            Assert.True(answered < 20, "the exercise never ended");
        }
        return answered;
    }

    /// <summary>
    /// The Count checks matter because All is true for an empty list, and the Destroyed checks
    /// reject cards left over from the previous question. Exercise 1 also waits for the voice, and
    /// exercise 3 for the end of its tutorial.
    /// </summary>
    private static bool Answerable(ExerciseStage s, StartExerciceAction a) => a.Exercice switch
    {
        ExerciseId.Exercise1 => a.cards.Count > 0 && a.cards.All(c => !c.Destroyed && c.button.interactable) && s.O.repeatInstructionAvailable && Sounds.Instance.isDirectiveFinished,
        ExerciseId.Exercise2 => a.cards.Count > 0 && a.cards.All(c => !c.Destroyed && c.button.interactable),
        ExerciseId.Exercise3 => !a.exo_3PlayingTuto && a.exo3_colors.Count > 0 && a.exo3_colors.All(c => !c.Destroyed && c.button.interactable),
        _ => a.activity4 is { Interactable: true },
    };

    /// <summary>Drags a colour over letters with real pointer moves, and lets each paint dry.</summary>
    public static void Paint(ExerciseStage s, StartExerciceAction a, int colour, params int[] positions)
    {
        // At least one position is required, since the first one decides the column the pointer
        // moves to before going up.
        var last = a.exo3_colors[colour].rectTransform.worldRect.center;
        s.Host.PointerDown(last);
        s.Host.Step();
        // Along the colours' row first, then straight up: the way to the first letter crosses no other letter.
        var below = new Vector2(a.cards[positions[0]].rectTransform.worldRect.center.X, last.Y);
        for (var k = 1; k <= 3; k++) { s.Host.PointerMove(Vector2.Lerp(last, below, k / 3f)); s.Host.Step(); }
        last = below;
        foreach (var p in positions)
        {
            var to = a.cards[p].rectTransform.worldRect.center;
            // The pointer goes straight from letter to letter, so cards lying between two
            // positions are crossed as well. List neighbours in order, such as 0, 1, 2.
            for (var k = 1; k <= 3; k++) { s.Host.PointerMove(Vector2.Lerp(last, to, k / 3f)); s.Host.Step(); }
            last = to;
            s.Host.RunFor(0.3f);
        }
        s.Host.PointerUp(last);
        s.Host.Step();
        s.Host.RunFor(1.1f);
    }

    /// <summary>Drags the key of each letter still to write onto its slot.</summary>
    public static void Write(ExerciseStage s, StartExerciceAction a)
    {
        var activity = a.activity4!;
        var expected = activity.ExpectedWord;
        for (var i = 0; i < expected.Length; i++)
        {
            // These slots are already filled in by the question and need no key.
            if (activity.FixedChars != null && activity.FixedChars.Contains(i)) continue;
            // Case is ignored but accents are not, so "é" needs its own key. First throws if the
            // keyboard lacks the letter.
            var key = activity.keyboard.letters.First(k => string.Equals(k.GetText(), expected[i].ToString(), StringComparison.InvariantCultureIgnoreCase));
            s.Host.Drag(key.rectTransform.worldRect.center, activity.findWord.findWordSlots[i].rectTransform.worldRect.center);
        }
    }
}
