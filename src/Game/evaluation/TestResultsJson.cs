using System.Text.Json;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Evaluation;

/// <summary>The wire text of a finished test: the record's fields in order, no indentation, enumerations as numbers, nulls written.</summary>
public static class TestResultsJson
{
    public static string ToJson(TestResults results) => JsonSerializer.Serialize(results);
}
