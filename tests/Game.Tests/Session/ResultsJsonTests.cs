/*
 * Pins the JSON text that a session's results travel in. One record is filled by hand, serialised
 * and compared with a constant, and the same constant is then parsed and serialised again. Both
 * directions share that constant, so a change of wire format has to be made there as well as in
 * the record.
 */
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Session;

public class ResultsJsonTests
{
    /// <summary>
    /// The comparison covers the whole string, so property order, the mixed spellings (exercice,
    /// exo, Exo), the explicit nulls and the number format (0 and 1.5, not 0.0) are all part of the
    /// contract.
    /// </summary>
    private const string GOLDEN =
        "{\"appVersion\":\"1.2.0\",\"sessionId\":\"3f2504e0-4f89-11d3-9a0c-0305e82c3301\",\"incomplete\":false,\"currentExercise\":2," +
        "\"token\":\"tok\",\"worldIdx\":1,\"levelIdx\":3,\"phonemeId\":17,\"timeStart\":1700000000,\"timeEnd\":2147483647," +
        "\"exercice1Good\":3,\"exercice2Good\":1.5,\"exercice3Good\":0,\"exercice4Good\":0," +
        "\"exercice1Time\":42.25,\"exercice2Time\":0,\"exercice3Time\":0,\"exercice4Time\":0," +
        "\"exo1Done\":true,\"exo2Done\":false,\"exo3Done\":false,\"exo4Done\":false," +
        "\"Exo1Answers\":[{\"taskId\":5,\"timeStart\":1700000001,\"timeEnd\":1700000009,\"answered\":\"chat\",\"expected\":\"chat\",\"fullWord\":null," +
        "\"repeat\":1,\"reset\":0,\"listenAgain\":2,\"selectedLetter\":\"c\",\"syllabeCount\":0,\"sylpos\":null,\"syllabes\":null,\"helpLevel\":0,\"fixedChars\":null}]," +
        "\"Exo2Answers\":[],\"Exo3Answers\":[{\"taskId\":9,\"timeStart\":0,\"timeEnd\":0,\"answered\":null,\"expected\":null,\"fullWord\":\"lapin\"," +
        "\"repeat\":0,\"reset\":0,\"listenAgain\":0,\"selectedLetter\":null,\"syllabeCount\":2,\"sylpos\":[[0,1],[2,3,4]],\"syllabes\":[[0,1],[2,3,4]],\"helpLevel\":0,\"fixedChars\":null}]," +
        "\"Exo4Answers\":[]}";

    [Fact]
    public void The_results_record_serialises_to_the_exact_wire_text_and_back()
    {
        // Members left out here must still be written with their defaults, such as incomplete as
        // false and exercice3Good as 0. Guid.ToString() turns the capitals into the small letters
        // of the expected text.
        var r = new ExerciceResults
        {
            appVersion = "1.2.0", sessionId = Guid.Parse("3F2504E0-4F89-11D3-9A0C-0305E82C3301").ToString(), currentExercise = 2,
            token = "tok", worldIdx = 1, levelIdx = 3, phonemeId = 17, timeStart = 1_700_000_000, timeEnd = int.MaxValue,
            exercice1Good = 3, exercice2Good = 1.5f, exercice1Time = 42.25f, exo1Done = true,
        };
        r.Exo1Answers.Add(new ExerciceAnswer { taskId = 5, timeStart = 1_700_000_001, timeEnd = 1_700_000_009, answered = "chat", expected = "chat", repeat = 1, listenAgain = 2, selectedLetter = "c" });
        // The inner arrays have two and three items, which shows that rows of unequal length
        // survive. Exo2Answers and Exo4Answers get nothing and must appear as [] rather than null.
        r.Exo3Answers.Add(new ExerciceAnswer { taskId = 9, fullWord = "lapin", syllabeCount = 2, sylpos = new[] { new[] { 0, 1 }, new[] { 2, 3, 4 } }, syllabes = new[] { new[] { 0, 1 }, new[] { 2, 3, 4 } } });

        Assert.Equal(GOLDEN, r.ToJson());
        // Comparing text instead of objects catches a value lost in parsing: it would come back as
        // its default and change the output.
        Assert.Equal(GOLDEN, ExerciceResults.FromJson(GOLDEN)!.ToJson());
    }
}
