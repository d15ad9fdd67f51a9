using Pimbarello.Protocol;

namespace Pimbarello.Server.Rules;

/// <summary>
/// What the server stores of a child's progression: only facts (stars won, levels played, tests
/// taken). Level states, open worlds and star totals are always derived from them by the rules, so
/// they can never disagree with each other.
/// </summary>
public sealed class ProgressState
{
    /// <summary>[world][level][exercise]: stars won, never taken back.</summary>
    public List<List<bool[]>> Stars { get; set; } = new();

    /// <summary>[world][level]: at least one exercise of the level was played to its end.</summary>
    public List<List<bool>> Played { get; set; } = new();

    public bool[] EvalCompleted { get; set; } = new bool[ProgressionRules.EVALUATION_COUNT];
    public int[] EvalScores { get; set; } = Enumerable.Repeat(-1, ProgressionRules.EVALUATION_COUNT).ToArray();
    public int[] EvalScoresMax { get; set; } = new int[ProgressionRules.EVALUATION_COUNT];
    public EvaluationProgression[] EvalTrends { get; set; } =
        Enumerable.Repeat(EvaluationProgression.Unknown, ProgressionRules.EVALUATION_COUNT).ToArray();

    public static ProgressState New()
    {
        var s = new ProgressState();
        foreach (int count in ProgressionRules.LEVELS_PER_WORLD)
        {
            s.Stars.Add(Enumerable.Range(0, count).Select(_ => new bool[ProgressionRules.STARS_PER_LEVEL]).ToList());
            s.Played.Add(Enumerable.Repeat(false, count).ToList());
        }
        return s;
    }

    // Every post clones the state once or twice: plain loops, sized lists, no LINQ iterators.
    public ProgressState Clone()
    {
        var stars = new List<List<bool[]>>(Stars.Count);
        foreach (var world in Stars)
        {
            var levels = new List<bool[]>(world.Count);
            foreach (var level in world)
                levels.Add((bool[])level.Clone());
            stars.Add(levels);
        }
        var played = new List<List<bool>>(Played.Count);
        foreach (var world in Played)
            played.Add(new List<bool>(world));
        return new ProgressState
        {
            Stars = stars,
            Played = played,
            EvalCompleted = (bool[])EvalCompleted.Clone(),
            EvalScores = (int[])EvalScores.Clone(),
            EvalScoresMax = (int[])EvalScoresMax.Clone(),
            EvalTrends = (EvaluationProgression[])EvalTrends.Clone(),
        };
    }

    /// <summary>True when the stored shape matches the worlds the rules know.</summary>
    public bool HasExpectedShape() =>
        Stars.Count == ProgressionRules.WORLD_COUNT && Played.Count == ProgressionRules.WORLD_COUNT
        && Enumerable.Range(0, ProgressionRules.WORLD_COUNT).All(w =>
            Stars[w].Count == ProgressionRules.LEVELS_PER_WORLD[w] && Played[w].Count == ProgressionRules.LEVELS_PER_WORLD[w]
            && Stars[w].All(l => l.Length == ProgressionRules.STARS_PER_LEVEL))
        && EvalCompleted.Length == ProgressionRules.EVALUATION_COUNT && EvalScores.Length == ProgressionRules.EVALUATION_COUNT
        && EvalScoresMax.Length == ProgressionRules.EVALUATION_COUNT && EvalTrends.Length == ProgressionRules.EVALUATION_COUNT;
}
