using System.Collections;
using Pimbarello.Engine;
using Pimbarello.Game.Activities;
using Pimbarello.Game.App;
using Pimbarello.Game.Levels;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Session;

/// <summary>The child taps the level's items until the one hiding the potion opens.</summary>
public sealed class ObjectSceneAction : IOrchestratorAction
{
    public const string INSTRUCTION = "vo_t_fiole";
    public const string ITEM_TAG = "Item";
    public const string WIN = "Win";
    public const string SELECT = "Select3";
    public const string POTION_FOUND = "sfx_flacon_open_01";
    public const string NOTHING_HERE = "sfx_buisson_01";

    private bool _init;
    private bool _end;

    public bool Execute(LevelOrchestrator orchestrator)
    {
        if (!_init)
        {
            _init = true;
            Sounds.Instance.PlayDirective(null, INSTRUCTION);
            orchestrator.flaskInstructions?.SetActive(true);
            orchestrator.repeatInstructionAvailable = false;
            orchestrator.helpAvailable = false;
            return false;
        }
        var events = Runtime.Current.Events;
        // A press on a button of the screen (the quit button) is not a tap in the world.
        if (!events.PressedThisFrame || events.LastPressOverUI) return _end;
        var camera = Camera.main;
        if (camera == null) return _end;
        var hit = events.OverlapPoint(camera.CanvasToWorldPoint(events.LastPressPosition));
        if (hit == null || hit.tag != ITEM_TAG) return _end;
        var sounds = Sounds.Instance;
        sounds.PlayEffet(SELECT);
        hit.GetComponent<Animator>()?.SetBool(WIN, true);
        if (hit.GetComponent<ItemTokem>() != null)
        {
            sounds.PlayEffet(POTION_FOUND);
            _end = true;
        }
        else sounds.PlayEffet(NOTHING_HERE);
        return _end;
    }

    public void End(LevelOrchestrator orchestrator) => orchestrator.flaskInstructions?.SetActive(false);

    public IOrchestratorAction Clone() => new ObjectSceneAction();
}

/// <summary>
/// Stamps the results record, posts it, and once the server answered (or refused) starts a fresh record. The
/// sync panel shows while the post is out; a post that got no answer at all waits in the server client's
/// failed queue (and on disk) until the child retries.
/// </summary>
public sealed class PersistAction : IOrchestratorAction
{
    public bool init { get; private set; }
    public bool isDone { get; private set; }

    public bool Execute(LevelOrchestrator orchestrator)
    {
        if (!init)
        {
            init = true;
            orchestrator.panelSync?.SetActive(true);
            var results = orchestrator.results;
            results.appVersion = Runtime.Current.Application.version;
            results.sessionId = Guid.NewGuid().ToString("D");
            results.timeEnd = Clock.UnixSeconds32;
            results.incomplete = false;
            // The outcome is not looked at: a refused post must not keep the child on this screen.
            ProgressionManager.Instance.SyncProgression(results.ToJson(), _ => isDone = true);
        }
        if (!isDone) return false;
        orchestrator.ResetResults();
        orchestrator.panelSync?.SetActive(false);
        return true;
    }

    public void End(LevelOrchestrator orchestrator) { }

    public IOrchestratorAction Clone() => new PersistAction();
}

/// <summary>Shows the end-of-level panel with the level's four stars, and the reward card's sound a second later.</summary>
public sealed class UpdateProgressionAction : IOrchestratorAction
{
    public static readonly string[] CHEER = ["vo_robot_ouai_2", "vo_robot_ravi", "vo_robot_rire_3"];
    public const string REWARD = "sfx_activite_reward";
    public const string SHOW = "Show";
    public const float CARD_SOUND_DELAY = 1f;

    public bool Execute(LevelOrchestrator orchestrator)
    {
        var sounds = Sounds.Instance;
        sounds.PlayDirective(null, CHEER);
        sounds.PlayEffet(REWARD);
        orchestrator.finish?.SetBool(SHOW, true);
        int world = GlobalGameState.CurrentWorldIndex, level = GlobalGameState.CurrentLevelIndex;
        orchestrator.StartCoroutine(PlayCardSound(orchestrator, world, level));

        var stars = ProgressionManager.Instance.GetWorldData(world) is { } w && level >= 0 && level < w.levels.Count ? w.levels[level].stars : null;
        var pictures = new[]
        {
            (orchestrator.Exo1Star, orchestrator.Exo1StarLockedSprite, orchestrator.Exo1StarUnlockedSprite),
            (orchestrator.Exo2Star, orchestrator.Exo2StarLockedSprite, orchestrator.Exo2StarUnlockedSprite),
            (orchestrator.Exo3Star, orchestrator.Exo3StarLockedSprite, orchestrator.Exo3StarUnlockedSprite),
            (orchestrator.Exo4Star, orchestrator.Exo4StarLockedSprite, orchestrator.Exo4StarUnlockedSprite),
        };
        for (var i = 0; i < pictures.Length; i++)
        {
            var (star, locked, unlocked) = pictures[i];
            if (star == null) continue;
            var won = stars != null && i < stars.Count && stars[i];
            star.sprite = won ? unlocked : locked;
        }
        return true;
    }

    private static IEnumerator PlayCardSound(LevelOrchestrator orchestrator, int world, int level)
    {
        yield return new WaitForSeconds(CARD_SOUND_DELAY);
        var cards = orchestrator.cards;
        if (level < 0 || level >= cards.GetCardCount(world is >= 1 and <= 5 ? world : 0)) yield break;
        var clip = cards.GetCardSfx(world, level);
        if (clip != null) Sounds.Instance.PlaySFX(clip);
        else orchestrator.debug.LogWarning("No card sound for level " + world + "/" + level);
    }

    public void End(LevelOrchestrator orchestrator) { }

    public IOrchestratorAction Clone() => new UpdateProgressionAction();
}

/// <summary>Waits on the end-of-level panel for the child's choice: replay one exercise, replay them all, or leave.</summary>
public sealed class FinishAction : IOrchestratorAction
{
    public const string RETRY = "Retry";
    public const string FINISH = "Finish";
    public static readonly string[] EXERCISE_BUTTONS = ["Exo1Btn", "Exo2Btn", "Exo3Btn", "Exo4Btn"];

    private bool _init;
    private bool _end;
    private LevelOrchestrator? _orchestrator;

    public List<Button> buttons { get; private set; } = new();

    public bool Execute(LevelOrchestrator orchestrator)
    {
        if (!_init)
        {
            _init = true;
            _orchestrator = orchestrator;
            buttons = orchestrator.finish?.gameObject.GetComponentsInChildren<Button>(includeInactive: true) ?? new();
            foreach (var button in buttons)
            {
                var exercise = Array.IndexOf(EXERCISE_BUTTONS, button.gameObject.name);
                if (exercise >= 0) button.onClick.AddListener(() => Replay((ExerciseId)exercise));
                else if (button.gameObject.name == RETRY) button.onClick.AddListener(() => Replay(ExerciseId.All));
                else if (button.gameObject.name == FINISH) button.onClick.AddListener(Leave);
            }
        }
        return _end;
    }

    public void End(LevelOrchestrator orchestrator)
    {
        foreach (var button in buttons) button.onClick.RemoveAllListeners();
        orchestrator.finish?.SetBool(UpdateProgressionAction.SHOW, false);
    }

    /// <summary>The steps that replay one exercise, or all four, each followed by its post, then the end panel again.</summary>
    public static List<IOrchestratorAction> ReplayList(ExerciseId exercise)
    {
        var list = new List<IOrchestratorAction> { new DelayAction(0.5f) };
        var exercises = exercise == ExerciseId.All
            ? new[] { ExerciseId.Exercise1, ExerciseId.Exercise2, ExerciseId.Exercise3, ExerciseId.Exercise4 }
            : new[] { exercise };
        foreach (var e in exercises)
        {
            list.Add(new StartExerciceAction { Exercice = e, exo_3PlayingTuto = false });
            list.Add(new DelayAction(0.5f));
            list.Add(new PersistAction());
        }
        list.Add(new UpdateProgressionAction());
        list.Add(new FinishAction());
        return list;
    }

    private void Replay(ExerciseId exercise)
    {
        if (_end || _orchestrator == null) return;
        Sounds.Instance.PlayEffet(ObjectSceneAction.SELECT);
        _orchestrator.ResetResults();
        _orchestrator.Restart(ReplayList(exercise));
        _end = true;
    }

    private void Leave()
    {
        if (_end || _orchestrator == null) return;
        Sounds.Instance.PlayEffet(ObjectSceneAction.SELECT);
        _end = true;
        // The panel closes now: the scene is about to go, and nothing must answer a second tap.
        End(_orchestrator);
        Sounds.Instance.StopDirective();
        Sounds.Instance.StopAmbiance();
        SceneLoader.Instance.LoadScene(SceneLoader.WELCOME);
    }

    public IOrchestratorAction Clone() => new FinishAction();
}
