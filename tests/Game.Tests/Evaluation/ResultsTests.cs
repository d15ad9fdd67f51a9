/*
 * Checks how an evaluation is scored and how its record is written as JSON, without a scene or
 * host. Trial, Answered and Tests build small inputs for TestChoices.Correction, which takes the
 * trial table, the kinds played and one list of answers per kind played, the last two in the same
 * order. The JSON test compares whole strings, so a change in property order, number form or
 * escaping makes it fail.
 */
using System.Text.Json;
using Pimbarello.Game.Evaluation;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Evaluation;

public sealed class ResultsTests
{
    private static Test Trial(EvaluationEpreuveId kind, params string[] answers) => new()
    {
        epreuve = kind,
        numberOfChoices = 4,
        audioInstructions = "vo",
        questions = answers.Select(a => new Question { correctAnswer = a }).ToList(),
    };

    private static List<TestAnswer> Answered(params string?[] texts) => texts.Select(t => new TestAnswer { answered = t }).ToList();

    /// <summary>
    /// The table is indexed by the number of the trial's kind, not by the order of the arguments.
    /// Kinds not given stay null, and a kind given twice keeps the last trial.
    /// </summary>
    private static Test?[] Tests(params Test[] given)
    {
        var all = new Test?[8];
        foreach (var t in given) all[(int)t.epreuve] = t;
        return all;
    }

    [Fact]
    public void Each_trial_counts_the_answers_equal_to_their_question_case_included()
    {
        var tests = Tests(
            Trial(EvaluationEpreuveId.LetterKnowledge, "b", "d", "m", "n", "f"),
            Trial(EvaluationEpreuveId.Encoding, "lapin", "moto"),
            Trial(EvaluationEpreuveId.Words, "lune", "moto"));
        var played = new[] { EvaluationEpreuveId.LetterKnowledge, EvaluationEpreuveId.Encoding, EvaluationEpreuveId.Words };
        var answers = new List<List<TestAnswer>>
        {
            Answered("b", "b", "m", "n", "q"),        // 3 of 5
            Answered("Lapin", "moto"),               // a capital is a different word
            Answered("lune"),                        // left before the second question
        };
        Assert.Equal(new[] { 3, 1, 1 }, TestChoices.Correction(tests, played, answers));
    }

    [Fact]
    public void A_skipped_question_does_not_shift_the_answers_onto_the_wrong_questions()
    {
        var trial = Trial(EvaluationEpreuveId.Syllabes, "pa", "mi", "lo");
        trial.questions[1].bypass = true;
        // With "mi" skipped, the two answers belong to "pa" and "lo", which gives 2. Paired by
        // plain position, "lo" would meet "mi" and the score would be 1.
        var score = TestChoices.Correction(Tests(trial), [EvaluationEpreuveId.Syllabes], [Answered("pa", "lo")]);
        Assert.Equal(new[] { 2 }, score);
    }

    [Fact]
    public void The_results_record_is_the_exact_wire_text()
    {
        var results = new TestResults
        {
            id = EvaluationId.Eval1,
            appVersion = "1.0.0",
            token = "tok",
            timeStart = 1_700_000_000,
            timeEnd = 1_700_000_300,
            epreuves = [EvaluationEpreuveId.LetterKnowledge, EvaluationEpreuveId.SoundKnowledge, EvaluationEpreuveId.Syllabes, EvaluationEpreuveId.Digramme],
            score = [1, 0, 0, 0],
            answers =
            [
                [new TestAnswer { timeStart = 1_700_000_010, timeEnd = 1_700_000_014, options = ["d", "b", "q", "p"], answered = "b", expected = "b" }],
                [new TestAnswer { timeStart = 1_700_000_020, timeEnd = 1_700_000_021, options = ["é", "i"], answered = "é", expected = "i" }],
                [new TestAnswer { timeStart = 1_700_000_030, timeEnd = 1_700_000_031, options = null, answered = null, expected = "pa" }],
                [],
            ],
        };
        const string expected =
            "{\"id\":0,\"appVersion\":\"1.0.0\",\"token\":\"tok\",\"timeStart\":1700000000,\"timeEnd\":1700000300," +
            "\"epreuves\":[0,1,2,3],\"score\":[1,0,0,0],\"answers\":[" +
            "[{\"timeStart\":1700000010,\"timeEnd\":1700000014,\"options\":[\"d\",\"b\",\"q\",\"p\"],\"answered\":\"b\",\"expected\":\"b\"}]," +
            "[{\"timeStart\":1700000020,\"timeEnd\":1700000021,\"options\":[\"\\u00E9\",\"i\"],\"answered\":\"\\u00E9\",\"expected\":\"i\"}]," +
            "[{\"timeStart\":1700000030,\"timeEnd\":1700000031,\"options\":null,\"answered\":null,\"expected\":\"pa\"}]," +
            "[]]}";
        // Enums are written as numbers, a null list or answer as null instead of being left out,
        // and a trial without answers as [].
        var json = TestResultsJson.ToJson(results);
        Assert.Equal(expected, json);
        using var doc = JsonDocument.Parse(json);
        Assert.Equal("é", doc.RootElement.GetProperty("answers")[1][0].GetProperty("answered").GetString());
    }
}
