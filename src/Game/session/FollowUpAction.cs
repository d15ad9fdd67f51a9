using Pimbarello.Game.Activities;
using Pimbarello.Game.Levels;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Session;

/// <summary>Turns the phases the level announced since the last time into the actions that play them.</summary>
public sealed class FollowUpAction : IOrchestratorAction
{
    /// <summary>True where the phases come from the level's own animation; false when the scenario adds the action.</summary>
    public bool Legacy { get; set; } = true;

    public bool Execute(LevelOrchestrator orchestrator)
    {
        var level = Levels.Level.instance;
        if (level == null) return true;
        foreach (var phase in level.nextPhases.ToArray())
            foreach (var action in ActionsFor(phase, orchestrator)) orchestrator.AddAction(action);
        level.nextPhases.Clear();
        return true;
    }

    public IEnumerable<IOrchestratorAction> ActionsFor(LevelPhase phase, LevelOrchestrator orchestrator)
    {
        switch (phase)
        {
            case >= LevelPhase.Exercice1 and <= LevelPhase.Exercice4:
                if (Legacy) yield return new ObjectSceneAction();
                yield return new StartExerciceAction
                {
                    Exercice = (ExerciseId)((int)phase - 1),
                    exo_3PlayingTuto = orchestrator.doExo3Tutorial,
                };
                yield return new DelayAction(0.5f);
                yield return new PersistAction();
                if (Legacy)
                {
                    yield return WaitForConditionAction.LevelAnimationWait();
                    yield return new FollowUpAction();
                }
                else yield return new NotifyNewSystem();
                break;
            case LevelPhase.Animation:
                yield return WaitForConditionAction.LevelAnimationWait();
                yield return new FollowUpAction();
                break;
            case LevelPhase.End:
                yield return new UpdateProgressionAction();
                yield return new FinishAction();
                break;
        }
    }

    public void End(LevelOrchestrator orchestrator) { }
    public IOrchestratorAction Clone() => new FollowUpAction();
}
