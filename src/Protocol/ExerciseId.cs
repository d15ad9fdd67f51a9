namespace Pimbarello.Protocol;

/// <summary>An exercise of a level, also used as the programme a level plays (All plays the four).</summary>
public enum ExerciseId
{
    Exercise1 = 0,
    Exercise2 = 1,
    Exercise3 = 2,
    Exercise4 = 3,
    All = 4,
}
