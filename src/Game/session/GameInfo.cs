/*
 * Each access looks up the current Runtime's Values record, so settings belong to that runtime;
 * with none current, reads and writes go to one static fallback record instead.
 */
using Pimbarello.Engine;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Session;

/// <summary>Process-wide values of the exercise being played.</summary>
public static class GameInfo
{
    public sealed class Values
    {
        /// <summary>
        /// While negative, GameManager.NewExercice returns without creating a QuestionManager.
        /// </summary>
        public int idPhonetic = -1;
        public ExerciseId exerciseId;
        public bool isFinished;
    }

    private static readonly Values _noRuntime = new();
    private static Values V => Runtime.CurrentOrNull?.State<Values>() ?? _noRuntime;

    public static int idPhonetic { get => V.idPhonetic; set => V.idPhonetic = value; }
    public static ExerciseId exerciseId { get => V.exerciseId; set => V.exerciseId = value; }
    public static bool isFinished { get => V.isFinished; set => V.isFinished = value; }
}
