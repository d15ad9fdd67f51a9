using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Activities;

/// <summary>
/// What sets one exercise type apart in the shared frame: how its question is put on screen, its score
/// counter, the fields of the results record it fills, and the scene that plays it alone. One entry per
/// playable exercise in <see cref="StartExerciceAction.Playable"/>.
/// </summary>
public sealed record ExerciseKind(
    ExerciseId Id,
    Func<StartExerciceAction, bool> Show,
    Func<LevelOrchestrator, int> GetScore,
    Action<LevelOrchestrator, int> SetScore,
    Action<StartExerciceAction, ExerciceResults> CountRight,
    Action<ExerciceResults, float> RecordEnd,
    Action<StartExerciceAction>? BeforeEnd = null)
{
    /// <summary>1 to 4, as the child and the results record count exercises.</summary>
    public int Number => (int)Id + 1;

    /// <summary>The scene that plays this exercise on the committed fixture.</summary>
    public string DemoScene => "exercise" + Number + "-demo";
}
