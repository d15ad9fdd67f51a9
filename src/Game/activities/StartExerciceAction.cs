using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Activities;

/// <summary>
/// Plays one exercise type on the shared exercise screen. The exercise flow itself arrives with the exercise
/// screen; until then the step says it is skipped and lets the queue go on.
/// </summary>
public sealed class StartExerciceAction : IOrchestratorAction
{
    public ExerciseId Exercice { get; set; }
    public bool StopOnEnd { get; set; }
    public bool exo_3PlayingTuto { get; set; }

    public bool Execute(LevelOrchestrator orchestrator)
    {
        orchestrator.debug.LogWarning("StartExerciceAction " + Exercice + " is not available yet; skipped");
        return true;
    }

    public void End(LevelOrchestrator orchestrator) { }

    /// <summary>Only the exercise travels to a clone; the flags take their initial values.</summary>
    public IOrchestratorAction Clone() => new StartExerciceAction { Exercice = Exercice };
}
