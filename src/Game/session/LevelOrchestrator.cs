/*
 * Drives a level session from Start and Update. Start fills the results record and launches a
 * coroutine that waits for the level, then either leaves the queue to a tagged scenario or fills
 * it from the chosen programme. Update ticks the current action, ends it, takes the next one and
 * refreshes the button states. Actions receive this component in Execute and End, and anything
 * they add goes to the back of the queue.
 */
using System.Collections;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Activities;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Session;

/// <summary>
/// Runs one level's exercise session as a first-in-first-out queue of actions: exactly one is current and is
/// ticked once per frame until it reports it is finished. Owns the results record, the score counters and
/// the exit dialog.
/// </summary>
public sealed partial class LevelOrchestrator : Component
{
    public const string LEVEL_TAG = "Level";
    public const string DEFAULT_WIN = "vo_robot_bonneréponse_1";
    public const string DEFAULT_LOSE = "vo_robot_pasgrave_1";

    private readonly Queue<IOrchestratorAction> actions = new();
    /// <summary>
    /// Clones set aside before the first queue runs, because actions keep run-time state such as
    /// DelayAction's elapsed time. Restart clones them again, so this list stays unplayed.
    /// </summary>
    private readonly List<IOrchestratorAction> _initialActions = new();
    private IOrchestratorAction? _currentAction;
    /// <summary>
    /// False makes the next Update start the world's ambiance; Restart clears it so that the
    /// ambiance is started again.
    /// </summary>
    private bool _lateInit;

    public bool repeatInstructionAvailable { get; set; }
    public bool helpAvailable { get; set; }
    public bool forceHelpToggle { get; set; }
    public int scoreExo1 { get; set; }
    public int scoreExo2 { get; set; }
    public int scoreExo3 { get; set; }
    public int scoreExo4 { get; set; }
    public int note { get; set; }
    public ExerciceResults results { get; private set; } = new();
    public bool doExo3Tutorial { get; set; }
    public ActivableDebug debug { get; } = new("Orchestrator");

    public IOrchestratorAction? CurrentAction => _currentAction;
    public IReadOnlyCollection<IOrchestratorAction> Pending => actions;
    public IReadOnlyList<IOrchestratorAction> InitialActions => _initialActions;

    public override void Awake()
    {
        debug.Enabled = true;
        gameObject.AddComponent<FS>();
    }

    public override void Start()
    {
        if (score != null) score.text = "Score : 0";
        results = NewResults();
        var student = AccountManager.Instance.SelectedStudent;
        if (studentName != null) studentName.text = student?.name ?? "";
        // The tutorial is on when MarkExo3Tutorial returns false. This must be set before the
        // coroutine starts, since BuildQueue passes it on to the exercise action.
        doExo3Tutorial = !FS.Instance.MarkExo3Tutorial(student?.id ?? "");
        StartCoroutine(BuildQueue());
    }

    /// <summary>
    /// Copies the world, level and phoneme chosen at this moment; later changes to the global state
    /// do not reach a record already made.
    /// </summary>
    private ExerciceResults NewResults() => new()
    {
        worldIdx = GlobalGameState.CurrentWorldIndex,
        levelIdx = GlobalGameState.CurrentLevelIndex,
        phonemeId = GameInfo.idPhonetic,
        timeStart = Clock.UnixSeconds32,
        token = AccountManager.Instance.SelectedStudent?.token,
    };

    private IEnumerator BuildQueue()
    {
        while (Levels.Level.instance == null) yield return null;

        // With a tagged level object, _initialActions stays empty, so Restart without a list then
        // queues nothing.
        if (GameObject.FindWithTag(LEVEL_TAG) != null)
        {
            // The level scenario feeds the queue itself.
            if (quit != null) quit.interactable = true;
            yield break;
        }

        foreach (var action in BuildInitialQueue(GlobalGameState.Programme, results, doExo3Tutorial)) actions.Enqueue(action);
        // Must come before TakeNext, which removes the first action from the queue and would leave
        // it out of the replay list.
        foreach (var action in actions) _initialActions.Add(action.Clone());
        TakeNext();
        if (quit != null) quit.interactable = true;
    }

    /// <summary>The queue a level without a scenario plays for a programme.</summary>
    public static List<IOrchestratorAction> BuildInitialQueue(int programme, ExerciceResults done, bool exo3Tutorial)
    {
        var q = new List<IOrchestratorAction> { WaitForConditionAction.LevelAnimationWait() };
        if (programme == (int)ExerciseId.All)
        {
            // A done exercise adds an animation step and a wait, any other a FollowUpAction. With
            // nothing done, the queue is the opening wait plus four FollowUpActions.
            var flags = new[] { done.exo1Done, done.exo2Done, done.exo3Done, done.exo4Done };
            for (var i = 0; i < 4; i++)
            {
                if (!flags[i]) { q.Add(new FollowUpAction()); continue; }
                q.Add(new NextAnimAction());
                q.Add(WaitForConditionAction.LevelAnimationWait());
                if (i == 2)
                {
                    q.Add(new DelayAction(0.5f));
                    q.Add(new PersistAction());
                    q.Add(new UpdateProgressionAction());
                    q.Add(new FinishAction());
                }
            }
        }
        else if (programme >= 0 && programme <= 3)
        {
            // Plays the animation steps of the exercises before the chosen one. Programme 2 gives
            // the opening wait, two step-and-wait pairs, then six closing actions: 11 in all, with
            // exercise value 2 started. Programme 0 adds no pairs.
            for (var i = 0; i < programme; i++)
            {
                q.Add(new NextAnimAction());
                q.Add(WaitForConditionAction.LevelAnimationWait());
            }
            q.Add(new DelayAction(0.5f));
            q.Add(new PersistAction());
            q.Add(new ObjectSceneAction());
            q.Add(new StartExerciceAction { Exercice = (ExerciseId)programme, exo_3PlayingTuto = exo3Tutorial, StopOnEnd = true });
            q.Add(new UpdateProgressionAction());
            q.Add(new FinishAction());
        }
        else
        {
            // Any other number starts no exercise: after the opening wait, only the progression
            // update and the finish run.
            q.Add(new UpdateProgressionAction());
            q.Add(new FinishAction());
        }
        return q;
    }

    public override void Update()
    {
        if (!_lateInit)
        {
            _lateInit = true;
            Sounds.Instance.PlayAmbiance(WorldDataManager.GetWorldAmbiance(GlobalGameState.CurrentWorldIndex));
        }

        if (_currentAction != null)
        {
            // End runs while the action is still current, so CurrentAction still returns it there.
            // The successor is taken in the same frame but first executed in the next Update, so
            // even an instant action uses up a frame.
            if (_currentAction.Execute(this))
            {
                debug.Log("currentAction " + _currentAction.GetType().Name + " Ends");
                _currentAction.End(this);
                _currentAction = null;
                TakeNext();
            }
        }
        else if (actions.Count > 0) TakeNext();

        var sounds = Sounds.Instance;
        // Recomputed every frame, so setting interactable on these buttons elsewhere does not
        // last; change the availability flags instead. Help can be forced on while a directive is
        // still playing, repeat cannot.
        if (repeat != null) repeat.interactable = sounds.isDirectiveFinished && repeatInstructionAvailable;
        if (help != null) help.interactable = forceHelpToggle || (sounds.isDirectiveFinished && helpAvailable);
        // Here next is the button, whose state the validate animation mirrors; without a button it
        // is false.
        if (animButtonValidate != null) animButtonValidate.SetBool("CanValidate", next?.interactable ?? false);
    }

    private void TakeNext()
    {
        // An empty queue leaves the current action as it is. Otherwise it is replaced without a
        // call to End, which is why Update ends and clears it first.
        if (!actions.TryDequeue(out var next)) return;
        _currentAction = next;
        debug.Log("new currentAction : " + next.GetType().Name);
    }

    public void AddAction(IOrchestratorAction action) => actions.Enqueue(action);

    /// <summary>Queues clones of the given steps (or of the first queue) behind whatever is running.</summary>
    public void Restart(IEnumerable<IOrchestratorAction>? list = null)
    {
        // The copy lets a caller pass Pending itself, which could not be enumerated while the same
        // queue grows. Results and scores are kept; ResetResults handles those.
        foreach (var action in (list ?? _initialActions).ToArray()) actions.Enqueue(action.Clone());
        _lateInit = false;
    }

    public void ResetResults()
    {
        // Puts a new record in place instead of clearing the old one, so code that kept the
        // earlier reference still sees the earlier results.
        results = NewResults();
        scoreExo1 = scoreExo2 = scoreExo3 = scoreExo4 = 0;
    }

    public string getRandomWin() => PickSound(WinAudio, DEFAULT_WIN, nameof(WinAudio));
    public string getRandomLose() => PickSound(LoseAudio, DEFAULT_LOSE, nameof(LoseAudio));

    private string PickSound(List<string> list, string fallback, string what)
    {
        // An empty list is logged and answered with the fallback name, so callers get a name to
        // play even when the scene sets no sounds.
        if (list.Count == 0)
        {
            debug.LogError("No sound in " + what + ", playing " + fallback);
            return fallback;
        }
        return list[Engine.Random.Range(0, list.Count)];
    }

    public void RepeatInstruction() => Sounds.Instance.RepeatDirective();

    public void OnExitButtonClic() => exitPanel?.SetActive(true);

    public void OnExitCancelClic()
    {
        Sounds.Instance.PlayEffet("Select3");
        exitPanel?.SetActive(false);
    }

    public void OnExitValidClic()
    {
        Sounds.Instance.PlayEffet("Select3");
        exitPanel?.SetActive(false);
        Exit();
    }

    /// <summary>
    /// The confirmed exit dialog ends here; calling it directly leaves for the welcome scene
    /// without asking.
    /// </summary>
    public void Exit()
    {
        Sounds.Instance.StopDirective();
        Sounds.Instance.StopAmbiance();
        SceneLoader.Instance.LoadScene(SceneLoader.WELCOME);
    }

    /// <summary>
    /// Only hides the intro panel. The queue does not wait for this call, as Start has already
    /// launched its construction.
    /// </summary>
    public void StartSession()
    {
        debug.Log("StartSession");
        IntroPanel?.SetActive(false);
    }
}
