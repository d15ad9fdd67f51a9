using Pimbarello.Engine;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Evaluation;

/// <summary>The choices shown for a question, and the scores of a finished test.</summary>
public static class TestChoices
{
    /// <summary>
    /// The right answer, then n − 1 important options (drawn at random when there are more), then made-up wrong
    /// choices, shuffled. Content is checked when it is read, so the guards below only stop a broken question
    /// from looping forever: it then shows the choices it could make, and says so in the log.
    /// </summary>
    public static List<string> generateOptions(Test test, Question question)
    {
        var n = test.numberOfChoices;
        var list = new List<string> { question.correctAnswer };
        var important = question.importantOptions;
        if (important.Length > n - 1)
        {
            var available = important.Distinct().Count(o => !list.Contains(o));
            var wanted = Math.Min(n - 1, available);
            while (list.Count < 1 + wanted)
            {
                var pick = important[Engine.Random.Range(0, important.Length)];
                if (!list.Contains(pick)) list.Add(pick);
            }
        }
        else list.AddRange(important);

        // Only letters can be invented; any other kind gives one empty text at most.
        var canInvent = question.options.type == OptionType.Alphabet
            ? TestConst.Alphabet.Count(c => !list.Contains(c.ToString()))
            : list.Contains("") ? 0 : 1;
        while (list.Count < n && canInvent > 0)
        {
            var extra = GetOption(question.options);
            if (list.Contains(extra)) continue;
            list.Add(extra);
            canInvent--;
        }
        if (list.Count < n) Debug.LogWarning($"[TestManager] \"{question.correctAnswer}\" could only get {list.Count} of {n} choices");
        TestConst.Shuffle(list);
        return list;
    }

    /// <summary>One more wrong choice: a random letter for the alphabet, else the empty text.</summary>
    public static string GetOption(Option option) => option.type switch
    {
        OptionType.Alphabet => TestConst.Alphabet[Engine.Random.Range(0, TestConst.Alphabet.Length)].ToString(),
        _ => "",
    };

    /// <summary>
    /// One score per trial played: the answers that equal their question's correct answer exactly (case counts).
    /// Each trial is scored against the content it was played from and the questions it showed, so a skipped
    /// trial or question never shifts answers onto the wrong question.
    /// </summary>
    public static List<int> Correction(IReadOnlyList<Test?> tests, IReadOnlyList<EvaluationEpreuveId> played, IReadOnlyList<List<TestAnswer>> answers)
    {
        var scores = new List<int>(answers.Count);
        for (var t = 0; t < answers.Count; t++)
        {
            var score = 0;
            var content = t < played.Count && (int)played[t] < tests.Count ? tests[(int)played[t]] : null;
            if (content != null)
            {
                var shown = content.questions.Where(q => !q.bypass).ToList();
                for (var q = 0; q < shown.Count && q < answers[t].Count; q++)
                    if (string.Equals(answers[t][q].answered, shown[q].correctAnswer, StringComparison.Ordinal)) score++;
            }
            scores.Add(score);
        }
        return scores;
    }
}
