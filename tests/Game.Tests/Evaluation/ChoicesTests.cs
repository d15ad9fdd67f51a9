/*
 * Checks how the answer choices of a test question are built, and the small helpers around that.
 * The static calls on TestChoices and TestConst take no random source, so a test first creates a
 * TestGame with the source it wants and keeps it alive while it draws. Seeded sources cover
 * properties that must hold whatever is drawn, and ScriptedRandom pins the exact steps of the
 * shuffle. Trial and Q build the smallest trial and question the generator needs.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Evaluation;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Evaluation;

public sealed class ChoicesTests
{
    /// <summary>
    /// The kind, instruction and prefix stay fixed, so a test varies only the number of choices and
    /// the questions.
    /// </summary>
    private static Test Trial(int choices, params Question[] questions) =>
        new() { epreuve = EvaluationEpreuveId.LetterKnowledge, numberOfChoices = choices, audioInstructions = "vo_eval_lettres", audioPrefix = "lettre_", questions = questions.ToList() };

    private static Question Q(string answer, OptionType type, params string[] important) =>
        new() { correctAnswer = answer, importantOptions = important, options = new Option { type = type } };

    [Fact]
    public void Three_important_options_and_four_choices_show_them_all_with_the_answer_and_no_letter()
    {
        // Four choices have 24 orders. If the answer kept its place and only the three others
        // moved, at most 3 × 2 × 1 = 6 orders could appear, which is why the check below asks for
        // more than 6.
        var orders = new HashSet<string>();
        for (var seed = 0; seed < 40; seed++)
        {
            using var game = new TestGame(random: new SystemRandomSource(seed));
            var q = Q("b", OptionType.Alphabet, "d", "p", "q");
            var choices = TestChoices.generateOptions(Trial(4, q), q);
            Assert.Equal(new[] { "b", "d", "p", "q" }, choices.Order());
            orders.Add(string.Join(",", choices));
        }
        Assert.True(orders.Count > 6, "the choices are not shuffled: " + string.Join(" | ", orders));
    }

    [Fact]
    public void The_alphabet_fills_the_rest_with_different_random_letters()
    {
        // One important option and the answer fill two of four places, so two letters are drawn
        // for each seed. A drawn letter may repeat "u", "v" or the other draw, and the distinct
        // count proves such repeats are not kept.
        for (var seed = 0; seed < 60; seed++)
        {
            using var game = new TestGame(random: new SystemRandomSource(seed));
            var q = Q("v", OptionType.Alphabet, "u");
            var choices = TestChoices.generateOptions(Trial(4, q), q);
            Assert.Equal(4, choices.Count);
            Assert.Equal(4, choices.Distinct().Count());
            Assert.Contains("v", choices);
            Assert.Contains("u", choices);
            Assert.All(choices, c => Assert.True(c.Length == 1 && TestConst.Alphabet.Contains(c[0]), $"\"{c}\" is not a letter"));
        }
    }

    [Fact]
    public void Six_important_options_give_three_of_them_drawn_at_random()
    {
        // Collects what appears over all seeds. One round shows three of the six options, so only
        // the union can prove that none is left out: 6 options + 1 answer = 7.
        var seen = new HashSet<string>();
        string[] important = ["gâteau", "râteau", "château", "bateaux", "chapeau", "marteau"];
        for (var seed = 0; seed < 40; seed++)
        {
            using var game = new TestGame(random: new SystemRandomSource(seed));
            var q = Q("bateau", OptionType.Custom, important);
            var choices = TestChoices.generateOptions(Trial(4, q), q);
            Assert.Equal(4, choices.Count);
            Assert.Equal(4, choices.Distinct().Count());
            Assert.Contains("bateau", choices);
            Assert.All(choices.Where(c => c != "bateau"), c => Assert.Contains(c, important));
            seen.UnionWith(choices);
        }
        Assert.Equal(important.Length + 1, seen.Count);
    }

    [Fact]
    public void Extra_choices_of_syllables_and_custom_texts_are_empty()
    {
        using var game = new TestGame();
        Assert.Equal("", TestChoices.GetOption(new Option { type = OptionType.Syllable }));
        Assert.Equal("", TestChoices.GetOption(new Option { type = OptionType.Custom, customOptions = ["x"] }));
        // Set equality checks both directions: a draw outside the alphabet fails, and so does a
        // letter that never comes up in 300 draws.
        var letters = Enumerable.Range(0, 300).Select(_ => TestChoices.GetOption(new Option { type = OptionType.Alphabet })).ToHashSet();
        Assert.Equal(TestConst.Alphabet.Select(c => c.ToString()).ToHashSet(), letters);
    }

    [Fact]
    public void A_question_that_cannot_make_enough_choices_stops_instead_of_looping()
    {
        using var game = new TestGame();
        // A syllable question with one important option can add one empty choice and no more.
        var q = Q("pa", OptionType.Syllable, "ba");
        // Three choices come back although four were asked for. Sorting puts the empty text first
        // and makes the check independent of the shuffle.
        Assert.Equal(new[] { "", "ba", "pa" }, TestChoices.generateOptions(Trial(4, q), q).Order());
        // More important options than places, but only one that differs from the answer.
        var r = Q("pa", OptionType.Custom, "pa", "ba", "ba", "pa");
        Assert.Equal(new[] { "ba", "pa", "" }.Order(), TestChoices.generateOptions(Trial(4, r), r).Order());
    }

    /// <summary>
    /// A lock set by a test maps to that test; the plain lock, the world lock and a played level
    /// map to null.
    /// </summary>
    [Theory]
    [InlineData(LevelState.LockedByEval1, EvaluationId.Eval1)]
    [InlineData(LevelState.LockedByEval2, EvaluationId.Eval2)]
    [InlineData(LevelState.LockedByEval4, EvaluationId.Eval4)]
    [InlineData(LevelState.Locked, null)]
    [InlineData(LevelState.LockedByWorld, null)]
    [InlineData(LevelState.Played, null)]
    public void A_level_held_by_a_test_names_that_test(LevelState state, EvaluationId? expected) =>
        Assert.Equal(expected, TestConst.EvaluationFor(state));

    /// <summary>Draws j in [0, k − 1] for k from the count down to 2, and swaps j with k − 1.</summary>
    [Fact]
    public void The_shuffle_swaps_from_the_end_with_the_drawn_index()
    {
        var random = new ScriptedRandom(1, 0, 1);
        using var game = new TestGame(random: random);
        var list = new List<string> { "a", "b", "c", "d" };
        TestConst.Shuffle(list);
        // k = 4: j = 1 → a d c b; k = 3: j = 0 → c d a b; k = 2: j = 1 → c d a b.
        Assert.Equal(new[] { "c", "d", "a", "b" }, list);
        // Four items take three draws, with an exclusive upper bound that shrinks by one each
        // time. There is no draw for a single remaining item.
        Assert.Equal(new[] { (0, 4), (0, 3), (0, 2) }, random.Asked);
    }
}

/// <summary>Answers integer draws from a script, and remembers each range asked.</summary>
internal sealed class ScriptedRandom(params int[] picks) : IRandomSource
{
    /// <summary>
    /// Counts the integer draws so far; its remainder by the script length picks the entry, so a
    /// fourth draw on three picks starts again at the first.
    /// </summary>
    private int _next;
    public readonly List<(int, int)> Asked = new();

    public int Range(int minInclusive, int maxExclusive)
    {
        Asked.Add((minInclusive, maxExclusive));
        var pick = picks[_next++ % picks.Length];
        // A scripted pick outside the asked range fails here, at the draw, and not later as a bad
        // index in the tested code.
        Assert.InRange(pick, minInclusive, maxExclusive - 1);
        return pick;
    }

    /// <summary>
    /// Float draws return the lower bound; they neither use up the script nor appear in Asked.
    /// </summary>
    public float Range(float minInclusive, float maxExclusive) => minInclusive;
}
