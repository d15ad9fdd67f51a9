using Pimbarello.Engine;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Evaluation;

/// <summary>The evaluation to run, written by the evaluation screen before the test scene loads, and the test's small helpers.</summary>
public static class TestConst
{
    public const string Alphabet = "abcdefghijklmnopqrstuvwxyz";

    private sealed class Values { public EvaluationId Id; }

    private static readonly Values _noRuntime = new();
    private static Values V => Runtime.CurrentOrNull?.State<Values>() ?? _noRuntime;

    /// <summary>The evaluation the test scene runs.</summary>
    public static EvaluationId Id { get => V.Id; set => V.Id = value; }

    /// <summary>The trials of each evaluation, in the order they are played and sent.</summary>
    public static IReadOnlyList<EvaluationEpreuveId> EpreuveIndexes(EvaluationId id) => TestContent.Default.Sequence(id);

    /// <summary>
    /// The evaluation that holds a level back (<c>LockedByEval1</c> … <c>LockedByEval4</c>), so the map can start
    /// the test that opens it; none for any other state.
    /// </summary>
    public static EvaluationId? EvaluationFor(LevelState state) =>
        state is >= LevelState.LockedByEval1 and <= LevelState.LockedByEval4 ? (EvaluationId)(state - LevelState.LockedByEval1) : null;

    /// <summary>Shuffles in place, every order equally likely (Fisher–Yates, from the end).</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        for (var k = list.Count; k > 1; k--)
        {
            var j = Engine.Random.Range(0, k);
            (list[j], list[k - 1]) = (list[k - 1], list[j]);
        }
    }
}
