/*
 * Connects the syllable exercise to the shared frame through Exercise3Kind, whose show callback
 * Execute runs whenever playing is false. ShowExercise3Question checks and lays out the word; on a
 * first try, OnExo3Colour and Exo3CountValidate lead to BeginExo3Step2, after which OnExo3Paint
 * collects the colouring that Exo3ColouringValidate records and passes to Win or Lose. Both steps
 * use the same Next, Reset and Repeat buttons, so each step must rebind them. The painting order
 * depends on exo3_currentColorIndex together with the static ColorDragEven.indexDrag. The tutorial
 * is a coroutine that hides the widgets and hands back by clearing playing, which has the question
 * laid out again.
 */
using System.Collections;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Activities;

// Exercise 3: find the syllables of a spoken word and colour each with its own colour. Step 1 counts them
// (one colour tapped per syllable, in the fixed order); step 2 drags the colours over the letters, syllable
// after syllable from the start of the word. Two tries; a second try starts at step 2. A tutorial shows both
// steps on the mascot's name, by itself the first time and from the help button at any time.
public sealed partial class StartExerciceAction
{
    /// <summary>The colour codes, in the order the syllables take them.</summary>
    public static readonly IReadOnlyList<string> EXO3_COLORS = new[] { "b", "g", "m", "y", "r" };
    public static readonly Vector2 EXO3_COLOR_SIZE = new(100, 150);
    public static readonly Vector2 EXO3_CARD_SIZE = new(145, 198);
    public const string TUTORIAL_WORD = "pimbarello";

    /// <summary>
    /// While the tutorial flag is set, the show callback starts the tutorial first, and
    /// ShowExercise3Question then stops after setting the texts. The score callbacks let Win and
    /// Lose work without knowing which exercise is running.
    /// </summary>
    private static readonly ExerciseKind Exercise3Kind = new(
        ExerciseId.Exercise3,
        a =>
        {
            if (a.exo_3PlayingTuto) a.StartExercise3Tutorial();
            return a.ShowExercise3Question();
        },
        o => o.scoreExo3,
        (o, score) => o.scoreExo3 = score,
        (_, r) => r.exercice3Good++,
        (r, elapsed) => { r.exercice3Time = elapsed; r.exo3Done = true; });

    public int exo3_id;
    /// <summary>
    /// One array per syllable, holding the positions of its letters in the word. The outer index is
    /// also the index of the colour that syllable must get.
    /// </summary>
    public int[][] exo3_answers = Array.Empty<int[]>();
    /// <summary>
    /// Ids of the colours tapped in step 1. Since taps are accepted only in order, the list runs 0,
    /// 1, 2… and its Count is the child's syllable count.
    /// </summary>
    public List<int> exo3_color_choices = new();
    /// <summary>
    /// Id of the one colour button that step 1 accepts next.
    /// </summary>
    public int exo3_orderAutorize;
    public List<ColorManager> exo3_colors = new();
    private Coroutine? _tutorial;

    private int Syllables => exo3_answers.Length;

    /// <summary>
    /// Returning true tells Execute the question is on screen; an InvalidDataException is caught
    /// there and closes the exercise through EndWithoutContent.
    /// </summary>
    private bool ShowExercise3Question()
    {
        var o = O;
        if (question is not Tasks3 task || string.IsNullOrEmpty(task.word) || task.sylpos is not { Length: > 0 } sylpos)
            throw new InvalidDataException("an exercise 3 question needs a word and its syllables");
        var length = task.word.Length;
        var positions = sylpos.SelectMany(p => p ?? Array.Empty<int>()).ToList();
        // As many positions as letters, no repeats and none out of range together mean that each
        // letter belongs to exactly one syllable. For "pimbarello", {0,1,2} {3,4} {5,6} {7,8,9}
        // passes: 10 positions for 10 letters. The colour limit keeps EXO3_COLORS[s] within range
        // when the answer is shown.
        if (sylpos.Length > EXO3_COLORS.Count || positions.Count != length || positions.Distinct().Count() != length || positions.Any(p => p < 0 || p >= length))
            throw new InvalidDataException("the syllables of " + task.word + " do not cover its letters once each, in at most " + EXO3_COLORS.Count + " colours");

        exo3_id = task.id;
        if (o.instructions != null) o.instructions.text = TEXT_EXO3;
        if (o.testNumber != null) o.testNumber.text = "3";
        // During the tutorial nothing is laid out, but true is still returned, because false would
        // end the exercise as having no content. The real layout comes when EndExercise3Tutorial
        // clears both flags and Execute calls the show callback again.
        if (exo_3PlayingTuto) return true;

        exo_cards.Clear();
        exo3_color_choices.Clear();
        exo3_orderAutorize = 0;
        o.repeatInstructionAvailable = true;
        o.helpAvailable = true;
        if (o.tibo != null) o.tibo.sprite = o.tiboConfig.Explain;
        StartTimeLimit();

        word = task.word;
        exo3_answers = sylpos;
        var group = o.cardGroup!;
        group.group.spacing = new Vector2(-43, 0);
        group.group.constraint = GridConstraint.Flexible;
        group.SetGroupPosition(0, 16.49f);
        LayOutExercise3(CARD_AREA);

        // NextQuestion puts questionTries back to 0, so 0 means a first try, also when the
        // question is shown again after the tutorial. A second try keeps the existing colour
        // buttons, which Exo3ColouringValidate has already made ready with PrepareColouring.
        if (questionTries == 0)
        {
            LayOutColours();
            // The full instruction is spoken until two answers have been right; after that only
            // the word is said. The letters flash after 6 seconds in the first case, leaving time
            // for the longer speech, and without delay in the second.
            if (o.scoreExo3 < 2)
            {
                Sound.PlayDirective(null, "vo_a3_1_2", word);
                o.StartCoroutine(WaitAndFlash(6));
            }
            else
            {
                Sound.PlayDirective(null, word);
                o.StartCoroutine(WaitAndFlash(0));
            }
        }
        else if (o.scoreExo3 < 2) Sound.PlayDirective(null, "vo_a3_2_1", word);
        else Sound.PlayDirective(null, word);

        if (o.next != null) o.next.interactable = false;
        ShowValidatePicture();
        Bind(o.repeat, () =>
        {
            listenAgain++;
            if (questionTries != 0) Sound.PlayDirective(null, "vo_a3_2_1", word);
            else Sound.PlayDirective(null, "vo_a3_1_2", word);
        });
        // The clock starts at layout, so the time spent listening to the instruction counts in the
        // recorded duration.
        questiontimeStart = Now;
        Bind(o.help, StartExercise3Tutorial);
        return true;
    }

    private void LayOutExercise3(Vector2 size)
    {
        var group = O.cardGroup!;
        group.values = new[] { word };
        cards = group.Init(size, ExerciseId.Exercise3, true);
        group.AddScriptExo3();
        group.callbackExo3 = OnExo3Paint;
    }

    /// <summary>
    /// All five colours are offered whatever the word, so the palette gives no hint of the number
    /// of syllables.
    /// </summary>
    private void LayOutColours()
    {
        var colours = O.colorGroup!;
        colours.values = EXO3_COLORS.ToArray();
        exo3_colors = colours.Init(EXO3_COLOR_SIZE);
        colours.SetCallback(OnExo3Colour);
    }

    // ---- Step 1: counting ----

    private void OnExo3Colour(ColorManager button, Color colour)
    {
        var o = O;
        // Only the next colour in line is accepted. After colour 0 the expected id is 1, so
        // tapping 0 again or jumping to 2 plays the error sound and changes nothing.
        if (button.Id != exo3_orderAutorize)
        {
            Sound.PlayEffet("sfx_error");
            return;
        }
        exo3_orderAutorize = button.Id + 1;
        button.ChangeButtonImage();
        exo3_color_choices.Add(button.Id);
        if (o.next != null) o.next.interactable = true;
        Bind(o.next, Exo3CountValidate);
        Sound.PlayEffet("sfx_ballon_01");
        if (o.reset != null) o.reset.interactable = true;
        Bind(o.reset, Exo3ColourReset);
    }

    private void Exo3ColourReset()
    {
        exo3_orderAutorize = 0;
        // The record counts the undoing of a colouring, not of a count: the counter starts again.
        reset = 0;
        exo3_color_choices.Clear();
        if (O.next != null) O.next.interactable = false;
        LayOutColours();
    }

    /// <summary>
    /// Right or wrong, the count leads to step 2 and costs no try, since Lose is not called here.
    /// Next, Reset and Repeat are cut off first so that the counting handlers cannot run during the
    /// correction.
    /// </summary>
    private void Exo3CountValidate()
    {
        var o = O;
        o.reset?.onClick.RemoveAllListeners();
        if (o.reset != null) o.reset.interactable = false;
        if (o.next != null) o.next.interactable = false;
        o.repeat?.onClick.RemoveAllListeners();
        if (exo3_color_choices.Count == Syllables)
        {
            Sound.PlayEffet("sfx_success");
            BeginExo3Step2();
        }
        else
        {
            Sound.PlayEffet("sfx_error");
            o.StartCoroutine(Exo3CountCorrection());
        }
    }

    /// <summary>Says the word again and lights one colour per syllable, one after another, then goes on colouring.</summary>
    private IEnumerator Exo3CountCorrection()
    {
        Sound.PlayDirective(null, word);
        foreach (var button in exo3_colors) button.Reset();
        // Each syllable takes half a second, followed by a two-second pause: three syllables make
        // 3.5 seconds before colouring starts.
        for (var i = 0; i < Syllables && i < exo3_colors.Count; i++)
        {
            exo3_colors[i].ChangeButtonImage();
            Sound.PlayEffet("sfx_ballon_01");
            yield return new WaitForSeconds(0.5f);
        }
        yield return new WaitForSeconds(2f);
        BeginExo3Step2();
    }

    // ---- Step 2: colouring ----

    private void BeginExo3Step2()
    {
        var o = O;
        PrepareColouring();
        Bind(o.repeat, () =>
        {
            listenAgain++;
            Sound.PlayDirective(null, "vo_a3_2_1", word);
        });
        if (o.scoreExo3 <= 1) Sound.PlayDirective(null, "vo_a3_2_1", word);
    }

    /// <summary>
    /// Makes the colour buttons draggable and puts the painting order back to its start. It runs on
    /// entering step 2, after a colouring reset and after a wrong answer, so it has to be
    /// repeatable on the same buttons.
    /// </summary>
    private void PrepareColouring()
    {
        exo3_currentColorIndex = -1;
        // This index is static and outlives the cards, so it has to be cleared along with the
        // colour index.
        OnEnterExer_3.indexPreviousCaractere = -1;
        for (var i = 0; i < exo3_colors.Count; i++)
        {
            var button = exo3_colors[i];
            if (button.Destroyed) continue;
            if (i < Syllables)
            {
                // Drops the step 1 click handler; otherwise a tap on a colour would still be
                // counted.
                button.button.onClick.RemoveAllListeners();
                button.ChangeButtonImage();
                // Reuses the drag component if the button already has one, so repeated calls do
                // not stack several on it.
                var drag = button.GetComponent<ColorDragEven>() ?? button.AddComponent<ColorDragEven>();
                drag.index = i;
                drag.exercice = this;
                // With the current index just set to -1, this leaves only colour 0 usable;
                // OnExo3Paint opens the others one at a time.
                button.button.interactable = i <= exo3_currentColorIndex + 1;
            }
            else
            {
                button.button.interactable = false;
                button.image.color = Color.black;
            }
        }
    }

    /// <summary>
    /// Called by the card group when a colour lands on a letter. It stores the colour index in
    /// TmpValue, which is what validation compares with the syllable index.
    /// </summary>
    private void OnExo3Paint(CardManager card, bool authorised, int colorIndex)
    {
        var o = O;
        if (!authorised) return;
        card.TmpValue = colorIndex;
        card.Selected = true;
        // Next opens once every letter is painted, whatever the colours; whether they are right is
        // checked only on validation.
        if (cards.All(c => c.Selected))
        {
            Bind(o.next, Exo3ColouringValidate);
            if (o.next != null) o.next.interactable = true;
        }
        if (o.reset != null) o.reset.interactable = true;
        Bind(o.reset, Exo3ColouringReset);
        // The order advances only when the colour dragged is the one following the current one.
        // After colour 1 is first used, colours 1 and 2 are usable and 0 is locked, so going back
        // to an earlier syllable takes a reset.
        if (ColorDragEven.indexDrag == exo3_currentColorIndex + 1)
        {
            exo3_currentColorIndex = ColorDragEven.indexDrag;
            for (var i = 0; i < Syllables && i < exo3_colors.Count; i++)
                exo3_colors[i].button.interactable = exo3_currentColorIndex <= i && i <= exo3_currentColorIndex + 1;
        }
        Sound.PlayEffet("Paint1");
    }

    private void Exo3ColouringReset()
    {
        reset = 0;
        exo_cards.Clear();
        LayOutExercise3(EXO3_CARD_SIZE);
        PrepareColouring();
    }

    private void Exo3ColouringValidate()
    {
        var o = O;
        if (o.next != null) o.next.interactable = false;
        // Right only if each letter of syllable s bears colour s; a correct split painted in other
        // colours is still wrong.
        var right = true;
        for (var s = 0; s < Syllables; s++)
            foreach (var p in exo3_answers[s])
                if (cards[p].TmpValue != s) right = false;

        var answer = new ExerciceAnswer
        {
            taskId = exo3_id,
            timeStart = questiontimeStart,
            timeEnd = Now,
            fullWord = word,
            syllabeCount = exo3_color_choices.Count,
            sylpos = exo3_answers,
            reset = reset,
            listenAgain = listenAgain,
        };
        // If the grouping fails with one of these exceptions, the answer is still recorded without
        // it and the child gets the usual feedback.
        try { answer.syllabes = PaintedGrouping(); }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            o.debug.LogError("StartExerciceAction: the colouring of " + word + " cannot be recorded: " + ex.Message);
        }

        if (right)
        {
            Sound.PlayEffet("sfx_success");
            foreach (var card in cards)
            {
                card.button.normalColor = Color.white;
                card.button.disabledColor = Color.white;
                card.IsWin = true;
            }
            Win();
            Sound.PlayDirective(null, o.getRandomWin());
            if (o.next != null) o.next.interactable = true;
        }
        else
        {
            Sound.PlayEffet("sfx_error");
            for (var s = 0; s < Syllables; s++)
                foreach (var p in exo3_answers[s])
                    if (cards[p].TmpValue != s) cards[p].IsLose = true;
            // Readies the colours for a second try here, because ShowExercise3Question does not
            // rebuild them when questionTries is above 0.
            PrepareColouring();
            Lose();
            Sound.PlayDirective(null, o.getRandomLose());
            o.StartCoroutine(Exo3ShowAnswer());
            o.StartCoroutine(Chrono_Next(4));
        }
        o.results.Exo3Answers.Add(answer);

        reset = 0;
        listenAgain = 0;
        o.cardGroup!.Deactivate();
        if (o.reset != null) o.reset.interactable = false;
        o.repeatInstructionAvailable = false;
        // Replaces the validation handler, so the next tap moves on instead of recording the same
        // answer twice. Next is usable at once after a right answer and after 4 seconds following
        // a wrong one.
        Bind(o.next, Continue);
    }

    /// <summary>For each colour painted, from the left, the positions that bear it.</summary>
    private int[][] PaintedGrouping()
    {
        // Remembers the colours by first appearance from the left, which may differ from their
        // index order. Letters painted 1, 1, 0, 1 give {0,1,3} then {2}.
        var order = new List<int>();
        var groups = new Dictionary<int, List<int>>();
        for (var p = 0; p < cards.Count; p++)
        {
            var value = cards[p].TmpValue;
            if (!groups.TryGetValue(value, out var list))
            {
                groups[value] = list = new List<int>();
                order.Add(value);
            }
            list.Add(p);
        }
        return order.Select(v => groups[v].ToArray()).ToArray();
    }

    /// <summary>After a wrong colouring, paints the right colours letter by letter.</summary>
    private IEnumerator Exo3ShowAnswer()
    {
        // The child's own colouring stays visible for two seconds, then each letter takes 0.2
        // seconds: a ten-letter word is done after 4 seconds.
        yield return new WaitForSeconds(2f);
        for (var s = 0; s < Syllables; s++)
        {
            var colour = ColorGroupManager.getColor(EXO3_COLORS[s]);
            foreach (var p in exo3_answers[s])
            {
                var card = cards[p];
                if (card.Destroyed) continue;
                card.Selected = false;
                card.IsLose = false;
                yield return new WaitForSeconds(0.2f);
                // Checked again because the card may have been removed during the wait.
                if (card.Destroyed) continue;
                card.Selected = true;
                card.button.normalColor = colour;
                card.button.disabledColor = colour;
            }
        }
    }

    // ---- The tutorial ----

    private void StartExercise3Tutorial()
    {
        // A second request while the tutorial runs is ignored, so two sequences never drive the
        // same animation.
        if (_tutorial is { IsRunning: true }) return;
        exo_3PlayingTuto = true;
        _tutorial = O.StartCoroutine(Exo3Tutorial());
    }

    /// <summary>Shows both steps on the mascot's name: a hand taps the colours, validates, then paints the syllables.</summary>
    private IEnumerator Exo3Tutorial()
    {
        var o = O;
        if (o.exo3tuto != null)
        {
            o.exo3tuto.SetBool("Step1", false);
            o.exo3tuto.SetBool("Step2", false);
            o.exo3tuto.gameObject.SetActive(true);
        }
        ShowExerciseWidgets(false);
        o.repeatInstructionAvailable = false;
        o.helpAvailable = false;
        if (o.next != null) o.next.interactable = false;
        o.forceHelpToggle = true;
        Bind(o.help, CancelExercise3Tutorial);
        yield return WaitForEndOfFrame.Instance;

        // The sequence is paced by fixed waits, not by the end of the sounds, and lasts about 46
        // seconds. Changing a recording or an animation means adjusting the matching wait.
        Sound.PlayDirective(null, "consignesyllabe", TUTORIAL_WORD, "vo_a3_1_2", TUTORIAL_WORD);
        yield return new WaitForSeconds(4f);
        o.exo3tuto?.SetBool("Step1", true);
        yield return new WaitForSeconds(9f);
        if (o.next != null) o.next.interactable = true;
        ShowValidatePicture();
        yield return new WaitForSeconds(3f);
        if (o.next != null) o.next.interactable = false;
        Sound.PlayDirective(null, "consignecolorier", "vo_a3_2_1", TUTORIAL_WORD);
        yield return new WaitForSeconds(2f);
        o.exo3tuto?.SetBool("Step2", true);
        yield return new WaitForSeconds(25f);
        if (o.next != null) o.next.interactable = true;
        yield return new WaitForSeconds(3f);
        EndExercise3Tutorial();
    }

    private void CancelExercise3Tutorial()
    {
        // Stops all the coroutines of the orchestrator, not just the tutorial, which then cannot
        // reach its own ending; hence the direct call that follows.
        O.StopAllCoroutines();
        EndExercise3Tutorial();
    }

    private void EndExercise3Tutorial()
    {
        var o = O;
        o.forceHelpToggle = false;
        ShowExerciseWidgets(true);
        o.exo3tuto?.gameObject.SetActive(false);
        if (o.next != null) o.next.interactable = false;
        o.next?.onClick.RemoveAllListeners();
        // Clearing playing makes the next Execute show the question again, with the flag below
        // cleared so that it is laid out for real. Taps or paint from before the tutorial are
        // dropped, and a first try starts again at counting.
        playing = false;
        exo_3PlayingTuto = false;
    }

    private void ShowExerciseWidgets(bool shown)
    {
        var o = O;
        o.cardGroup?.gameObject.SetActive(shown);
        o.colorGroup?.gameObject.SetActive(shown);
        o.chrono?.gameObject.SetActive(shown);
        o.chrono?.Label?.gameObject.SetActive(shown);
    }
}
