namespace Pimbarello.Protocol;

/// <summary>
/// One validated answer. The property order is the JSON key order the server reads, so keep it.
/// </summary>
public sealed class ExerciceAnswer
{
    public int taskId { get; set; }
    public int timeStart { get; set; }
    public int timeEnd { get; set; }
    public string? answered { get; set; }
    public string? expected { get; set; }
    public string? fullWord { get; set; }
    public int repeat { get; set; }
    public int reset { get; set; }
    public int listenAgain { get; set; }
    public string? selectedLetter { get; set; }
    public int syllabeCount { get; set; }
    public int[][]? sylpos { get; set; }
    public int[][]? syllabes { get; set; }
    public int helpLevel { get; set; }
    public int[]? fixedChars { get; set; }
}
