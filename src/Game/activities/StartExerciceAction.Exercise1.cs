/*
 * Runs one question of exercise 1, from the shuffled layout to the recorded answer.
 * ShowExercise1Question lays out both words and starts Exo1Presentation, which speaks them and
 * then hooks OnExo1Choice to the cards. A choice enables the next button, which leads to
 * Exo1Validate; a reset lays the cards out again and waits for another choice. The fields describe
 * the current question and are shared by these steps; TmpValue on a card is the row of its word,
 * the index in exo1_options.
 */
using System.Collections;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Activities;

// Exercise 1: in which of two spoken words is the sound heard? The words are two rows of letter cards; a tap
// on a letter chooses its whole word. One try per question.
public sealed partial class StartExerciceAction
{
    /// <summary>Sounds whose instruction gets a third, explaining sound ("vo_a1_" + the sound).</summary>
    public static readonly IReadOnlyList<string> extraExo1StepPhonemes = new[] { "o", "e", "è" };

    public static readonly Vector2 CARD_AREA = new(1500, 520);

    private static readonly ExerciseKind Exercise1Kind = new(
        ExerciseId.Exercise1,
        a => a.ShowExercise1Question(),
        o => o.scoreExo1,
        (o, score) => o.scoreExo1 = score,
        (a, r) =>
        {
            // A first choice kept to the end is what the record counts as found.
            if (a.exo1_restart == 0) r.exercice1Good++;
            a.exo1_restart = 0;
        },
        (r, elapsed) => { r.exercice1Time = elapsed; r.exo1Done = true; });

    public int exo1_id;
    public string exo1_answer = "";
    public List<string> exo1_options = new();
    public string exo1_choices = "";
    public string? exo1_letter;
    /// <summary>
    /// Changes of mind in the current question: each tap after the first, even on the same word,
    /// and each reset add one. exo1_letter survives a reset, so tap, reset, tap gives 2.
    /// Exercise1Kind counts the answer as found only when this is 0.
    /// </summary>
    public int exo1_restart;
    public string phonetic = "";

    private bool ShowExercise1Question()
    {
        var o = O;
        if (question is not Tasks1 task || string.IsNullOrEmpty(task.trueword) || string.IsNullOrEmpty(task.falseword))
            throw new InvalidDataException("an exercise 1 question needs a true word and a false word");

        questionMaxTries = 1;
        exo1_id = task.id;
        o.repeatInstructionAvailable = true;
        exo_cards.Clear();
        o.colorGroup?.Clear();

        var group = o.cardGroup!;
        group.group.constraint = GridConstraint.FixedRowCount;
        group.group.constraintCount = 2;
        group.SetGroupPosition(0, -38.02f);
        group.group.spacing = new Vector2(-43, 30);
        if (o.tibo != null) o.tibo.sprite = o.tiboConfig.Explain;
        if (o.instructions != null) o.instructions.text = TEXT_EXO1;
        if (o.testNumber != null) o.testNumber.text = "1";
        StartTimeLimit();
        if (o.next != null) o.next.interactable = false;
        ShowValidatePicture();

        exo1_answer = task.trueword;
        exo1_options = new List<string> { task.trueword, task.falseword };
        var n = exo1_options.Count;
        // Shuffles in place. With two words there is one pass: k = 0 swaps them, k = 1 leaves
        // them, so the true word can land in either row.
        while (n > 1)
        {
            var k = Engine.Random.Range(0, n);
            n--;
            (exo1_options[k], exo1_options[n]) = (exo1_options[n], exo1_options[k]);
        }

        // The cards must exist before the presentation starts, as FlashRow walks them; the row
        // order is also the order of speaking.
        LayOutExercise1();
        o.StartCoroutine(Exo1Presentation(2f, false));

        o.forceHelpToggle = true;
        o.helpAvailable = true;
        if (o.help != null) o.help.interactable = true;
        Bind(o.help, () => o.StartCoroutine(Exo1Help(5f)));
        phonetic = GameManager.Phonetic();

        if (o.reset != null) o.reset.interactable = false;
        exo1_letter = null;
        exo1_restart = 0;

        Bind(o.repeat, () =>
        {
            if (o.repeat != null) o.repeat.interactable = false;
            listenAgain++;
            o.StartCoroutine(Exo1Presentation(2f, true));
        });
        return true;
    }

    private void LayOutExercise1()
    {
        var group = O.cardGroup!;
        group.values = exo1_options.ToArray();
        cards = group.Init(CARD_AREA, ExerciseId.Exercise1, false);
    }

    /// <summary>Speaks each word while its row blinks, then the instruction; only then do taps choose.</summary>
    private IEnumerator Exo1Presentation(float w, bool repeat)
    {
        var o = O;
        if (o.repeat != null) o.repeat.interactable = false;
        o.repeatInstructionAvailable = false;
        yield return new WaitForSeconds(1f);

        FlashRow(0);
        // Held off while the two words are spoken and turned back on before the instruction, so
        // that the end of a word is not taken for the end of the instruction.
        Sound.SetDirectiveFinishedAtEnd = false;
        Sound.PlayDirective(null, exo1_options[0]);
        yield return new WaitForSeconds(w);

        FlashRow(1);
        Sound.PlayDirective(null, exo1_options[1]);
        yield return new WaitForSeconds(2f);

        Sound.SetDirectiveFinishedAtEnd = true;
        FlashRow(-1);
        o.repeatInstructionAvailable = true;

        // The full instruction is spoken on a repeat or while the score is below 2. Otherwise
        // nothing more plays that could report an end, so the flag is set by hand.
        if (repeat || o.scoreExo1 < 2)
        {
            var names = new List<string> { "vo_a1_2", GameManager.Phonetic() };
            var selected = GlobalGameState.SelectedPhoneme.phoneme;
            if (selected != null && extraExo1StepPhonemes.Contains(selected)) names.Add("vo_a1_" + selected);
            Sound.PlayDirective(null, names.ToArray());
        }
        else Sound.isDirectiveFinished = true;

        // The answer time starts here, after the waits of 1 + 2 + 2 s, and starts again after a
        // repeat.
        questiontimeStart = Now;
        o.cardGroup!.SetCallback(OnExo1Choice);
    }

    private void FlashRow(int row)
    {
        // Row −1 matches neither word, so it stops the blinking. The presentation waits between
        // calls, and a card may be gone by then, hence the Destroyed test.
        foreach (var card in cards) if (!card.Destroyed) card.Flash(card.TmpValue == row);
    }

    /// <summary>Shows the sound's letters, in print and in cursive, for a while; a second press hides them.</summary>
    private IEnumerator Exo1Help(float t)
    {
        var panel = O.panelHelp;
        if (panel == null) yield break;
        if (panel.activeSelf) t = 0;
        else panel.SetActive(true);
        // Slicing an empty string with [..1] would throw, hence the test. "ou" gives "Ou" in
        // children 0 and 2, "ou" in 1 and 3.
        var capital = phonetic.Length == 0 ? "" : phonetic[..1].ToUpperInvariant() + phonetic[1..].ToLowerInvariant();
        var lower = phonetic.ToLowerInvariant();
        for (var i = 0; i < 4 && i < panel.Children.Count; i++)
            if (panel.Children[i].GetComponent<Text>() is { } text) text.text = i % 2 == 0 ? capital : lower;
        yield return new WaitForSeconds(t);
        panel.SetActive(false);
    }

    private void OnExo1Choice(CardManager card, string letter)
    {
        var o = O;
        Sound.PlayEffet("Select3");
        exo_cards.Clear();
        exo1_choices = "";
        // Rebuilds the choice from nothing at each tap. The contents are joined in the order of
        // cards, and Exo1Validate compares the result with the true word exactly, case included,
        // so that order must be the reading order.
        foreach (var c in cards)
        {
            if (c.TmpValue == card.TmpValue)
            {
                c.Selected = true;
                exo1_choices += c.Content;
                exo_cards.Add(c);
            }
            else c.Selected = false;
        }
        if (exo1_letter != null) exo1_restart++;
        exo1_letter = letter;

        if (o.next != null) o.next.interactable = true;
        Bind(o.next, Exo1Validate);
        if (o.reset != null) o.reset.interactable = true;
        Bind(o.reset, Exo1Reset);
    }

    private void Exo1Reset()
    {
        var o = O;
        exo1_choices = "";
        reset++;
        exo_cards.Clear();
        // The new cards carry no choice and the callback has to be set again; the next button
        // stays off until one is tapped.
        LayOutExercise1();
        o.cardGroup!.SetCallback(OnExo1Choice);
        if (o.next != null) o.next.interactable = false;
        exo1_restart++;
    }

    private void Exo1Validate()
    {
        var o = O;
        Sound.PlayEffet("Select3");
        if (o.next != null) o.next.interactable = false;
        o.cardGroup!.Deactivate();
        o.next?.onClick.RemoveAllListeners();

        o.results.Exo1Answers.Add(new ExerciceAnswer
        {
            taskId = exo1_id,
            timeStart = questiontimeStart,
            timeEnd = Now,
            answered = exo1_choices,
            expected = exo1_answer,
            repeat = exo1_restart,
            reset = reset,
            listenAgain = listenAgain,
            selectedLetter = exo1_letter,
        });
        // These two counters belong to the answer just recorded and start again for the next.
        // exo1_restart is left as it is, because Exercise1Kind tests it for the found count.
        reset = 0;
        listenAgain = 0;

        float wait;
        if (string.Equals(exo1_answer, exo1_choices, StringComparison.Ordinal))
        {
            foreach (var c in exo_cards) c.IsWin = true;
            Win();
            Sound.PlayDirective(null, o.getRandomWin());
            wait = 2f;
        }
        else
        {
            foreach (var c in exo_cards) c.IsLose = true;
            Lose();
            Sound.PlayDirective(null, exo1_answer, o.getRandomLose());
            // The letters of the sound blink in both words, to show where it was heard.
            var sound = (GlobalGameState.SelectedPhoneme.phoneme ?? "").ToUpperInvariant();
            // Each card is tested by itself, ignoring case: with the sound "ou", cards o and u
            // blink in either word.
            foreach (var c in cards) c.Flash(sound.Contains(c.Content.ToUpperInvariant(), StringComparison.Ordinal));
            wait = 4f;
        }

        o.StartCoroutine(Chrono_Next(wait));
        o.next?.onClick.AddListener(Continue);
        if (o.reset != null) o.reset.interactable = false;
        o.repeatInstructionAvailable = false;
        if (o.help != null) o.help.interactable = false;
    }
}
