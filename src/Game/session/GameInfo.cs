using Pimbarello.Protocol;

namespace Pimbarello.Game.Session;

/// <summary>Process-wide values of the exercise being played.</summary>
public static class GameInfo
{
    public static int idPhonetic { get; set; } = -1;
    public static ExerciseId exerciseId { get; set; }
    public static bool isFinished { get; set; }
}
