namespace Pimbarello.Game.Session;

/// <summary>One step of a level's queue, ticked once per frame while it is current.</summary>
public interface IOrchestratorAction
{
    /// <summary>Called every frame while current; the first call does the set-up. True when finished.</summary>
    bool Execute(LevelOrchestrator orchestrator);

    /// <summary>Called once, right after the Execute call that returned true.</summary>
    void End(LevelOrchestrator orchestrator);

    /// <summary>A new action of the same kind with the same configuration and none of the run-time state.</summary>
    IOrchestratorAction Clone();
}
