using Pimbarello.Engine;

namespace Pimbarello.Game.Session;

// The potion search, the results post, the end-of-level panel and the finish choice are built with the
// progression service and the level screens. Until then these steps keep their names and configuration,
// say that they are skipped, and let the queue go on, so sessions can already be run end to end.

/// <summary>The child finds the potion among the scene's items before an exercise.</summary>
public sealed class ObjectSceneAction : IOrchestratorAction
{
    public bool Execute(LevelOrchestrator orchestrator) => PendingStep.Skip(orchestrator, this);
    public void End(LevelOrchestrator orchestrator) { }
    public IOrchestratorAction Clone() => new ObjectSceneAction();
}

/// <summary>Stamps and posts the results record, then starts a fresh one.</summary>
public sealed class PersistAction : IOrchestratorAction
{
    public bool Execute(LevelOrchestrator orchestrator) => PendingStep.Skip(orchestrator, this);
    public void End(LevelOrchestrator orchestrator) { }
    public IOrchestratorAction Clone() => new PersistAction();
}

/// <summary>Shows the end-of-level panel with the level's stars.</summary>
public sealed class UpdateProgressionAction : IOrchestratorAction
{
    public bool Execute(LevelOrchestrator orchestrator) => PendingStep.Skip(orchestrator, this);
    public void End(LevelOrchestrator orchestrator) { }
    public IOrchestratorAction Clone() => new UpdateProgressionAction();
}

/// <summary>Waits on the end-of-level panel for the child's choice.</summary>
public sealed class FinishAction : IOrchestratorAction
{
    public bool Execute(LevelOrchestrator orchestrator) => PendingStep.Skip(orchestrator, this);
    public void End(LevelOrchestrator orchestrator) { }
    public IOrchestratorAction Clone() => new FinishAction();
}

internal static class PendingStep
{
    public static bool Skip(LevelOrchestrator orchestrator, IOrchestratorAction action)
    {
        orchestrator.debug.LogWarning(action.GetType().Name + " is not available yet; skipped");
        return true;
    }
}
