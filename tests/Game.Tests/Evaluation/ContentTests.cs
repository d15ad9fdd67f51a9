/*
 * Checks the evaluation content as shipped against the things it depends on: the asset bundles,
 * the writing keyboard and the pronunciation table. Most tests walk TestContent.Default, whose
 * trials are indexed by the numeric value of their kind, and ObjectCollection.Default, indexed by
 * evaluation. Checks that can fail in many places gather their findings in a list and assert once
 * at the end, so one run names them all. The last test feeds small broken documents to
 * TestContent.Parse and checks the start of the error message.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Evaluation;
using Pimbarello.Game.Sound;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;
using static Pimbarello.Protocol.EvaluationEpreuveId;

namespace Pimbarello.Game.Tests.Evaluation;

/// <summary>The evaluation content the game ships: its sequences, that every question can be answered and heard, and the objects.</summary>
public sealed class ContentTests
{
    [Fact]
    public void The_four_evaluations_play_their_fixed_trials_and_only_the_last_one_writes()
    {
        var content = TestContent.Default;
        // Order counts here: the comparison is by position, so swapping two trials fails as much
        // as dropping one.
        Assert.Equal(new[] { LetterKnowledge, SoundKnowledge, Syllabes, Digramme }, content.Sequence(EvaluationId.Eval1));
        Assert.Equal(new[] { LetterKnowledge, SoundKnowledge, Digramme, Syllabes, Words }, content.Sequence(EvaluationId.Eval2));
        Assert.Equal(new[] { LetterKnowledge, SoundKnowledge, Digramme, Syllabes, Words, Trigrammes, ComplexWords }, content.Sequence(EvaluationId.Eval3));
        Assert.Equal(new[] { Digramme, Trigrammes, Syllabes, Words, ComplexWords, Encoding }, content.Sequence(EvaluationId.Eval4));
        // The four evaluations have the values 0 to 3, so 4 is the first value past them; it must
        // give an empty sequence and not throw.
        Assert.Empty(content.Sequence((EvaluationId)4));
    }

    [Fact]
    public void Every_kind_of_trial_has_French_instructions_and_at_least_six_questions()
    {
        var content = TestContent.Default;
        foreach (var kind in Enum.GetValues<EvaluationEpreuveId>())
        {
            // The cast is the lookup rule: a trial stored in the wrong slot is caught by the
            // comparison of its own kind with the index.
            var t = content.tests[(int)kind];
            Assert.NotNull(t);
            Assert.Equal(kind, t.epreuve);
            Assert.False(t.bypass);
            // Only questions without the bypass flag count towards the six.
            Assert.True(t.questions.Count(q => !q.bypass) >= 6, $"{kind} has {t.questions.Count} questions");
            Assert.StartsWith("Écoute", t.instructions);
            Assert.EndsWith(".", t.instructions);
            // Every choice question can be told apart from its wrong choices by what is on the button.
            if (kind != Encoding) Assert.All(t.questions, q => Assert.DoesNotContain(q.correctAnswer, q.importantOptions));
        }
    }

    [Fact]
    public void Every_instruction_item_and_object_resolves_through_the_committed_bundles()
    {
        using var game = new TestGame();
        var bundles = AssetBundleManager.Instance;
        // The bundles must load, and load without failures, before names are looked up; otherwise
        // each lookup below would report a missing asset for the wrong reason.
        Assert.Empty(bundles.LoadLocalBundles(RepoFiles.PathOf("assets", "bundles")).Failed);
        var sounds = Sounds.Instance;
        var missing = new List<string>();
        // Records a gap and carries on. The name is lowercased before it is resolved, and the
        // second argument says where the content uses it.
        void Need(string name, string where)
        {
            var (bundle, path) = sounds.Resolve(name.ToLowerInvariant());
            if (bundle == null || path == null) missing.Add($"{name} ({where})");
        }
        foreach (var t in TestContent.Default.tests)
        {
            Need(t!.audioInstructions, t.epreuve + " instruction");
            foreach (var q in t.questions)
            {
                Need(TestManager.ItemSound(t, q.correctAnswer), $"{t.epreuve} \"{q.correctAnswer}\"");
                // Writing trials also need a picture of the word and a sound for each part; the
                // other trials are done once the answer can be heard.
                if (!t.IsWriting) continue;
                if (bundles.LoadAsset<Sprite>(q.correctAnswer) == null) missing.Add(q.correctAnswer + "_img");
                foreach (var part in q.options.customOptions) Need(part, $"{t.epreuve} \"{q.correctAnswer}\" part");
            }
        }
        foreach (var (collection, i) in ObjectCollection.Default.evaluations.Select((c, i) => (c, i)))
            foreach (var o in collection.objects)
            {
                if (o.sprite == null) missing.Add(o.pictureName + "_img (Eval" + (i + 1) + ")");
                if (bundles.GetBundleId(o.sound) == null) missing.Add(o.sound);
            }
        // These lines are listed by hand because the trials and objects walked above do not supply
        // them.
        foreach (var line in new[] { "vo_robot_eval_objets1", "vo_robot_eval_objets2", "vo_robot_eval_dejapris", "vo_robot_wouhouh", "vo_robot_continue_1", "vo_robot_equipe" })
            Need(line, "test scene");
        Assert.True(missing.Count == 0, "not in the bundles:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Every_dictated_word_can_be_written_with_the_evaluation_keyboard()
    {
        // The keys are lowercased into a set, so a dictated word has to be lower case to match.
        // Each character is looked up on its own: an accented letter needs its own key, and the
        // plain letter does not stand in for it.
        var keys = Pimbarello.Game.Writing.KeyboardLayoutCollection.Shipped.GetLayout(Pimbarello.Game.Writing.KeyboardLayout.Evaluation)
            .Letters.Select(l => l.Letter.ToLowerInvariant()).ToHashSet();
        foreach (var q in TestContent.Default.tests[(int)Encoding]!.questions)
        {
            Assert.Equal(q.correctAnswer.ToLowerInvariant(), q.correctAnswer);
            Assert.All(q.correctAnswer, c => Assert.Contains(c.ToString(), keys));
        }
    }

    /// <summary>A question that asks for a sound must not offer another spelling of that same sound ("o" for "au").</summary>
    [Fact]
    public void No_wrong_choice_of_a_sound_question_sounds_like_the_answer()
    {
        // Maps a spelling to its pronunciation, from rows whose first column is "sound". The
        // characters ":" and "@" are removed, so two entries that differ only by them count as the
        // same sound. A spelling listed twice makes ToDictionary throw.
        var sounds = File.ReadAllLines(RepoFiles.PathOf("content", "pronunciation.tsv"))
            .Select(l => l.Split('\t'))
            .Where(c => c.Length >= 3 && c[0] == "sound")
            .ToDictionary(c => c[1], c => c[2].Replace(":", "").Replace("@", ""));
        var clashes = new List<string>();
        foreach (var t in TestContent.Default.tests.Where(t => t!.audioPrefix == "son_"))
            foreach (var q in t!.questions)
            {
                // The answer must have a row, since there is nothing to compare with otherwise. A
                // wrong choice without a row is passed over.
                Assert.True(sounds.ContainsKey(q.correctAnswer), $"{t.epreuve}: no sound row for \"{q.correctAnswer}\"");
                foreach (var wrong in q.importantOptions)
                    if (sounds.TryGetValue(wrong, out var said) && said == sounds[q.correctAnswer]) clashes.Add($"{t.epreuve} \"{q.correctAnswer}\" offers \"{wrong}\"");
            }
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }

    [Fact]
    public void Letters_are_named_and_sounds_are_pure_sounds()
    {
        var content = TestContent.Default;
        // The prefix comes from the trial and the rest from the answer, so the same "b" would be a
        // different recording under "son_".
        Assert.Equal("lettre_b", TestManager.ItemSound(content.tests[(int)LetterKnowledge]!, "b"));
        Assert.Equal("son_ch", TestManager.ItemSound(content.tests[(int)Digramme]!, "ch"));
        Assert.Equal("son_eau", TestManager.ItemSound(content.tests[(int)Trigrammes]!, "eau"));
        Assert.Equal("son_s", TestManager.ItemSound(content.tests[(int)SoundKnowledge]!, "s"));
    }

    [Fact]
    public void Each_test_offers_a_different_object_for_every_trial()
    {
        var objects = ObjectCollection.Default.evaluations;
        Assert.Equal(4, objects.Length);
        foreach (var id in Enum.GetValues<EvaluationId>())
        {
            var list = objects[(int)id].objects;
            // Strictly more objects than trials: a sequence of four trials needs at least five
            // objects.
            Assert.True(list.Length > TestContent.Default.Sequence(id).Count, $"{id}: {list.Length} objects");
            Assert.Equal(list.Length, list.Select(o => o.name).Distinct().Count());
        }
        Assert.Equal("la boussole", objects[0].objects.Single(o => o.name == "boussole").label);
        Assert.Equal("vo_objet_boussole", objects[0].objects.Single(o => o.name == "boussole").sound);
    }

    /// <summary>
    /// In the third row four choices need 4 − 1 = 3 wrong ones and "lune" has two. In the fourth,
    /// customOptions join to "lapin" but importantOptions join to "lapain", and the row is refused.
    /// The last row also has no evaluations, yet the unknown kind "Lettres" is reported first, so
    /// reading the names comes before checking the sequences.
    /// </summary>
    [Theory]
    [InlineData("""{"evaluations":[],"tests":[]}""", "Eval1 has no trial sequence")]
    [InlineData("""{"evaluations":[{"id":"Eval1","epreuves":["Words"]},{"id":"Eval2","epreuves":["Words"]},{"id":"Eval3","epreuves":["Words"]},{"id":"Eval4","epreuves":["Words"]}],"tests":[]}""", "Eval1 plays Words, which has no question")]
    [InlineData("""{"evaluations":[{"id":"Eval1","epreuves":["Words"]},{"id":"Eval2","epreuves":["Words"]},{"id":"Eval3","epreuves":["Words"]},{"id":"Eval4","epreuves":["Words"]}],"tests":[{"epreuve":"Words","audioInstructions":"vo_eval_mots","numberOfChoices":4,"questions":[{"correctAnswer":"lune","importantOptions":["dune","plume"],"options":{"type":"Custom"}}]}]}""", "Words question 1 (\"lune\") has 2 different wrong choices and needs 3")]
    [InlineData("""{"evaluations":[{"id":"Eval1","epreuves":["Encoding"]},{"id":"Eval2","epreuves":["Encoding"]},{"id":"Eval3","epreuves":["Encoding"]},{"id":"Eval4","epreuves":["Encoding"]}],"tests":[{"epreuve":"Encoding","audioInstructions":"vo_eval_ecrire","questions":[{"correctAnswer":"lapin","importantOptions":["la","pain"],"options":{"customOptions":["la","pin"]}}]}]}""", "Encoding question 1: the parts do not spell \"lapin\"")]
    [InlineData("""{"evaluations":[],"tests":[{"epreuve":"Lettres"}]}""", "evaluation content:")]
    public void Broken_content_is_refused_with_what_to_fix(string json, string message)
    {
        // Assert.Throws wants this exact type, so an error from the JSON reader must not come
        // through as it is.
        var e = Assert.Throws<InvalidDataException>(() => TestContent.Parse(json));
        Assert.StartsWith(message, e.Message);
    }
}
