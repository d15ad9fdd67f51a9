/*
 * Plays the first evaluation through the game's own scene and buttons, then compares what the
 * client holds with what the account server stored. The flow is login, profile creation, reading
 * the student record, loading the test scene, then four trials of picking an object and answering
 * its questions. One answer per trial is wrong on purpose, so the expected scores can be worked
 * out from the number of questions. The finished results are then posted a second time to check
 * that the stored count stays at one.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Evaluation;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Client.Tests;

/// <summary>A child takes the first evaluation test on the headless host, against the real account server.</summary>
public sealed class EvaluationTestTests(RealServer server) : IClassFixture<RealServer>
{
    [Fact]
    public void The_first_test_taken_to_its_end_is_stored_once_and_opens_the_first_level()
    {
        using var game = new ClientGame(server.Address);
        Assert.Equal("", game.Flow(f => game.Account.LoginDeviceUID(f)));
        Assert.Equal("", game.Flow(f => game.Account.CreateNewStudent("Inès", new StudentPersonnalInfo { avatar = KidAvatar.Olivia }, null, f)));
        var created = game.Account.Account!.students.Last(s => s.name == "Inès");
        // The student taken from the account serves for its id; the progression checked below
        // comes from this separate read.
        APIStudentDataResponse? read = null;
        game.Network.GetStudent(created.id!, r => read = r);
        game.Until(() => read != null);
        var student = read!.student!;
        Assert.Equal(LevelState.LockedByEval1, student.progression!.worlds[0].levels[0].state);
        // The child and the test id are put in shared state before the scene loads, because
        // LoadScene is passed only the scene.
        ProgressionManager.Instance.currentStudentData = student;
        game.Account.SelectedStudent = student;

        // The committed sounds, as the child hears them.
        Assert.Empty(AssetBundleManager.Instance.LoadLocalBundles().Failed);
        _ = Sounds.Instance;
        GameScenes.RegisterAll(game.Host.Runtime);
        TestConst.Id = EvaluationId.Eval1;
        game.Host.LoadScene(SceneLoader.TEST);
        game.Host.Step();
        var m = GameObject.FindObjectOfType<TestManager>()!;
        Assert.NotNull(m);

        var wrongOnPurpose = 0;
        for (var trial = 0; trial < 4; trial++)
        {
            game.Until(() => m.currentState == TestState.ItemSelection && m.objectSelector.IsShown, 120, "the object picker");
            game.Host.Click(m.objectSelector.testObjects[trial].button);
            var questions = m.currentTestData!.questions.Count;
            for (var q = 0; q < questions; q++)
            {
                // A click on a button without listeners would do nothing, so the wait covers the
                // question, its buttons and their handlers.
                game.Until(() => m.currentQuestionData != null && m.choiceButtons.Count > 0 && m.choiceButtons.All(b => b.onClick.ListenerCount > 0), 60, "question " + q);
                // One wrong answer in each trial, on its second question.
                var text = m.currentAnswer.expected!;
                // Needs a second question and an option that differs from the expected one; First
                // throws if there is none. The count checked after the loops proves that each
                // trial got this far.
                if (q == 1) { text = m.currentOptions.First(o => o != text); wrongOnPurpose++; }
                // Buttons and options share their order, so the index of the text is the index of
                // its button.
                game.Host.Click(m.choiceButtons[m.currentOptions.IndexOf(text)]);
                Assert.True(m.nextButton.IsInteractable());
                game.Host.Click(m.nextButton);
            }
        }
        Assert.Equal(4, wrongOnPurpose);
        game.Until(() => m.syncError != null, 60, "the results post's answer");
        Assert.Equal("", m.syncError);
        // The client must have sent one post and the server must hold one row; either count alone
        // could hide a duplicate.
        Assert.Equal(1, m.resultsSent);
        Assert.Equal(1, server.StoredResults("test"));

        // The server's answer is the child's record now: the test is done and the first level opens.
        var after = ProgressionManager.Instance.currentStudentData!;
        Assert.True(after.progression!.evaluations.completed[0]);
        Assert.Equal(LevelState.Unlocked, after.progression.worlds[0].levels[0].state);
        var questionsAsked = m.answers.Sum(a => a.Count);
        // Four trials with one miss each: 20 questions asked would give a score of 16 out of 20.
        Assert.Equal(questionsAsked - 4, after.progression.evaluations.scores[0]);
        Assert.Equal(questionsAsked, after.progression.evaluations.scoresMax[0]);
        Assert.Equal(m.results!.score, m.answers.Select(a => a.Count - 1));

        // Sent again (a retry after a lost answer), the same record is stored once.
        var json = TestResultsJson.ToJson(m.results);
        string? again = null;
        // The callback turns a null error into "", so null in the variable can only mean that the
        // answer is still awaited.
        game.Network.SyncTest(student.id!, json, (_, e) => again = e ?? "");
        game.Until(() => again != null);
        Assert.Equal("", again);
        Assert.Equal(1, server.StoredResults("test"));
    }
}
