/*
 * Plays evaluations from the object picker to the menu on a TestStage, tapping and typing as a
 * child would, and checks what is said, shown and sent. A trial runs as Pick, then
 * UntilAnswerable, Choose and Next for each question; PlayTrial does all of this for one trial.
 * The tests read the TestManager through s.M, the recorded clips through s.Voice and s.Effects,
 * and the results through s.Posts. Those recordings cover the whole run, so a test that wants one
 * moment counts the clips first and skips that many.
 */
using System.Text.Json;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Evaluation;
using Pimbarello.Protocol;
using static Pimbarello.Protocol.EvaluationEpreuveId;

namespace Pimbarello.Game.Tests.Evaluation;

public sealed class TestFlowTests
{
    [Fact]
    public void The_instruction_is_said_before_the_item_for_the_first_two_questions_only()
    {
        var trial = TestStage.Trial(LetterKnowledge, "b", "d", "m", "n", "f");
        using var s = new TestStage(EvaluationId.Eval1, tests: TestStage.Content(trial), sequence: [LetterKnowledge]);
        s.Pick();
        var spoken = new List<List<string>>();
        for (var q = 0; q < 5; q++)
        {
            // Voice is a live view of all the clips played, so the count is taken before the host
            // runs on, and ToList fixes this question's share before later clips join it.
            var before = s.Voice.Count();
            s.UntilAnswerable();
            spoken.Add(s.Voice.Skip(before).ToList());
            s.Choose(s.M.currentAnswer.expected!);
            s.Next();
        }
        Assert.Equal(new[] { "vo_eval_letterknowledge", "item_b" }, spoken[0]);
        Assert.Equal(new[] { "vo_eval_letterknowledge", "item_d" }, spoken[1]);
        Assert.Equal(new[] { "item_m" }, spoken[2]);
        Assert.Equal(new[] { "item_n" }, spoken[3]);
        Assert.Equal(new[] { "item_f" }, spoken[4]);
    }

    /// <summary>
    /// The line depends on the tests done compared with the test being played. Eval2 with 1 done,
    /// the test before it, gives objets1; with 2 done, so with Eval2 itself among them, it gives
    /// objets2.
    /// </summary>
    [Theory]
    [InlineData(EvaluationId.Eval1, 0, "vo_robot_eval_objets1")]
    [InlineData(EvaluationId.Eval1, 1, "vo_robot_eval_objets2")]
    [InlineData(EvaluationId.Eval2, 1, "vo_robot_eval_objets1")]
    [InlineData(EvaluationId.Eval2, 2, "vo_robot_eval_objets2")]
    [InlineData(EvaluationId.Eval4, 3, "vo_robot_eval_objets1")]
    public void The_first_transition_line_depends_on_how_many_tests_are_done(EvaluationId id, int completed, string line)
    {
        var content = TestStage.Content(TestStage.Trial(LetterKnowledge, "b"), TestStage.Trial(Words, "lune"));
        using var s = new TestStage(id, completed, content, [LetterKnowledge, Words]);
        s.UntilPicker();
        // The picker can show while the label is still being typed, so the text is compared only
        // once typing has ended.
        Assert.Equal(TestManager.TRANSITION_FIRST, s.M.instructionPrompt!.IsTyping ? FullText(s) : s.M.instructionLabel.text);
        Assert.Equal(new[] { line }, s.Voice.Where(v => v.StartsWith("vo_robot_eval_objets")));
        Assert.Contains("success1fx", s.Effects);

        // The second transition has its own line and none of the first's.
        s.PlayTrial(q => q.correctAnswer, pick: 0);
        s.UntilPicker();
        Assert.Equal(TestManager.TRANSITION_NEXT, FullText(s));
        // Voice still holds the clips of the first transition, so a single match means the second
        // one added no objets line.
        Assert.Single(s.Voice, v => v.StartsWith("vo_robot_eval_objets"));
        Assert.Contains("vo_robot_continue_1", s.Voice);
    }

    private static string FullText(TestStage s)
    {
        // Typing advances with the host's frames, so the host must run here; reading the label
        // straight away could give only the start of the text.
        s.Host.RunUntil(() => !s.M.instructionPrompt!.IsTyping, 10);
        return s.M.instructionLabel.text;
    }

    [Fact]
    public void Next_waits_for_a_choice_and_the_child_may_change_it()
    {
        using var s = new TestStage(EvaluationId.Eval1, tests: TestStage.Content(TestStage.Trial(LetterKnowledge, "b", "d")), sequence: [LetterKnowledge]);
        s.Pick();
        s.UntilAnswerable();
        Assert.False(s.M.nextButton.IsInteractable());
        s.Next();
        Assert.Equal(0, s.M.currentQuestion);
        // The trial's answer list exists from its first question on, but an answer joins it only
        // when Next is accepted.
        Assert.Empty(s.M.answers[0]);

        s.Choose("b2");
        Assert.True(s.M.nextButton.IsInteractable());
        var first = s.M.currentChoice!;
        // The first choice is tinted when picked and must turn white again once another is picked,
        // so that one choice at a time looks selected.
        Assert.Equal(Color.Hex("FFE066"), ((Image)first.targetGraphic!).color);
        s.Choose("b");
        Assert.Equal(Color.white, ((Image)first.targetGraphic!).color);
        Assert.Equal("b", s.M.currentAnswer.answered);
        s.Next();
        Assert.Equal(1, s.M.currentQuestion);
        Assert.False(s.M.nextButton.IsInteractable());
        var answer = Assert.Single(s.M.answers[0]);
        Assert.Equal("b", answer.answered);
        Assert.Equal("b", answer.expected);
        // The options are sorted before comparing because the order in which they are shown is not
        // what is checked here; the four are the right answer and its three wrong ones.
        Assert.Equal(new[] { "b", "b1", "b2", "b3" }, answer.options!.Order());
        Assert.True(answer.timeEnd >= answer.timeStart && answer.timeStart >= s.M.startTime);
    }

    [Fact]
    public void Listening_again_waits_for_the_robot_to_finish_and_says_the_instruction_and_the_item()
    {
        using var s = new TestStage(EvaluationId.Eval1, tests: TestStage.Content(TestStage.Trial(LetterKnowledge, "b", "d", "m")), sequence: [LetterKnowledge]);
        s.Pick();
        s.UntilAnswerable();
        s.Choose("b");
        s.Next();
        s.UntilAnswerable();
        s.Choose("d");
        s.Next();
        s.UntilAnswerable();
        // The third question opens with its item alone, so an instruction heard after this count
        // can come only from the listen button.
        var before = s.Voice.Count();
        s.Host.Click(s.M.listenButton);
        s.Host.Click(s.M.listenButton);   // while the robot speaks: nothing more
        // Two clips of half a second need about one second. Running for four leaves time for a
        // second repeat to be heard, which would make the comparison fail.
        s.Host.RunFor(4);
        Assert.Equal(new[] { "vo_eval_letterknowledge", "item_m" }, s.Voice.Skip(before));
    }

    [Fact]
    public void The_end_comes_six_seconds_after_the_celebration_and_sends_one_record()
    {
        var content = TestStage.Content(TestStage.Trial(LetterKnowledge, "b", "d", "m", "n", "f"), TestStage.Trial(SoundKnowledge, "ch"), TestStage.Trial(Syllabes, "pa"), TestStage.Trial(Digramme, "ou"));
        using var s = new TestStage(EvaluationId.Eval1, tests: content);
        // One entry for each of the five letter questions: the second and fourth are answered
        // wrongly, with "d1" and "n1", which gives the score of 3 checked below.
        var right = new[] { true, false, true, false, true };
        var n = 0;
        // The lambda moves n on at each call, so it relies on PlayTrial asking for an answer
        // exactly once per question.
        s.PlayTrial(q => right[n++] ? q.correctAnswer : q.correctAnswer + "1", pick: 2);
        s.PlayTrial(q => q.correctAnswer, pick: 0);
        s.PlayTrial(q => q.correctAnswer + "3", pick: 1);
        s.PlayTrial(q => q.correctAnswer, pick: 5);
        // The clock is read right after the last Next, when the celebration has just begun, so the
        // six seconds are measured from there.
        var celebrated = s.Now;
        Assert.True(s.M.mainAnimator.GetBool("win"));
        Assert.True(s.M.objectEndParticleAnim.GetBool("Show"));
        Assert.Equal(ObjectCollection.Default.evaluations[0].objects[5].sound, s.Voice.Last());

        Assert.True(s.Host.RunUntil(() => s.Voice.LastOrDefault() == "vo_robot_equipe", 10));
        // The margins allow for the end being noticed on a frame and not at the exact instant.
        Assert.InRange(s.Now - celebrated, 6 - 0.02, 6 + 0.05);
        Assert.False(s.M.mainAnimator.GetBool("win"));
        Assert.Equal("Évaluation terminée", FullText(s));
        // The end screen reuses the list of choice buttons for its one button back to the menu.
        var end = Assert.Single(s.M.choiceButtons);
        Assert.Equal("Revenir au menu", end.GetComponentInChildren<Text>()!.text);
        Assert.Contains("success1", s.Effects);
        // The objects won line up, in the picker's order.
        var won = ObjectCollection.Default.evaluations[0].objects;
        // The objects were picked as 2, 0, 1, 5 but must line up as 0, 1, 2, 5.
        Assert.Equal(new[] { 0, 1, 2, 5 }.Select(i => "Won_" + won[i].name), s.M.wonObjectsParent!.Children.Select(c => c.name));

        // The extra five seconds give a second record time to show up, which Assert.Single would
        // then catch.
        s.Host.RunFor(5);
        var json = Assert.Single(s.Posts);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(new[] { "id", "appVersion", "token", "timeStart", "timeEnd", "epreuves", "score", "answers" }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(0, root.GetProperty("id").GetInt32());
        Assert.Equal("tok-1", root.GetProperty("token").GetString());
        Assert.Equal(new[] { 0, 1, 2, 3 }, root.GetProperty("epreuves").EnumerateArray().Select(e => e.GetInt32()));
        // The third trial scores 0 because its answer was "pa3"; the trials with a right single
        // answer score 1.
        Assert.Equal(new[] { 3, 1, 0, 1 }, root.GetProperty("score").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(new[] { 5, 1, 1, 1 }, root.GetProperty("answers").EnumerateArray().Select(a => a.GetArrayLength()));
        // The record is logged as well as sent, and the student's token must not appear in any log
        // message.
        Assert.DoesNotContain(s.Game.Logs.Messages, l => l.Contains("tok-1"));
        Assert.Contains(s.Game.Logs.Messages, l => l.StartsWith("[TestManager] TestInfo {\"id\":0"));

        // Leaving with the end button: the menu scene, and still one record.
        s.Host.Click(end);
        s.Host.Step();
        Assert.Equal(SceneLoader.WELCOME, s.Host.Runtime.Scenes.ActiveSceneName);
        Assert.Single(s.Posts);
    }

    [Fact]
    public void A_skipped_trial_adds_no_answers_and_shows_no_question()
    {
        var skipped = TestStage.Trial(SoundKnowledge, "ch", "s");
        skipped.bypass = true;
        var content = TestStage.Content(TestStage.Trial(LetterKnowledge, "b"), skipped, TestStage.Trial(Syllabes, "pa"), TestStage.Trial(Digramme, "ou"));
        using var s = new TestStage(EvaluationId.Eval1, tests: content);
        s.PlayTrial(q => q.correctAnswer, pick: 0);
        s.PlayTrial(q => q.correctAnswer, pick: 1);
        Assert.Equal(new[] { LetterKnowledge, Syllabes }, s.M.playedEpreuves);
        // Syllabes is the second trial played but the third of the sequence, and the label shows
        // 3.
        Assert.Equal("3", s.M.epreuveNumberText.text);
        s.PlayTrial(q => q.correctAnswer, pick: 2);
        Assert.True(s.Host.RunUntil(() => s.Posts.Count == 1, 10));
        Assert.DoesNotContain(s.Voice, v => v is "item_ch" or "item_s");
        using var doc = JsonDocument.Parse(s.Posts[0]);
        // The skipped trial leaves no empty list behind: answers and score have three entries,
        // while epreuves still lists four kinds.
        Assert.Equal(3, doc.RootElement.GetProperty("answers").GetArrayLength());
        Assert.Equal(new[] { 1, 1, 1 }, doc.RootElement.GetProperty("score").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(4, doc.RootElement.GetProperty("epreuves").GetArrayLength());
    }

    [Fact]
    public void Each_trial_wins_a_different_object_and_a_second_tap_only_says_it_is_owned()
    {
        var content = TestStage.Content(TestStage.Trial(LetterKnowledge, "b"), TestStage.Trial(Words, "lune"));
        using var s = new TestStage(EvaluationId.Eval2, tests: content, sequence: [LetterKnowledge, Words]);
        var objects = ObjectCollection.Default.evaluations[1].objects;
        // The picker shows the objects in the order of the collection, so the same index serves
        // for both in the rest of the test.
        Assert.Equal(objects, s.M.objectSelector.testObjects.Select(o => o.refObject));
        s.PlayTrial(q => q.correctAnswer, pick: 3);
        Assert.Same(objects[3], s.M.currentSelectedObject);
        s.UntilPicker();
        Assert.True(s.M.objectSelector.testObjects[3].selectedImage.activeSelf);
        Assert.False(s.M.objectSelector.testObjects[2].selectedImage.activeSelf);

        s.Host.RunFor(3);
        s.Host.Click(s.M.objectSelector.testObjects[3].button);
        s.Host.Step();
        // The tap on an owned object leaves the picker open, whereas the free one below moves on
        // to the next trial.
        Assert.Equal(TestState.ItemSelection, s.M.currentState);
        Assert.Equal("vo_robot_eval_dejapris", s.Voice.Last());
        s.Host.Click(s.M.objectSelector.testObjects[4].button);
        Assert.Equal(TestState.Epreuve, s.M.currentState);
        Assert.Same(objects[4], s.M.currentSelectedObject);
    }

    [Fact]
    public void Leaving_in_the_middle_asks_first_and_sends_nothing()
    {
        using var s = new TestStage(EvaluationId.Eval1, tests: TestStage.Content(TestStage.Trial(LetterKnowledge, "b", "d")), sequence: [LetterKnowledge]);
        // The exit stays within reach above the object picker.
        s.UntilPicker();
        s.Host.Click(s.M.exitButton);
        Assert.True(s.M.exitPanel.activeSelf);
        s.Host.Click(s.M.exitPanel.FindChild("Box/No")!);
        s.Pick();
        s.Choose("b");
        s.Next();
        // The sound is counted again at each call, and the later checks add to the count taken
        // before the first exit.
        int Select3() => s.Effects.Count(e => e == "select3");
        var before = Select3();
        s.Host.Click(s.M.exitButton);
        Assert.True(s.M.exitPanel.activeSelf);
        s.Host.Click(s.M.exitPanel.FindChild("Box/No")!);
        Assert.False(s.M.exitPanel.activeSelf);
        Assert.Equal(before + 2, Select3());
        // The test goes on where it was.
        s.Choose("d");
        Assert.True(s.M.nextButton.IsInteractable());

        // From the keyboard: Esc asks, Esc again stays, Enter answers like the next button.
        s.Host.PressKey(Key.Escape);
        Assert.True(s.M.exitPanel.activeSelf);
        s.Host.PressKey(Key.Enter);   // the question waits behind the panel
        // "d" is already chosen, so Next would accept it; the open panel alone holds Enter back,
        // and without a select3 sound.
        Assert.Equal(1, s.M.currentQuestion);
        s.Host.PressKey(Key.Escape);
        Assert.False(s.M.exitPanel.activeSelf);
        Assert.True(s.M.nextButton.IsInteractable());
        s.Host.PressKey(Key.Enter);
        // Question 2 lies past the last index of a two-question trial, so the trial is over and
        // the celebration starts.
        Assert.Equal(2, s.M.currentQuestion);
        Assert.True(s.M.mainAnimator.GetBool("win"));

        // Leaving during the celebration: still nothing is sent.
        s.Host.Click(s.M.exitButton);
        s.Host.Click(s.M.exitPanel.FindChild("Box/Yes")!);
        s.Host.Step();
        Assert.Equal(before + 8, Select3());   // exit, no, the choice, Esc twice, Enter, exit, yes
        Assert.Equal(SceneLoader.WELCOME, s.Host.Runtime.Scenes.ActiveSceneName);
        Assert.True(s.M.Destroyed);
        Assert.Empty(s.Posts);
    }

    [Theory]
    [InlineData("https://editeur.example/jeux/", true)]
    [InlineData("file:///etc/passwd", false)]
    public void The_publisher_site_opens_from_the_exit_panel_only_past_the_parental_gate(string address, bool opens)
    {
        // The address is set through the before callback, which TestStage runs ahead of building
        // the scene.
        using var s = new TestStage(EvaluationId.Eval1, tests: TestStage.Content(TestStage.Trial(LetterKnowledge, "b", "d")), sequence: [LetterKnowledge],
            before: st => ClientSettings.For(st.Host.Runtime).PublisherUrl = address);
        var opened = HostServices.Of(s.Host.Runtime).OpenedAddresses;
        s.UntilPicker();
        s.Host.Click(s.M.exitButton);
        var site = s.M.exitPanel.FindChild("Box/WebsiteButton")!;
        Assert.Equal("Le site de Pimbarello (parents)", site.GetComponentInChildren<Text>()!.text);
        s.Host.Click(site);
        var gate = s.M.parentalGate!;
        Assert.True(gate.IsOpen);
        // A wrong sum opens nothing and asks again; Esc closes the gate and leaves the exit question up.
        s.Host.Type((gate.correctAnswer + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        s.Host.PressKey(Key.Enter);
        Assert.Empty(opened);
        Assert.True(gate.IsOpen);
        s.Host.PressKey(Key.Escape);
        Assert.False(gate.IsOpen);
        Assert.True(s.M.exitPanel.activeSelf);
        Assert.Empty(opened);

        s.Host.Click(site);
        // The sum is read again after the second click, so what is typed matches the question the
        // gate asks now.
        s.Host.Type(gate.correctAnswer.ToString(System.Globalization.CultureInfo.InvariantCulture));
        s.Host.PressKey(Key.Enter);
        Assert.False(gate.IsOpen);
        // A right sum closes the gate in both cases, but only the https address is opened; the
        // file address leaves the list empty.
        Assert.Equal(opens ? [address] : Array.Empty<string>(), opened);
        // The test itself is untouched: the picker still waits, nothing was sent.
        Assert.Equal(TestState.ItemSelection, s.M.currentState);
        Assert.Empty(s.Posts);
    }

    [Fact]
    public void An_evaluation_without_trials_goes_straight_back_to_the_menu()
    {
        // No tests are passed, so the shipped content is used, and it has no trials under the
        // number 4. The log message shows that bare number.
        using var s = new TestStage((EvaluationId)4);
        s.Host.Step();
        Assert.Equal(SceneLoader.WELCOME, s.Host.Runtime.Scenes.ActiveSceneName);
        Assert.Empty(s.Posts);
        Assert.Contains(s.Game.Logs.Messages, m => m == "[TestManager] No trial for evaluation 4; back to the menu");
    }
}
