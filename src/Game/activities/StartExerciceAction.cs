using System.Collections;
using Pimbarello.Engine;
using Pimbarello.Game.Levels;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Activities;

/// <summary>
/// Plays one exercise type on the shared exercise screen: asks the question manager for questions one after
/// another, lets the child answer each with a limited number of tries, gives spoken and visual feedback,
/// counts right answers, and ends when no question is left or the time limit has run out. What each exercise
/// type shows and checks lives in its own file; this one holds the frame they share.
/// </summary>
public sealed partial class StartExerciceAction : IOrchestratorAction
{
    public const string TEXT_EXO1 = "Dans quel mot entends-tu le son...";
    public const string TEXT_EXO2 = "Cache les lettres qui font le son...";
    public const string TEXT_EXO3 = "Trouve et colorie les syllabes...";
    public const string TEXT_EXO4 = "Écris ce que te dicte le robot";
    public const string TEXT_WIN = "Super ! Tu as trouvé !";
    public const string TEXT_LOSE_LAST = "Raté ! Une prochaine fois alors !";
    public const string TEXT_LOSE_TRIES = "Raté ! Ce n'est pas grave, il te reste ";
    public const string TEXT_TRIES = " essais";
    /// <summary>One try left is said in the singular: a child learning to read must not see "1 essais".</summary>
    public const string TEXT_TRY = " essai";
    public const string TEXT_END = "Super ! Tu as fini l'exercice !";
    /// <summary>Shown when an exercise has nothing to play: the child is not blamed and the level goes on.</summary>
    public const string TEXT_NO_CONTENT = "Oups ! Cet exercice n'est pas encore prêt. On continue !";
    /// <summary>How long the message about missing content stays before the exercise closes.</summary>
    public const float NO_CONTENT_WAIT = 3f;

    // ---- Configuration (only Exercice travels to a clone) ----
    public ExerciseId Exercice { get; set; }
    public bool StopOnEnd { get; set; }
    public bool exo_3PlayingTuto { get; set; }

    // ---- Run state ----
    public LevelOrchestrator? orchestrator;
    public bool init;
    public bool playing;
    public bool finished;
    public bool end;
    public BaseTask? question;
    public bool noMoreQuestion;
    public int questionMaxTries = 2;
    public int questionTries;
    public int reset;
    public int listenAgain;
    public int questiontimeStart;
    public string word = "";
    public List<CardManager> cards = new();
    public List<CardManager> exo_cards = new();
    /// <summary>Exercise 3: the colour being painted; the colour drag reads it.</summary>
    public int exo3_currentColorIndex = -1;

    private bool _withoutContent;

    private LevelOrchestrator O => orchestrator ?? throw new InvalidOperationException("The exercise has not started.");
    private static Sounds Sound => Sounds.Instance;

    public bool Execute(LevelOrchestrator o)
    {
        GameInfo.exerciseId = Exercice;
        if (!init)
        {
            // A question manager left from another exercise must not be played by this one.
            GameManager.questionManager = null;
            GameManager.NewExercice();
            orchestrator = o;
            init = true;
            o.chrono?.ResetChrono();
            NextQuestion(true, true);
            o.panel?.SetBool("Show", true);
            o.panelHelp?.SetActive(false);
            o.Hands?.SetActive(false);
            if (question == null) EndWithoutContent("no question to offer");
            return false;
        }

        if (finished) return end;

        if (!playing)
        {
            if (Exercice is < ExerciseId.Exercise1 or > ExerciseId.Exercise4) return false;
            o.results.currentExercise = (int)Exercice + 1;
            var shown = false;
            try
            {
                var kind = Kind;
                shown = kind != null && kind.Show(this);
            }
            catch (Exception ex) when (ex is InvalidDataException or InvalidCastException)
            {
                o.debug.LogError("StartExerciceAction: question " + question?.id + " cannot be shown: " + ex.Message);
                shown = false;
            }
            playing = true;
            if (!shown) EndWithoutContent("exercise " + ((int)Exercice + 1) + " cannot show question " + question?.id);
        }
        return false;
    }

    /// <summary>The exercises a level can play, in their order; each brings its entry from its own file.</summary>
    // Built on first use: the entries are static fields of the other partial files, whose initialisation
    // order relative to this file's is not fixed.
    public static IReadOnlyList<ExerciseKind> Playable => _playable ??= new[] { Exercise1Kind, Exercise2Kind, Exercise3Kind, Exercise4Kind };
    private static IReadOnlyList<ExerciseKind>? _playable;

    /// <summary>The entry of an exercise, or none for a number outside the table.</summary>
    public static ExerciseKind? KindOf(ExerciseId id)
    {
        foreach (var kind in Playable) if (kind.Id == id) return kind;
        return null;
    }

    private ExerciseKind? Kind => KindOf(Exercice);

    /// <summary>
    /// Content that offers no question (an empty list, unreadable content) or a question that cannot be shown:
    /// the child is told kindly, the fault is logged, and the exercise closes without being counted as played.
    /// </summary>
    private void EndWithoutContent(string why)
    {
        var o = O;
        o.debug.LogError("StartExerciceAction " + Exercice + " ends without playing: " + why + " (phoneme " + GameInfo.idPhonetic + ")");
        _withoutContent = true;
        finished = true;
        playing = true;
        o.cardGroup?.Clear();
        o.colorGroup?.Clear();
        if (o.next != null) { o.next.onClick.RemoveAllListeners(); o.next.interactable = false; }
        if (o.reset != null) o.reset.interactable = false;
        o.repeatInstructionAvailable = false;
        o.helpAvailable = false;
        o.forceHelpToggle = false;
        if (o.instructions != null) o.instructions.text = TEXT_NO_CONTENT;
        if (o.tibo != null) o.tibo.sprite = o.tiboConfig.Explain;
        o.StartCoroutine(EndAfter(NO_CONTENT_WAIT));
    }

    private IEnumerator EndAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        end = true;
    }

    public void End(LevelOrchestrator o)
    {
        if (!_withoutContent) Sound.PlayEffet("sfx_activite_success");
        o.panel?.SetBool("Show", false);
        o.panel?.SetBool("Finished", false);
        o.next?.onClick.RemoveAllListeners();
        o.end?.onClick.RemoveAllListeners();
        if (!StopOnEnd && Level.instance != null) Level.instance.StartAnim();
    }

    public IOrchestratorAction Clone() => new StartExerciceAction { Exercice = Exercice };

    // ---- The shared frame ----

    public void SetScore(int score)
    {
        if (O.score != null) O.score.text = "Score : " + score;
    }

    public void NextQuestion(bool p_goodAnswer, bool p_firstQuestion)
    {
        questionTries = 0;
        var manager = GameManager.questionManager;
        if (manager?.Questions is not { Count: > 0 })
        {
            noMoreQuestion = true;
            return;
        }
        question = manager.NextQuestion(p_goodAnswer, p_firstQuestion);
        if (question == null) noMoreQuestion = true;
    }

    public void Win()
    {
        var o = O;
        if (o.tibo != null) o.tibo.sprite = o.tiboConfig.Nice;
        if (o.instructions != null) o.instructions.text = TEXT_WIN;
        Sound.PlayEffet("sfx_success");
        NextQuestion(true, false);
        if (Kind is { } kind)
        {
            var score = kind.GetScore(o) + 1;
            kind.SetScore(o, score);
            o.note = score;
            kind.CountRight(this, o.results);
        }
        SetScore(o.note);
        ShowNextPicture();
    }

    public void Lose()
    {
        var o = O;
        if (o.tibo != null) o.tibo.sprite = o.tiboConfig.Sad;
        questionTries++;
        Sound.PlayEffet("sfx_error");
        var left = questionMaxTries - questionTries;
        if (left <= 0)
        {
            NextQuestion(false, false);
            if (o.instructions != null) o.instructions.text = TEXT_LOSE_LAST;
        }
        else if (o.instructions != null) o.instructions.text = TriesLeftText(left);
        o.note = CurrentScore;
        SetScore(o.note);
        ShowNextPicture();
    }

    /// <summary>"Raté ! Ce n'est pas grave, il te reste 1 essai", "… 2 essais".</summary>
    public static string TriesLeftText(int left) => TEXT_LOSE_TRIES + left + (left == 1 ? TEXT_TRY : TEXT_TRIES);

    private int CurrentScore => Kind?.GetScore(O) ?? 0;

    private void ShowNextPicture()
    {
        if (O.next?.GetComponent<Image>() is { } picture) picture.sprite = O.nextSprite;
    }

    private void ShowValidatePicture()
    {
        if (O.next?.GetComponent<Image>() is { } picture) picture.sprite = O.validateSprite;
    }

    public void Continue()
    {
        var o = O;
        Sound.PlayEffet("Select3");
        o.next?.onClick.RemoveAllListeners();
        playing = false;
        o.repeatInstructionAvailable = false;
        var timeLeft = o.chrono == null || o.chrono.CurrentTime < o.chrono.Duration;
        if (!noMoreQuestion && timeLeft) return;

        finished = true;
        SetScore(0);
        o.cardGroup?.Clear();
        if (o.next != null) o.next.interactable = false;
        if (o.instructions != null) o.instructions.text = TEXT_END;
        if (o.tibo != null) o.tibo.sprite = o.tiboConfig.Excited;
        o.panel?.SetBool("Finished", true);
        o.panel?.SetBool("Show", false);
        End();
    }

    /// <summary>Records the end of the exercise in the results.</summary>
    public void End()
    {
        var o = O;
        o.debug.Log("StartExerciceAction.End");
        var elapsed = o.chrono?.CurrentTime ?? 0;
        if (Kind is { } kind)
        {
            kind.BeforeEnd?.Invoke(this);
            kind.RecordEnd(o.results, elapsed);
        }
        Sound.PlayEffet("Select3");
        o.end?.onClick.RemoveAllListeners();
        end = true;
    }

    /// <summary>Lets the child go on once the feedback had time to be heard.</summary>
    public IEnumerator Chrono_Next(float timer)
    {
        yield return new WaitForSeconds(timer);
        if (O.next != null) O.next.interactable = true;
    }

    public IEnumerator WaitAndFlash(float wait)
    {
        yield return new WaitForSeconds(wait);
        foreach (var card in cards.ToArray()) if (!card.Destroyed) card.Flash(true);
        yield return new WaitForSeconds(3f);
        foreach (var card in cards.ToArray()) if (!card.Destroyed) card.Flash(false);
    }

    /// <summary>Binds a single handler to a button, dropping whatever the previous step bound.</summary>
    private static void Bind(Button? button, Action handler)
    {
        if (button == null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(handler);
    }

    private void StartTimeLimit()
    {
        if (O.chrono != null) O.chrono.Duration = GameManager.questionManager?.GetTimerExercice() ?? 0;
    }

    private static int Now => Clock.UnixSeconds32;
}
