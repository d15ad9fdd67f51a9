/*
 * Plays one level through the same presses and drags a child would make, and throws
 * PlayThroughFailure when the game does not respond as expected. PlayFromMap chooses and starts a
 * level, then PlayLevel watches the orchestrator's current action, searching for objects or
 * calling PlayExercise until the end panel. PlayExercise waits for Ready and answers through
 * Cards, Colour with Paint, or Write, depending on the exercise. Both loops call HandleLostNetwork
 * first on each pass, because a lost-network popup can come up at any moment; its timer and
 * counters are shared across levels.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Activities;
using Pimbarello.Game.App;
using Pimbarello.Game.Levels;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Game.Writing;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Autoplay;

// A level as a child plays it: chosen on the map, started, walked, searched object by object, its four
// exercises answered with one wrong answer in each before the right ones, and left from the end panel.
public sealed partial class PlayThrough
{
    /// <summary>
    /// Expects the world map to be the panel on screen. World and level count from 0, while
    /// messages and picture names add 1: (1, 0) is reported as level 2.1.
    /// </summary>
    private void PlayFromMap(WorldScreen map, int world, int level, bool shots)
    {
        var button = map.worlds[world].levels[level].AccessibleButton ?? throw new PlayThroughFailure($"no button for level {world + 1}.{level + 1}");
        Click(button);
        Frames_(10);
        // Choosing and starting are separate presses. Checking the choice here catches a press
        // that missed, which would otherwise start whichever level was selected before.
        if (map.selectedlevelIndexes != (world, level)) throw new PlayThroughFailure($"{_step}: pressing level {world + 1}.{level + 1} did not choose it");
        Click(Find(Welcome.menuElements[Panels.World], "PlayButton"));
        var scene = LevelScenes.SceneName(world, level);
        Until(() => Rt.Scenes.ActiveSceneName == scene, "the level scene " + scene, 30);
        PlayLevel(world, level, shots);
    }

    /// <summary>
    /// Expects the level's scene to be active already; the collection's replay calls it directly,
    /// without the map. Returns once the menu scene is active again.
    /// </summary>
    private void PlayLevel(int world, int levelIndex, bool shots)
    {
        // One frame runs before the lookups by tag. They are not retried, so a missing tag or
        // component fails right here with a null reference.
        Frame();
        var manager = GameObject.FindWithTag(LevelManager.LEVEL_TAG)!.GetComponent<LevelManager>()!;
        var o = GameObject.FindWithTag(LevelManager.GAME_CONTROLLER_TAG)!.GetComponent<LevelOrchestrator>()!;
        var intro = GameObject.FindWithTag(LevelManager.INTRO_BUTTON_TAG)!.GetComponent<Button>()!;
        Until(() => intro.interactable, "the level's start button", 30);
        Shot($"level{world + 1}-intro");
        Click(intro);

        var exercises = new List<ExerciseId>();
        var searched = false;
        // Each pass does one thing and then looks at the state again, since a press or a frame may
        // have changed the current action. The lost-network check comes first so that nothing else
        // is pressed while its popup is up.
        while (o.CurrentAction is not FinishAction)
        {
            if (HandleLostNetwork()) continue;
            if (o.CurrentAction is StartExerciceAction exercise)
            {
                exercises.Add(exercise.Exercice);
                PlayExercise(o, exercise, world, levelIndex, shots);
                continue;
            }
            // Searches when the scenario waits for an object to be picked and nothing is running
            // or queued. Sorting on a boolean puts false first, so objects without an ItemTokem
            // come before the one that has it: with the token on the second of three, the taps go
            // first, third, second. If the potion is still not found afterwards, a later pass taps
            // them all again.
            if (manager.currentScenarioKey is { type: ScenarioKeyType.PickItem, init: true, done: false } key && o.CurrentAction == null && o.Pending.Count == 0
                && !manager.GetComponent<ItemPickerManager>()!.potionFound)
            {
                // The child taps what is there: the wrong objects first, then the one that holds the potion.
                var items = manager.CurrentScene.interactables.Where(i => (int)i.group == key.group).Select(i => manager.idMap![i.id])
                    .OrderBy(i => i.GetComponent<ItemTokem>() != null).ToList();
                RunFor(0.5f);
                if (shots && !searched) Shot($"level{world + 1}-search");
                searched = true;
                foreach (var item in items)
                {
                    // The objects live in world space, whereas presses are given in canvas
                    // coordinates. The position is converted just before each tap, so a camera or
                    // object that moved in between is followed.
                    Click(Camera.main!.WorldToCanvasPoint(item.transform.position));
                    RunFor(0.4f);
                }
                continue;
            }
            // Compares the game clock itself, not the time spent in this level, unlike the limit
            // in PlayExercise, which is counted from the exercise's start.
            if (Rt.Time.timeAsDouble > 3600) throw new PlayThroughFailure(_step + ": the level never reached its end panel");
            Frame();
        }
        // The whole sequence must match, in order and without repeats: 1, 2, 2, 3, 4 fails just as
        // a missing exercise does.
        ExerciseId[] all = [ExerciseId.Exercise1, ExerciseId.Exercise2, ExerciseId.Exercise3, ExerciseId.Exercise4];
        if (!exercises.SequenceEqual(all)) throw new PlayThroughFailure($"{_step}: the level played exercises {string.Join(", ", exercises)}");
        var finish = (FinishAction)o.CurrentAction;
        Until(() => o.finish!.GetBool("Show"), "the end panel", 30);
        RunFor(2.5f);
        Shot($"level{world + 1}-stars");
        var leave = o.finish!.gameObject.GetComponentsInChildren<Button>().First(b => b.name == FinishAction.FINISH);
        Until(() => leave.interactable && leave.gameObject.activeInHierarchy, "the end panel's button", 30);
        Click(leave);
        Until(() => Rt.Scenes.ActiveSceneName == SceneLoader.WELCOME, "the menu after the level", 30);
        _ = finish;
    }

    /// <summary>Answers every question of an exercise with presses and drags: the first one wrong, the others right.</summary>
    private void PlayExercise(LevelOrchestrator o, StartExerciceAction a, int world, int level, bool shots)
    {
        // Remembers the question object last seen. It is compared by reference, so a new object
        // counts as a new question even if its content is equal, and clears the answered flag.
        object? question = null;
        var answered = false;
        var wrongGiven = false;
        var rightGiven = 0;
        var shot = false;
        var limit = Rt.Time.timeAsDouble + 900;
        var number = (int)a.Exercice + 1;
        while (o.CurrentAction == a)
        {
            if (Rt.Time.timeAsDouble > limit)
                throw new PlayThroughFailure($"{_step}: exercise {number} of level {world + 1}.{level + 1} waits for an answer the child cannot give" + LastLogs());
            if (HandleLostNetwork()) continue;
            if (!ReferenceEquals(a.question, question) && Ready(o, a)) { question = a.question; answered = false; }
            // A question asked again after a wrong try is open for answering while the validate button is not.
            if (answered && Ready(o, a) && o.next is { interactable: false } && AskedAgain(a)) answered = false;
            if (a.playing && !a.finished && !answered && Ready(o, a))
            {
                if (shots && !shot) { Shot($"level{world + 1}-exercise{number}"); shot = true; }
                // False until a wrong answer has been given, then true for the rest of the
                // exercise: three attempts go wrong, right, right.
                var right = wrongGiven;
                if (a.Exercice == ExerciseId.Exercise4) Write(a.activity4!, right);
                else if (a.Exercice == ExerciseId.Exercise3) Colour(o, a, right);
                else foreach (var card in Cards(a, right)) { Click(card.GetComponent<CardLook>()!.face.gameObject); RunFor(0.3f); }
                if (right) rightGiven++;
                wrongGiven = true;
                answered = true;
                Answers.Add($"{world + 1}.{level + 1}: exercise {number} {(right ? "right" : "wrong")}");
                continue;
            }
            // Presses the next button after an answer, or when no question is open for answering.
            // While a question is open and unanswered the button is left alone, so an empty answer
            // is not validated.
            if (o.next is { interactable: true } next && next.gameObject.activeInHierarchy && (answered || !Ready(o, a)))
            {
                Click(next);
                RunFor(0.3f);
                continue;
            }
            Frame();
        }
        // An exercise that ends too early would otherwise pass unnoticed, without its wrong-answer
        // path or its right-answer path having been played.
        if (!wrongGiven || rightGiven == 0) throw new PlayThroughFailure($"{_step}: exercise {number} of level {world + 1}.{level + 1} ended before a wrong and a right answer");
    }

    /// <summary>Seconds the child waits before pressing "Réessayer" on the lost-network popup.</summary>
    public const float RETRY_AFTER = 20;

    /// <summary>
    /// Game time at which the current wait for the popup began; null when no wait is running.
    /// </summary>
    private double? _popupSince;

    /// <summary>Times the lost-network popup came up, and times the child pressed its retry button.</summary>
    public int NetworkPopups { get; private set; }
    public int Retries { get; private set; }

    /// <summary>
    /// With the lost-network popup up, the child waits a little and presses "Réessayer", again and again while the
    /// network stays away; false when no popup is up.
    /// </summary>
    private bool HandleLostNetwork()
    {
        var popup = GameObject.FindObjectOfType<Account.LostNetworkManager>();
        if (popup is not { IsShown: true })
        {
            _popupSince = null;
            return false;
        }
        // Starts the wait and counts the popup; the first one of the run is also pictured. As a
        // retry clears the timer, a popup still showing on the next call is counted again.
        if (_popupSince == null)
        {
            _popupSince = Rt.Time.timeAsDouble;
            if (NetworkPopups++ == 0) Shot("lost-network");
        }
        // Steps one frame at a time and returns true, so the caller's loop comes back here: a
        // popup first seen at 100 s is retried once the clock reaches 120 s.
        if (Rt.Time.timeAsDouble - _popupSince < RETRY_AFTER)
        {
            Frame();
            return true;
        }
        Click(popup.retryButton);
        Retries++;
        _popupSince = null;
        return true;
    }

    /// <summary>The question came back after a wrong try: nothing chosen or written on it.</summary>
    private static bool AskedAgain(StartExerciceAction a) => a.Exercice switch
    {
        ExerciseId.Exercise2 => a.cards.All(c => !c.Destroyed && !c.Selected && !c.IsLose && !c.IsWin),
        ExerciseId.Exercise3 or ExerciseId.Exercise4 => true,
        _ => false,
    };

    /// <summary>
    /// Tells whether the exercise's controls accept an answer now. The counts are tested because
    /// All is true for an empty list, which would make an exercise without its cards or colours
    /// look ready. Exercise 1 must also have finished speaking its instruction.
    /// </summary>
    private static bool Ready(LevelOrchestrator o, StartExerciceAction a)
    {
        if (a.Exercice == ExerciseId.Exercise4) return a.activity4 is { Interactable: true };
        if (a.Exercice == ExerciseId.Exercise3) return !a.exo_3PlayingTuto && a.exo3_colors.Count > 0 && a.exo3_colors.All(c => !c.Destroyed && c.button.interactable);
        if (a.Exercice is not (ExerciseId.Exercise1 or ExerciseId.Exercise2)) return false;
        if (a.cards.Count == 0 || !a.cards.All(c => !c.Destroyed && c.button.interactable)) return false;
        return a.Exercice != ExerciseId.Exercise1 || o.repeatInstructionAvailable && Sounds.Instance.isDirectiveFinished;
    }

    /// <summary>
    /// Gives the cards to press. Exercise 1 has two rows, so the wrong one is 1 minus the right
    /// one: answer in row 0, wrong card from row 1. Exercise 2 needs every answer card when right,
    /// and one card outside the answers when wrong.
    /// </summary>
    private static List<CardManager> Cards(StartExerciceAction a, bool right)
    {
        if (a.Exercice == ExerciseId.Exercise1)
        {
            var row = a.exo1_options.IndexOf(a.exo1_answer);
            var wanted = right ? row : 1 - row;
            return a.cards.Where(c => c.TmpValue == wanted).Take(1).ToList();
        }
        if (right) return a.exo2_answers.Where(p => p >= 0 && p < a.cards.Count).Select(p => a.cards[p]).ToList();
        return a.cards.Where(c => !a.exo2_answers.Contains(c.Id)).Take(1).ToList();
    }

    /// <summary>Counts the syllables on the colours (one short when wrong), validates, then paints each syllable with its colour.</summary>
    private void Colour(LevelOrchestrator o, StartExerciceAction a, bool right)
    {
        var syllables = a.exo3_answers.Length;
        // Three syllables give 3 when right and 2 when wrong. A single syllable cannot be one
        // short without pressing nothing, so its wrong count is 2.
        var count = right ? syllables : syllables > 1 ? syllables - 1 : 2;
        for (var i = 0; i < count && i < a.exo3_colors.Count; i++) Click(a.exo3_colors[i]);
        Click(o.next!);
        // The colours first serve for counting and then for painting; the drag component on the
        // first one marks the change. The list is read afresh on each check and again in Paint, so
        // replaced buttons are no problem. Only the count is ever wrong: the painting uses the
        // right answers in both cases.
        Until(() => a.exo3_colors.Count > 0 && a.exo3_colors[0].GetComponent<ColorDragEven>() != null && Sounds.Instance.isDirectiveFinished,
            "the colours ready to paint", 20);
        for (var i = 0; i < syllables; i++) Paint(a, i, a.exo3_answers[i]);
    }

    /// <summary>Drags a colour over letters with real pointer moves: along the colours' row, then up to each letter.</summary>
    private void Paint(StartExerciceAction a, int colour, int[] positions)
    {
        var last = a.exo3_colors[colour].rectTransform.worldRect.center;
        Rt.Events.Queue(PointerAction.Down, last, 0);
        Frame();
        // Turns the drag into two straight legs, since a diagonal could cross letters of another
        // syllable. From a colour at (100, 900) to a letter at (400, 300) the pointer goes through
        // (200, 900), (300, 900), (400, 900), then (400, 700), (400, 500), (400, 300). Positions
        // must hold at least one letter.
        var below = new Vector2(a.cards[positions[0]].rectTransform.worldRect.center.X, last.Y);
        for (var k = 1; k <= 3; k++) { Rt.Events.Queue(PointerAction.Move, Vector2.Lerp(last, below, k / 3f), 0); Frame(); }
        last = below;
        foreach (var p in positions)
        {
            var to = a.cards[p].rectTransform.worldRect.center;
            for (var k = 1; k <= 3; k++) { Rt.Events.Queue(PointerAction.Move, Vector2.Lerp(last, to, k / 3f), 0); Frame(); }
            last = to;
            RunFor(0.3f);
        }
        Rt.Events.Queue(PointerAction.Up, last, 0);
        Frame();
        RunFor(1.1f);
    }

    /// <summary>Drags the key of each letter of the dictated word onto its slot; a wrong try puts another letter first.</summary>
    private void Write(EncodingActivity activity, bool right)
    {
        var expected = activity.ExpectedWord;
        var first = true;
        for (var i = 0; i < expected.Length; i++)
        {
            // Letters already given keep their index in the word, so slot i still belongs to
            // letter i. Skipping them leaves the first flag set: with the first letter of "chat"
            // fixed, a wrong try misplaces the key for "h" and puts "a" and "t" correctly.
            if (activity.FixedChars != null && activity.FixedChars.Contains(i)) continue;
            var letter = expected[i].ToString();
            var keys = activity.keyboard.letters;
            var key = !right && first
                ? keys.First(k => !string.Equals(k.GetText(), letter, StringComparison.InvariantCultureIgnoreCase))
                : keys.FirstOrDefault(k => string.Equals(k.GetText(), letter, StringComparison.InvariantCultureIgnoreCase))
                    ?? throw new PlayThroughFailure($"{_step}: the keyboard has no key for \"{letter}\" of \"{expected}\"");
            first = false;
            Drag(key.rectTransform.worldRect.center, activity.findWord.findWordSlots[i].rectTransform.worldRect.center);
        }
    }
}
