using System.Collections;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Game.Writing;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Activities;

/// <summary>
/// Feeds a level scene's queue with one exercise once the child pressed the intro panel's start button, as
/// the level scenario does. With a script ("right" or "wrong") it also plays one answer itself, with real
/// pointer presses on the start button, the cards and the validate button, so the screen can be looked at
/// after a right or a wrong answer.
/// </summary>
public sealed class ExerciseDemo : Component
{
    /// <summary>"right" and "wrong" answer the first question; "help" opens the exercise's help, "exit" the exit
    /// dialog, and "sync" shows the panel the results post keeps up while it waits. Exercise 3: "tutorial" plays
    /// the tutorial first, "step2" counts right and paints two syllables. Exercise 4: "half" writes half the
    /// word, "lower" and "cursive" first switch the keyboard to small letters or to cursive.</summary>
    public static readonly IReadOnlyList<string> Scripts = new[] { "right", "wrong", "help", "exit", "sync", "tutorial", "step2", "half", "lower", "cursive" };

    /// <summary>
    /// Seconds after the scene opened before a scripted answer is given, when the question is answerable by
    /// then: with fixed frame times the answer then always falls on the same frame, whatever the sounds last.
    /// </summary>
    public const float ANSWER_AT = 12f;

    public ExerciseId exercise { get; set; }
    public string? script { get; set; }
    public StartExerciceAction? action { get; private set; }

    private LevelOrchestrator _orchestrator = null!;

    public override void Start()
    {
        _orchestrator = GetComponent<LevelOrchestrator>()!;
        var start = _orchestrator.IntroPanel?.GetComponentInChildren<Button>();
        start?.onClick.AddListener(Begin);
        if (start == null) Begin();
        if (script != null) StartCoroutine(Play(start));
    }

    private void Begin()
    {
        if (action != null) return;
        // The first exercise 3 of a child starts with the tutorial; a scripted run shows the screen it asks for.
        var tutorial = exercise == ExerciseId.Exercise3 && (script == "tutorial" || script == null && _orchestrator.doExo3Tutorial);
        action = new StartExerciceAction { Exercice = exercise, StopOnEnd = true, exo_3PlayingTuto = tutorial };
        _orchestrator.AddAction(action);
    }

    private IEnumerator Play(Button? start)
    {
        var opened = Time.time;
        yield return new WaitForSeconds(0.5f);
        if (start != null) Tap(start.gameObject);
        if (script == "tutorial") yield break;
        yield return new WaitUntil(() => action is { playing: true } && CardsReady());
        yield return new WaitForSeconds(0.3f);
        yield return new WaitUntil(() => Time.time - opened >= ANSWER_AT - TapsBefore() * (TAP_GAP + DragSeconds()));
        switch (script)
        {
            case "help":
                yield return new WaitUntil(() => _orchestrator.help is { interactable: true });
                Tap(_orchestrator.help!.gameObject);
                yield break;
            case "exit":
                if (_orchestrator.quit != null) Tap(_orchestrator.quit.gameObject);
                yield break;
            case "sync":
                _orchestrator.panelSync?.SetActive(true);
                yield break;
        }
        var right = script is "right" or "step2";
        if (exercise == ExerciseId.Exercise3)
        {
            yield return PlayExercise3(right);
            yield break;
        }
        if (exercise == ExerciseId.Exercise4)
        {
            if (script is "lower" or "cursive")
            {
                Tap(action!.activity4!.keyboard.modeButton!.gameObject);
                yield return new WaitForSeconds(TAP_GAP);
                if (script == "cursive") Tap(action.activity4.keyboard.modeButton!.gameObject);
                yield return new WaitForSeconds(TAP_GAP);
            }
            var moves = ChooseLetters(action!, right || script is "half" or "lower" or "cursive");
            if (script is "half" or "lower" or "cursive") moves = moves.Take((moves.Count + 1) / 2).ToList();
            foreach (var (key, slot) in moves)
            {
                yield return DragKey(key, slot);
                yield return new WaitForSeconds(TAP_GAP);
            }
            if (script is "half" or "lower" or "cursive") yield break;
            if (_orchestrator.next != null) Tap(_orchestrator.next.gameObject);
            Debug.Log("Exercise demo: answered " + script + " at frame " + Time.frameCount);
            yield break;
        }
        foreach (var card in ChooseCards(action!, right))
        {
            Tap(card.button.gameObject.GetComponent<CardLook>()!.face.gameObject);
            yield return new WaitForSeconds(TAP_GAP);
        }
        if (_orchestrator.next != null) Tap(_orchestrator.next.gameObject);
        Debug.Log("Exercise demo: answered " + script + " at frame " + Time.frameCount);
    }

    private const float TAP_GAP = 0.4f;
    /// <summary>Frames a dragged letter takes: press, five moves, release.</summary>
    private const int DRAG_FRAMES = 7;

    private float DragSeconds() => exercise == ExerciseId.Exercise4 ? DRAG_FRAMES * Time.deltaTime : 0;

    /// <summary>Card taps before the validation, so the validation itself lands at <see cref="ANSWER_AT"/>.</summary>
    private int TapsBefore() => script is not ("right" or "wrong" or "step2") ? 0
        : exercise == ExerciseId.Exercise3 ? Exo3Count(action!, script != "wrong")
        : exercise == ExerciseId.Exercise4 ? ChooseLetters(action!, script == "right").Count()
        : ChooseCards(action!, script == "right").Count();

    private bool CardsReady()
    {
        if (exercise == ExerciseId.Exercise4) return action!.activity4 is { Interactable: true };
        if (exercise == ExerciseId.Exercise3)
            return !action!.exo_3PlayingTuto && action.exo3_colors.Count > 0 && action.exo3_colors.All(c => !c.Destroyed && c.button.interactable);
        var cards = action!.cards;
        if (cards.Count == 0 || !cards.All(c => !c.Destroyed && c.button.interactable)) return false;
        // Exercise 1 listens to the cards only once both words and the instruction were spoken.
        return exercise != ExerciseId.Exercise1 || _orchestrator.repeatInstructionAvailable && Sounds.Instance.isDirectiveFinished;
    }

    private static IEnumerable<CardManager> ChooseCards(StartExerciceAction a, bool right)
    {
        if (a.Exercice == ExerciseId.Exercise1)
        {
            var row = a.exo1_options.IndexOf(a.exo1_answer);
            var wanted = right ? row : 1 - row;
            return a.cards.Where(c => c.TmpValue == wanted).Take(1);
        }
        if (right) return a.exo2_answers.Select(p => a.cards[p]);
        var outside = a.cards.FirstOrDefault(c => !a.exo2_answers.Contains(c.Id));
        return outside == null ? Array.Empty<CardManager>() : new[] { outside };
    }

    /// <summary>How many colours the demo taps: one per syllable, or one too few (one too many for a one-syllable word).</summary>
    private static int Exo3Count(StartExerciceAction a, bool right) =>
        right ? a.exo3_answers.Length : a.exo3_answers.Length > 1 ? a.exo3_answers.Length - 1 : 2;

    /// <summary>
    /// Counts the syllables with taps on the colours and validates; with "right" and "step2" then paints the
    /// syllables (two for "step2") by dragging each colour over its letters, and validates the colouring.
    /// </summary>
    private IEnumerator PlayExercise3(bool right)
    {
        var a = action!;
        for (var i = 0; i < Exo3Count(a, right) && i < a.exo3_colors.Count; i++)
        {
            Tap(a.exo3_colors[i].gameObject);
            yield return new WaitForSeconds(TAP_GAP);
        }
        if (_orchestrator.next != null) Tap(_orchestrator.next.gameObject);
        Debug.Log("Exercise demo: answered " + script + " at frame " + Time.frameCount);
        if (!right) yield break;

        yield return new WaitUntil(() => a.exo3_colors.Count > 0 && a.exo3_colors[0].GetComponent<ColorDragEven>() != null
            && a.exo3_colors[0].button.interactable && Sounds.Instance.isDirectiveFinished);
        var syllables = script == "step2" ? Math.Min(2, a.exo3_answers.Length) : a.exo3_answers.Length;
        for (var s = 0; s < syllables; s++)
        {
            var from = a.exo3_colors[s].rectTransform.worldRect.center;
            Runtime.Events.Queue(PointerAction.Down, from);
            yield return null;
            // Along the colours' row, then straight up, so no other letter is crossed on the way.
            var last = new Vector2(a.cards[a.exo3_answers[s][0]].rectTransform.worldRect.center.X, from.Y);
            for (var k = 1; k <= 4; k++)
            {
                Runtime.Events.Queue(PointerAction.Move, Vector2.Lerp(from, last, k / 4f));
                yield return null;
            }
            foreach (var p in a.exo3_answers[s])
            {
                var to = a.cards[p].rectTransform.worldRect.center;
                for (var k = 1; k <= 4; k++)
                {
                    Runtime.Events.Queue(PointerAction.Move, Vector2.Lerp(last, to, k / 4f));
                    yield return null;
                }
                last = to;
                yield return new WaitForSeconds(0.35f);
            }
            Runtime.Events.Queue(PointerAction.Up, last);
            // Each letter takes its paint a second after the colour reached it.
            yield return new WaitForSeconds(1.2f);
        }
        if (script == "step2") yield break;
        yield return new WaitUntil(() => _orchestrator.next is { interactable: true });
        Tap(_orchestrator.next!.gameObject);
    }

    /// <summary>
    /// The key to drag onto each slot still to fill: the right letters, or for a wrong answer a letter the
    /// word does not have in the first free slot.
    /// </summary>
    private static List<(KeyboardLetter Key, FindWordSlot Slot)> ChooseLetters(StartExerciceAction a, bool right)
    {
        var activity = a.activity4!;
        var expected = activity.ExpectedWord;
        var fixedChars = activity.FixedChars ?? Array.Empty<int>();
        var moves = new List<(KeyboardLetter, FindWordSlot)>();
        for (var i = 0; i < expected.Length; i++)
        {
            if (Array.IndexOf(fixedChars, i) >= 0) continue;
            var letter = expected[i].ToString();
            if (!right && moves.Count == 0) letter = activity.keyboard.letters.Select(k => k.GetText()).First(t => !expected.Contains(t, StringComparison.OrdinalIgnoreCase));
            var key = activity.keyboard.letters.FirstOrDefault(k => string.Equals(k.GetText(), letter, StringComparison.InvariantCultureIgnoreCase));
            if (key != null) moves.Add((key, activity.findWord.findWordSlots[i]));
        }
        return moves;
    }

    /// <summary>Presses a key, moves over a few frames and lets go over the slot, through the event system.</summary>
    private IEnumerator DragKey(KeyboardLetter key, FindWordSlot slot)
    {
        var from = key.rectTransform.worldRect.center;
        var to = slot.rectTransform.worldRect.center;
        Runtime.Events.Queue(PointerAction.Down, from);
        yield return null;
        for (var i = 1; i <= 5; i++)
        {
            Runtime.Events.Queue(PointerAction.Move, Vector2.Lerp(from, to, i / 5f));
            yield return null;
        }
        Runtime.Events.Queue(PointerAction.Up, to);
        yield return null;
    }

    /// <summary>A press and release over the middle of the object, through the event system.</summary>
    private void Tap(GameObject target)
    {
        var centre = target.rectTransform!.worldRect.center;
        Runtime.Events.Queue(PointerAction.Down, centre);
        Runtime.Events.Queue(PointerAction.Up, centre);
    }
}
