using Pimbarello.Engine;
using Pimbarello.Game.Levels;

namespace Pimbarello.Game.Session;

/// <summary>Waits <see cref="Delay"/> seconds of frame time.</summary>
public sealed class DelayAction : IOrchestratorAction
{
    private float _currentTimer;

    public float Delay { get; set; }

    public DelayAction() { }
    public DelayAction(float delay) => Delay = delay;

    public bool Execute(LevelOrchestrator orchestrator)
    {
        _currentTimer += Time.deltaTime;
        // A hair of tolerance: frame times summed in floats land a rounding step short of round numbers.
        return _currentTimer + 1e-5f >= Delay;
    }

    public void End(LevelOrchestrator orchestrator) { }
    public IOrchestratorAction Clone() => new DelayAction(Delay);
}

/// <summary>Finishes once its condition holds. The predicate object is shared by clones.</summary>
public sealed class WaitForConditionAction : IOrchestratorAction
{
    public Func<WaitForConditionAction, bool>? Condition { get; set; }

    public WaitForConditionAction() { }
    public WaitForConditionAction(Func<WaitForConditionAction, bool> condition) => Condition = condition;

    /// <summary>The wait on the level's own animation: finishes once no animation step is playing.</summary>
    public static WaitForConditionAction LevelAnimationWait() =>
        new(a => Levels.Level.instance?.IsPlayingLevelAnim(a) ?? true);

    public bool Execute(LevelOrchestrator orchestrator) => Condition == null || Condition(this);
    public void End(LevelOrchestrator orchestrator) { }
    public IOrchestratorAction Clone() => new WaitForConditionAction { Condition = Condition };
}

/// <summary>Starts the level's next animation step.</summary>
public sealed class NextAnimAction : IOrchestratorAction
{
    public bool Execute(LevelOrchestrator orchestrator)
    {
        Levels.Level.instance?.StartAnim();
        return true;
    }

    public void End(LevelOrchestrator orchestrator) { }
    public IOrchestratorAction Clone() => new NextAnimAction();
}

/// <summary>Same as <see cref="NextAnimAction"/>; kept for scenes that still name it.</summary>
public sealed class BypassAction : IOrchestratorAction
{
    public bool Execute(LevelOrchestrator orchestrator)
    {
        Levels.Level.instance?.StartAnim();
        return true;
    }

    public void End(LevelOrchestrator orchestrator) { }
    public IOrchestratorAction Clone() => new BypassAction();
}

/// <summary>Tells the level scenario that the exercise it asked for is over.</summary>
public sealed class NotifyNewSystem : IOrchestratorAction
{
    public bool Execute(LevelOrchestrator orchestrator)
    {
        var level = GameObject.FindWithTag(LevelOrchestrator.LEVEL_TAG);
        level?.GetComponent<ILevelScenario>()?.NotifyExerciseEnd();
        return true;
    }

    public void End(LevelOrchestrator orchestrator) { }
    public IOrchestratorAction Clone() => new NotifyNewSystem();
}

/// <summary>What the level scenario offers the session; the scenario's manager implements it.</summary>
public interface ILevelScenario
{
    void NotifyExerciseEnd();
}
