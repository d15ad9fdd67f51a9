/*
 * Plays the writing trial on a TestStage, where a word is heard and then spelled by dragging keys
 * onto slots instead of tapping a choice. Each test waits until encodingActivity exists and is
 * interactable, since the keyboard opens some time after the object is picked. Write then does the
 * dragging, and Next moves to the following word. The tests check the spelling and its score, the
 * shipped fourth evaluation played to its end, and the size and place of the touch targets.
 */
using System.Text.Json;
using Pimbarello.Engine;
using Pimbarello.Game.Evaluation;
using Pimbarello.Game.Writing;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Evaluation;

/// <summary>The writing trial: the word dictated, written by dragging real keys, next only once it is complete.</summary>
public sealed class WritingTrialTests
{
    /// <summary>
    /// Each word comes in parts: ["mo", "to"] gives the answer "moto", and the same parts serve as
    /// both lists of options.
    /// </summary>
    private static Test Writing(params string[][] words) => new()
    {
        epreuve = EvaluationEpreuveId.Encoding,
        instructions = "Écoute, et écris le mot que je dis.",
        audioInstructions = "vo_eval_ecrire",
        audioPrefix = "",
        questions = words.Select(p => new Question { correctAnswer = string.Concat(p), importantOptions = p, options = new Option { customOptions = p } }).ToList(),
    };

    /// <summary>
    /// Letter i goes from the centre of its key to the centre of slot i, so writing starts again at
    /// slot 0 on each call. One key can serve twice, as for the two o's of "moto". The keyboard
    /// must already show the right case, because First throws when no key bears the letter, and the
    /// word must not be longer than the slots.
    /// </summary>
    private static void Write(TestStage s, string word)
    {
        var activity = s.M.encodingActivity!;
        for (var i = 0; i < word.Length; i++)
        {
            var key = activity.keyboard.letters.First(k => k.GetText() == word[i].ToString());
            s.Host.Drag(key.rectTransform.worldRect.center, activity.findWord.findWordSlots[i].rectTransform.worldRect.center);
        }
    }

    [Fact]
    public void A_dictated_word_is_written_with_the_keys_and_scored_exactly()
    {
        using var s = new TestStage(EvaluationId.Eval4, tests: TestStage.Content(Writing(["la", "pin"], ["mo", "to"])), sequence: [EvaluationEpreuveId.Encoding]);
        s.Pick();
        Assert.True(s.Host.RunUntil(() => s.M.encodingActivity is { Interactable: true }, 10), "the keyboard never opened");
        Assert.Equal(new[] { "vo_eval_ecrire", "lapin" }, s.Voice.TakeLast(2));
        // This trial has no choice buttons, so UntilAnswerable and PlayTrial, which wait for them,
        // cannot be used for it.
        Assert.Empty(s.M.choiceButtons);
        Assert.Equal(5, s.M.encodingActivity!.findWord.findWordSlots.Count);

        // Four letters of five: next stays shut.
        Write(s, "lapi");
        Assert.False(s.M.nextButton.IsInteractable());
        // The click on the shut button must change nothing, so the question stays at 0.
        s.Next();
        Assert.Equal(0, s.M.currentQuestion);
        // The whole word is written again over the four filled slots, and the fifth letter
        // completes it.
        Write(s, "lapin");
        Assert.True(s.M.nextButton.IsInteractable());
        Assert.Equal("lapin", s.M.currentAnswer.answered);

        // The picture says the word again, without the instruction.
        var before = s.Voice.Count();
        s.Host.Click(s.M.encodingActivity.findWord.wordImage!);
        s.Host.RunFor(2);
        Assert.Equal(new[] { "lapin" }, s.Voice.Skip(before));

        s.Next();
        Assert.True(s.Host.RunUntil(() => s.M.encodingActivity is { Interactable: true }, 10));
        Assert.Equal(new[] { "vo_eval_ecrire", "moto" }, s.Voice.TakeLast(2));
        Assert.Equal(KeyboardMode.LowerCase, s.M.encodingActivity!.keyboard.keyboardMode);
        // Script, then capitals: "MOTO" is not "moto".
        s.Host.Click(s.M.encodingActivity.keyboard.modeButton!);
        s.Host.Click(s.M.encodingActivity.keyboard.modeButton!);
        Assert.Equal(KeyboardMode.UpperCase, s.M.encodingActivity.keyboard.keyboardMode);
        Write(s, "MOTO");
        Assert.Equal("MOTO", s.M.currentAnswer.answered);
        s.Next();

        Assert.True(s.Host.RunUntil(() => s.Posts.Count == 1, 15));
        Assert.Null(s.M.encodingActivity);
        using var doc = JsonDocument.Parse(s.Posts[0]);
        // "lapin" matches and "MOTO" does not equal "moto", so one word of two counts.
        Assert.Equal(new[] { 1 }, doc.RootElement.GetProperty("score").EnumerateArray().Select(e => e.GetInt32()));
        var answers = doc.RootElement.GetProperty("answers")[0];
        Assert.Equal(new[] { "lapin", "MOTO" }, answers.EnumerateArray().Select(a => a.GetProperty("answered").GetString()));
        // A written answer had no choices to offer, so its options are null in the record.
        Assert.Equal(JsonValueKind.Null, answers[0].GetProperty("options").ValueKind);
    }

    [Fact]
    public void The_fourth_test_as_shipped_plays_six_trials_and_ends_with_the_writing()
    {
        using var s = new TestStage(EvaluationId.Eval4);
        // The first five trials have choices and go through PlayTrial; the sixth is the writing
        // and is played by hand below.
        for (var trial = 0; trial < 5; trial++) s.PlayTrial(q => q.correctAnswer, pick: trial);
        s.Pick(5);
        Assert.Equal(EvaluationEpreuveId.Encoding, s.M.playedEpreuves.Last());
        var words = s.M.currentTestData!.questions.Count;
        for (var q = 0; q < words; q++)
        {
            // The question number is checked along with the keyboard, so that a word is not
            // written while another question is still current.
            Assert.True(s.Host.RunUntil(() => s.M.encodingActivity is { Interactable: true } && s.M.currentQuestion == q, 20), "word " + q);
            Write(s, s.M.currentAnswer.expected!);
            s.Next();
        }
        Assert.True(s.Host.RunUntil(() => s.Posts.Count == 1, 15));
        using var doc = JsonDocument.Parse(s.Posts[0]);
        // All answers are right, so each trial's score must equal its number of questions, in the
        // order of the sequence.
        var expected = TestContent.Default.Sequence(EvaluationId.Eval4).Select(k => TestContent.Default.tests[(int)k]!.questions.Count).ToArray();
        Assert.Equal(expected, doc.RootElement.GetProperty("score").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(new[] { 3, 5, 2, 4, 6, 7 }, doc.RootElement.GetProperty("epreuves").EnumerateArray().Select(e => e.GetInt32()));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1920, 1440)]
    public void The_writing_trial_keys_are_finger_sized_inside_the_board_and_clear_of_the_buttons(float width, float height)
    {
        using var s = new TestStage(EvaluationId.Eval4, tests: TestStage.Content(Writing(["ca", "na", "pé"])), sequence: [EvaluationEpreuveId.Encoding]);
        // The canvas is resized before the object is picked, so the keyboard opens on a board of
        // the size under test.
        s.Host.Runtime.ApplyCanvasSize(new System.Numerics.Vector2(width, height));
        s.Pick();
        Assert.True(s.Host.RunUntil(() => s.M.encodingActivity is { Interactable: true }, 10), "the keyboard never opened");
        s.Host.Step();
        var activity = s.M.encodingActivity!;
        // Everything the child touches while writing is gathered with a name, so that a failed
        // check says which target is at fault. "canapé" gives six slots.
        var targets = activity.keyboard.letters.Select(k => (Name: "key " + k.GetText(), Rect: k.rectTransform.worldRect))
            .Append(("mode button", activity.keyboard.modeButton!.rectTransform.worldRect))
            .Concat(activity.findWord.findWordSlots.Select((x, i) => ("slot " + i, x.rectTransform.worldRect)))
            .Append(("picture", activity.findWord.wordImage!.rectTransform.worldRect)).ToList();
        var board = s.M.encodingActivityParent.Parent!.rectTransform!.worldRect;
        var others = new[] { ("next", s.M.nextButton.rectTransform.worldRect), ("listen", s.M.listenButton.rectTransform.worldRect),
            ("robot", s.M.mascot!.rectTransform.worldRect), ("exit", s.M.exitButton.rectTransform.worldRect) };
        // The comparisons are strict, so rectangles that merely share an edge do not overlap: one
        // ending at x = 88 is clear of one starting at 88.
        static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
        foreach (var (name, r) in targets)
        {
            Assert.True(r.width >= 88 && r.height >= 88, name + " is " + r.width + " × " + r.height + ", under a finger's 88");
            Assert.True(r.x >= board.x && r.xMax <= board.xMax && r.y >= board.y && r.yMax <= board.yMax, name + " leaves the board");
            foreach (var (other, o) in others) Assert.False(Overlap(r, o), name + " overlaps the " + other + " button");
        }
    }
}
