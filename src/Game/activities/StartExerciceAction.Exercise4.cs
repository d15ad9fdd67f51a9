/*
 * Connects the dictation to the shared frame through Exercise4Kind, with the writing itself left
 * to an EncodingActivity. ShowExercise4Question creates that activity for the first word and
 * reuses it for later ones; filled slots lead to Exo4OnSlotsFilled, then Exo4Validate records the
 * answer and calls Win or Lose. Writing is locked while a directive plays and unlocked by its end
 * callback. The help level is kept in exo4_helpLevel between questions, and RemoveExercise4Writing
 * destroys the activity when the exercise ends.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Session;
using Pimbarello.Game.Writing;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Activities;

// Exercise 4: a dictation. The word is spoken and the child writes it with the on-screen keyboard. The help
// starts at its highest level and goes down one level after each right answer, up one after a wrong one.
// Two tries; after a wrong answer the right spelling is revealed letter by letter.
public sealed partial class StartExerciceAction
{
    public const string EXO4_INSTRUCTION = "vo_a4_1";

    /// <summary>
    /// The last callback is BeforeEnd, which End runs before it records the time.
    /// </summary>
    private static readonly ExerciseKind Exercise4Kind = new(
        ExerciseId.Exercise4,
        a => a.ShowExercise4Question(),
        o => o.scoreExo4,
        (o, score) => o.scoreExo4 = score,
        (_, r) => r.exercice4Good++,
        (r, elapsed) => { r.exercice4Time = elapsed; r.exo4Done = true; },
        a => a.RemoveExercise4Writing());

    public int exo4_id;
    public EncodingActivity? activity4;
    public EncodingActivity.HelpLevel exo4_helpLevel = EncodingActivity.HelpLevel.ThirdLevel;

    private bool ShowExercise4Question()
    {
        var o = O;
        if (question is not Tasks4 task || task.word is not { Length: > 0 } parts || parts.Any(string.IsNullOrEmpty))
            throw new InvalidDataException("an exercise 4 question needs the word's parts");
        var length = string.Concat(parts).Length;
        // Positions count through the joined parts, not within one part: "ch" and "at" give length
        // 4, so 3 is accepted and 4 is refused. Execute catches the exception and closes the
        // exercise.
        if (task.fixedchar != null && task.fixedchar.Any(i => i < 0 || i >= length))
            throw new InvalidDataException("a letter shown written lies outside the word " + string.Concat(parts));
        if (o.encodingActivityParent == null) throw new InvalidDataException("the exercise screen has no room for writing");

        exo4_id = task.id;
        if (o.instructions != null) o.instructions.text = TEXT_EXO4;
        if (o.testNumber != null) o.testNumber.text = "4";
        o.colorGroup?.Clear();
        if (o.tibo != null) o.tibo.sprite = o.tiboConfig.Explain;
        StartTimeLimit();
        exo_cards.Clear();
        o.cardGroup?.Clear();
        cards = new List<CardManager>();

        // The handlers are attached only on creation. Attaching them for each question would run
        // them several times per event, and listenAgain would then count one tap more than once.
        if (activity4 == null)
        {
            activity4 = o.encodingActivityTemplate.Instantiate<EncodingActivity>(o.encodingActivityParent);
            activity4.Initialize(KeyboardLayout.Activity);
            activity4.OnSlotsFilled += Exo4OnSlotsFilled;
            activity4.OnImageClic += () => Exo4Replay(false);
            exo4_helpLevel = EncodingActivity.HelpLevel.ThirdLevel;
        }
        var activity = activity4;
        activity.Interactable = false;
        activity.HelpState = exo4_helpLevel;
        activity.SetWord(parts, task.sounds, task.fixedchar);

        // Captures the local variable, not the field, so a directive that ends after activity4 was
        // set to null still has an object to work on.
        void Listen() => activity.Interactable = true;
        if (o.scoreExo4 < 2) Sound.PlayDirective(Listen, EXO4_INSTRUCTION, activity.WordSound);
        else Sound.PlayDirective(Listen, activity.WordSound);

        if (o.next != null) o.next.interactable = false;
        ShowValidatePicture();
        o.helpAvailable = false;
        o.repeatInstructionAvailable = true;
        Bind(o.repeat, () => Exo4Replay(true));
        questiontimeStart = Now;
        return true;
    }

    /// <summary>Says the word again (with the instruction, or alone after a tap on its picture); the child writes again after.</summary>
    private void Exo4Replay(bool withInstruction)
    {
        var activity = activity4;
        if (activity == null) return;
        // Counts taps on the repeat button and on the picture alike, until the next validation
        // records the total.
        listenAgain++;
        activity.Interactable = false;
        void Listen() => activity.Interactable = true;
        if (withInstruction) Sound.PlayDirective(Listen, EXO4_INSTRUCTION, activity.WordSound);
        else Sound.PlayDirective(Listen, activity.WordSound);
    }

    /// <summary>
    /// Only opens Next; the spelling is read again from the activity on validation, so letters
    /// changed in between count. Bind replaces the handler, so filling the slots several times does
    /// not stack validations.
    /// </summary>
    private void Exo4OnSlotsFilled(string written)
    {
        O.debug.Log("Exo4_OnSlotsFilled with " + written);
        if (O.next != null) O.next.interactable = true;
        Bind(O.next, Exo4Validate);
    }

    private void Exo4Validate()
    {
        var o = O;
        var activity = activity4!;
        activity.Interactable = false;
        Sound.PlayEffet("Select3");
        if (o.next != null) o.next.interactable = false;
        // Removes this method as a handler before Continue is added below; otherwise the next tap
        // would validate again.
        o.next?.onClick.RemoveAllListeners();

        // Recorded before the help level moves, so the record holds the level the child actually
        // wrote with.
        o.results.Exo4Answers.Add(new ExerciceAnswer
        {
            taskId = exo4_id,
            timeStart = questiontimeStart,
            timeEnd = Now,
            answered = activity.FilledWord.ToLowerInvariant(),
            expected = activity.ExpectedWord,
            helpLevel = (int)activity.HelpState,
            fixedChars = activity.FixedChars,
            listenAgain = listenAgain,
        });
        listenAgain = 0;

        if (activity.IsCorrect())
        {
            Win();
            // Stops at 0: a right answer at level 0 stays there. ShowExercise4Question passes the
            // new level on to the next word.
            exo4_helpLevel = (EncodingActivity.HelpLevel)Math.Max((int)exo4_helpLevel - 1, 0);
            activity.HelpState = exo4_helpLevel;
            Sound.PlayDirective(() => { if (o.next != null) o.next.interactable = true; }, o.getRandomWin());
            if (o.reset != null) o.reset.interactable = false;
        }
        else
        {
            exo4_helpLevel = (EncodingActivity.HelpLevel)Math.Min((int)exo4_helpLevel + 1, (int)EncodingActivity.HelpLevel.ThirdLevel);
            activity.HelpState = exo4_helpLevel;
            Lose();
            // The steps are chained: the spoken feedback ends, the answer is revealed, and only
            // then does Next open.
            Sound.PlayDirective(() => o.StartCoroutine(RevealThenGoOn(activity)), o.getRandomLose());
        }
        // Bound right away, but Next stays disabled until the speech, or the reveal after a wrong
        // answer, has finished.
        o.next?.onClick.AddListener(Continue);
        if (o.reset != null) o.reset.interactable = false;
        o.repeatInstructionAvailable = false;
    }

    private System.Collections.IEnumerator RevealThenGoOn(EncodingActivity activity)
    {
        yield return activity.ShowAnswer();
        if (O.next != null) O.next.interactable = true;
    }

    /// <summary>
    /// Setting the field to null makes Exo4Replay do nothing from then on, and a later question
    /// would build a new activity starting again at the highest help level.
    /// </summary>
    private void RemoveExercise4Writing()
    {
        if (activity4 == null) return;
        activity4.gameObject.SetActive(false);
        GameObject.Destroy(activity4.gameObject);
        activity4 = null;
    }
}
