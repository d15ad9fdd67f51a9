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
    public int exo3_currentColorIndex;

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
                switch (Exercice)
                {
                    case ExerciseId.Exercise1: shown = ShowExercise1Question(); break;
                    case ExerciseId.Exercise2: shown = ShowExercise2Question(); break;
                    case ExerciseId.Exercise3:
                        if (exo_3PlayingTuto) StartExercise3Tutorial();
                        ShowExercise3Question(ref shown);
                        break;
                    case ExerciseId.Exercise4: ShowExercise4Question(ref shown); break;
                }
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

    // Exercises 3 and 4 bring their own screens; an exercise without one ends kindly instead of hanging.
    partial void StartExercise3Tutorial();
    partial void ShowExercise3Question(ref bool shown);
    partial void ShowExercise4Question(ref bool shown);
    partial void RemoveExercise4Writing();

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
        switch (Exercice)
        {
            case ExerciseId.Exercise1:
                o.scoreExo1++;
                o.note = o.scoreExo1;
                // A first choice kept to the end is what the record counts as found.
                if (exo1_restart == 0) o.results.exercice1Good++;
                exo1_restart = 0;
                break;
            case ExerciseId.Exercise2:
                o.scoreExo2++;
                o.results.exercice2Good++;
                o.note = o.scoreExo2;
                break;
            case ExerciseId.Exercise3:
                o.scoreExo3++;
                o.results.exercice3Good++;
                o.note = o.scoreExo3;
                break;
            case ExerciseId.Exercise4:
                o.scoreExo4++;
                o.results.exercice4Good++;
                o.note = o.scoreExo4;
                break;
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
        else if (o.instructions != null) o.instructions.text = TEXT_LOSE_TRIES + left + TEXT_TRIES;
        o.note = CurrentScore;
        SetScore(o.note);
        ShowNextPicture();
    }

    private int CurrentScore => Exercice switch
    {
        ExerciseId.Exercise1 => O.scoreExo1,
        ExerciseId.Exercise2 => O.scoreExo2,
        ExerciseId.Exercise3 => O.scoreExo3,
        ExerciseId.Exercise4 => O.scoreExo4,
        _ => 0,
    };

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
        var r = o.results;
        switch (Exercice)
        {
            case ExerciseId.Exercise1: r.exercice1Time = elapsed; r.exo1Done = true; break;
            case ExerciseId.Exercise2: r.exercice2Time = elapsed; r.exo2Done = true; break;
            case ExerciseId.Exercise3: r.exercice3Time = elapsed; r.exo3Done = true; break;
            case ExerciseId.Exercise4:
                RemoveExercise4Writing();
                r.exercice4Time = elapsed;
                r.exo4Done = true;
                break;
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
