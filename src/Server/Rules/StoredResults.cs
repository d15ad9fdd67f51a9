using System.Text.Json;
using Pimbarello.Protocol;

namespace Pimbarello.Server.Rules;

/// <summary>
/// The kinds of stored result and how each is applied to a progression. A stored result is kept
/// exactly as posted, so the progression it led to can always be found again by applying a child's
/// results in the order they were stored.
/// </summary>
public static class StoredResults
{
    public const string LEVEL = "level";
    public const string TEST = "test";

    /// <summary>Applies one stored result to <paramref name="s"/>, as when it was posted.</summary>
    public static ShowUnlockedData Apply(ProgressState s, string kind, string body) => kind switch
    {
        LEVEL => ProgressionRules.ApplyLevelResult(s, Read<ExerciceResults>(body)),
        TEST => ProgressionRules.ApplyTestResult(s, Read<TestResults>(body)),
        _ => throw new InvalidDataException($"Stored result Data is probably corrupted : unknown kind {kind}"),
    };

    /// <summary>
    /// The progression right after the last of <paramref name="history"/> (a child's results in the
    /// order they were stored), and the change record that last one caused.
    /// </summary>
    public static (ProgressState Progress, ShowUnlockedData Changes) Replay(IReadOnlyList<(string Kind, string Body)> history)
    {
        if (history.Count == 0)
            throw new ArgumentException("nothing to replay", nameof(history));
        var state = ProgressState.New();
        ShowUnlockedData changes = new();
        foreach (var (kind, body) in history)
            changes = Apply(state, kind, body);
        return (state, changes);
    }

    private static T Read<T>(string body) where T : class =>
        JsonSerializer.Deserialize<T>(body, Features.Http.Json)
        ?? throw new InvalidDataException("Stored result Data is probably corrupted : empty record");
}
