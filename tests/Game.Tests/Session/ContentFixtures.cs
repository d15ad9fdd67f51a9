using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Session;

/// <summary>Small student records carrying phoneme content, built in code.</summary>
internal static class ContentFixtures
{
    public static PhonemeData Phoneme(int id, string text, int questions = 0, int[]? timers = null) => new()
    {
        id = id,
        phoneme = text,
        timers = timers ?? new[] { 60, 70, 80, 90 },
        tasks_1 = Enumerable.Range(0, questions).Select(i => new Tasks1 { id = i, trueword = "w" + i, falseword = "f" + i }).ToList(),
        tasks_2 = new List<Tasks2>(),
        tasks_3 = new List<Tasks3>(),
        tasks_4 = new List<Tasks4>(),
    };

    /// <summary>A student whose worlds hold the given levels' phonemes, one array per world.</summary>
    public static StudentData Student(params PhonemeData[][] worlds) => new()
    {
        id = "s1",
        name = "Lou",
        progression = new PlayerProgressionData
        {
            worlds = worlds.Select((levels, w) => new WorldData
            {
                worldIdx = w,
                levels = levels.Select((p, l) => new LevelData { worldIdx = w, levelIdx = l, phoneme = p }).ToList(),
            }).ToList(),
        },
    };
}
