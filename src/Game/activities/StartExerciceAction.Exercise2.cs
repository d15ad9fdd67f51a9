/*
 * Runs one question of exercise 2, from the checked word to the recorded answer.
 * ShowExercise2Question turns the positions to hide into the clip names it speaks and lays out the
 * word's cards; taps go to OnExo2Choice, which keeps exo2_choices and exo_cards in step as one
 * run. The next button then calls Exo2Validate, which records the choice and plays win or lose.
 * After a failure with a try left, Exo2ShowAnswer marks the right letters before Continue is
 * bound. Positions and card ids are compared directly, so both count letters from 0.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Pimbarello.Engine;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Activities;

// Exercise 2: hide, in a spoken word, the letters that make the sound. The choice is always a run of adjacent
// letters, grown and shrunk at its right end. Two tries; after a first failure the right letters are shown
// and the same question is asked again.
public sealed partial class StartExerciceAction
{
    public const string HAND_LEFT = "left";
    public const string HAND_RIGHT = "right";

    private static readonly ExerciseKind Exercise2Kind = new(
        ExerciseId.Exercise2,
        a => a.ShowExercise2Question(),
        o => o.scoreExo2,
        (o, score) => o.scoreExo2 = score,
        (_, r) => r.exercice2Good++,
        (r, elapsed) => { r.exercice2Time = elapsed; r.exo2Done = true; });

    public int exo2_id;
    public List<int> exo2_answers = new();
    public List<int> exo2_choices = new();
    public string exo2_hideChars = "";
    public string exo2_keepChars = "";
    public string exo2_hideHand = "";

    private bool ShowExercise2Question()
    {
        var o = O;
        if (question is not Tasks2 task || string.IsNullOrEmpty(task.word) || task.hidechar is not { Length: > 0 })
            throw new InvalidDataException("an exercise 2 question needs a word and the positions to hide");
        // Splits by code point, not by UTF-16 unit, so an accented letter written as one code
        // point is one position. The positions in hidechar and the cards' Id values must count the
        // same way.
        var letters = task.word.EnumerateRunes().Select(r => r.ToString()).ToArray();
        if (task.hidechar.Any(p => p < 0 || p >= letters.Length))
            throw new InvalidDataException("a position to hide lies outside the word " + task.word);

        exo2_id = task.id;
        exo2_answers.Clear();
        exo2_choices.Clear();
        exo_cards.Clear();
        o.colorGroup?.Clear();
        o.repeatInstructionAvailable = true;
        exo2_hideChars = "";

        if (o.tibo != null) o.tibo.sprite = o.tiboConfig.Explain;
        if (o.instructions != null) o.instructions.text = TEXT_EXO2;
        if (o.testNumber != null) o.testNumber.text = "2";
        var group = o.cardGroup!;
        group.group.constraint = GridConstraint.Flexible;
        group.SetGroupPosition(0, -38.02f);
        group.group.spacing = new Vector2(-43, 0);
        StartTimeLimit();
        if (o.next != null) o.next.interactable = false;
        ShowValidatePicture();

        word = task.word;
        // For "mouton" and positions 1 and 2, exo2_hideChars is "ou" and exo2_keepChars "mton",
        // which name the clips "mouton_ou" and "mouton_mton". The hidden letters join in the order
        // of hidechar, so that order is part of the clip name.
        foreach (var p in task.hidechar)
        {
            exo2_answers.Add(p);
            exo2_hideChars += letters[p];
        }
        exo2_keepChars = string.Concat(letters.Where((_, i) => !exo2_answers.Contains(i)));

        LayOutExercise2();

        // Below a score of 2 the full instruction is spoken, from then on only the word and its
        // hidden part. The number given to WaitAndFlash equals the word's place in the clip list,
        // 1 or 0.
        if (o.scoreExo2 < 2)
        {
            Sound.PlayDirective(null, Exo2Instruction());
            o.StartCoroutine(WaitAndFlash(1));
        }
        else
        {
            Sound.PlayDirective(null, word, word + "_" + exo2_hideChars);
            o.StartCoroutine(WaitAndFlash(0));
        }

        o.forceHelpToggle = false;
        o.helpAvailable = true;
        if (o.help != null) o.help.interactable = true;
        o.help?.onClick.RemoveAllListeners();
        exo2_hideHand = task.closehand ?? "";

        Bind(o.repeat, () =>
        {
            listenAgain++;
            Sound.PlayDirective(null, Exo2Instruction());
        });
        Bind(o.help, () => o.StartCoroutine(Exo2HandHelp(5f)));
        questiontimeStart = Now;
        return true;
    }

    private string[] Exo2Instruction() => new[] { "consignecacher_dans", word, "vo_a2_1_2", word + "_" + exo2_hideChars };

    private void LayOutExercise2()
    {
        var group = O.cardGroup!;
        group.values = new[] { word };
        cards = group.Init(CARD_AREA, ExerciseId.Exercise2, true);
        group.SetCallback(OnExo2Choice);
    }

    /// <summary>Shows the hand that closes on the sound's letters, for a while; a second press hides it.</summary>
    private IEnumerator Exo2HandHelp(float t)
    {
        var o = O;
        if (o.Hands == null) yield break;
        if (o.Hands.activeSelf) t = 0;
        else o.Hands.SetActive(true);
        var left = o.HandL?.GetComponent<Animator>();
        var right = o.HandR?.GetComponent<Animator>();
        // Both flags are cleared first, or the hand closed for an earlier question would stay
        // closed; a value other than left or right then closes neither.
        left?.SetBool("LTC", false);
        right?.SetBool("RTC", false);
        if (exo2_hideHand == HAND_LEFT) left?.SetBool("LTC", true);
        if (exo2_hideHand == HAND_RIGHT) right?.SetBool("RTC", true);
        yield return new WaitForSeconds(t);
        o.Hands.SetActive(false);
    }

    private bool MayChoose(CardManager card)
    {
        // With 1 and 2 chosen, card 3 extends the run and card 2 shortens it; 0, 1 and 4 are
        // refused. An empty run may begin anywhere.
        if (exo2_choices.Count == 0) return true;
        var last = exo2_choices[^1];
        return card.Id == last + 1 || card.Id == last;
    }

    private void OnExo2Choice(CardManager card, string letter)
    {
        var o = O;
        Sound.PlayEffet("Select3");
        // The card has already switched its Selected when this runs, so true means it was just
        // chosen. A refused tap switches it back, leaving card and lists in agreement.
        var allowed = MayChoose(card);
        if (card.Selected)
        {
            if (allowed)
            {
                exo2_choices.Add(card.Id);
                exo_cards.Add(card);
            }
            else
            {
                card.Selected = false;
                Sound.PlayEffet("sfx_error");
            }
        }
        else if (allowed)
        {
            exo2_choices.Remove(card.Id);
            exo_cards.Remove(card);
        }
        else
        {
            card.Selected = true;
            Sound.PlayEffet("sfx_error");
        }

        // Removed at each tap before it is added again: listeners that piled up would run
        // Exo2Validate several times and record the answer more than once.
        o.next?.onClick.RemoveAllListeners();
        if (exo_cards.Count == 0)
        {
            if (o.next != null) o.next.interactable = false;
        }
        else
        {
            if (o.next != null) o.next.interactable = true;
            o.next?.onClick.AddListener(Exo2Validate);
        }
        if (o.reset != null) o.reset.interactable = true;
        Bind(o.reset, Exo2Reset);
    }

    private void Exo2Reset()
    {
        reset++;
        exo2_choices.Clear();
        exo_cards.Clear();
        LayOutExercise2();
        if (O.next != null) O.next.interactable = false;
    }

    private void Exo2Validate()
    {
        var o = O;
        Sound.PlayEffet("Select3");
        if (o.next != null) o.next.interactable = false;
        o.cardGroup!.Deactivate();
        o.next?.onClick.RemoveAllListeners();

        // The record keeps these two keys this way round: "answered" the positions to hide, "expected" the choice.
        o.results.Exo2Answers.Add(new ExerciceAnswer
        {
            taskId = exo2_id,
            timeStart = questiontimeStart,
            timeEnd = Now,
            answered = JsonSerializer.Serialize(exo2_answers),
            expected = JsonSerializer.Serialize(exo2_choices),
            fullWord = word,
            reset = reset,
            listenAgain = listenAgain,
        });
        reset = 0;
        listenAgain = 0;

        // Order does not matter, only the same set. If the answer is 1 and 2, choosing 1 alone
        // passes the first test but fails on the count, and choosing 2 and 3 fails the first. This
        // works because a run holds no position twice.
        var wrong = exo2_choices.Any(c => !exo2_answers.Contains(c)) || exo2_choices.Count != exo2_answers.Count;
        if (wrong)
        {
            foreach (var c in exo_cards) c.IsLose = true;
            Lose();
            // The losing phrase is spoken only when the number of questions left is a multiple of
            // 3, such as 6, 3 or 0; a missing list counts as 0.
            var left = GameManager.questionManager?.Questions?.Count ?? 0;
            if (left % 3 == 0) Sound.PlayDirective(null, o.getRandomLose());
            // questionTries is read after Lose(). At 1 or more, the next button gets Continue only
            // once the answer has been shown, 2 s later; otherwise at once.
            if (questionTries >= 1) o.StartCoroutine(Exo2ShowAnswer());
            else o.next?.onClick.AddListener(Continue);
            o.StartCoroutine(Chrono_Next(5));
        }
        else
        {
            foreach (var c in exo_cards) c.IsWin = true;
            Win();
            Sound.PlayDirective(null, o.getRandomWin(), "vo_a2_2_3", "vo_a2_3_1", word + "_" + exo2_keepChars);
            o.next?.onClick.AddListener(Continue);
            o.StartCoroutine(Chrono_Next(8));
        }
        if (o.reset != null) o.reset.interactable = false;
        o.repeatInstructionAvailable = false;
        if (o.help != null) o.help.interactable = false;
    }

    /// <summary>After a first failure, shows which letters should have been hidden before the same question comes back.</summary>
    private IEnumerator Exo2ShowAnswer()
    {
        yield return new WaitForSeconds(2f);
        foreach (var card in cards)
        {
            // Two seconds have passed, so a card may be gone. Selected is set below only to show
            // the answer; exo2_choices is already recorded and stays as it was.
            if (card.Destroyed) continue;
            card.IsLose = false;
            card.Selected = exo2_answers.Contains(card.Id);
        }
        Bind(O.next, Continue);
    }
}
