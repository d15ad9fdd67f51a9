/*
 * Exercises what happens once an exercise is over: FollowUpAction turns the phases announced on
 * the Level into queued actions, UpdateProgressionAction shows the stars on the end panel, and
 * FinishAction attaches and removes the panel's button handlers. Each test builds a level scene
 * fed by the scenario, steps the host once so that the scene is running, then calls Execute on the
 * action by hand. The result is read from the orchestrator's pending queue or from the panel
 * itself.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Activities;
using Pimbarello.Game.App;
using Pimbarello.Game.Levels;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Session;

public sealed class EndOfExerciseTests : IDisposable
{
    private readonly TestGame _game = new();

    public EndOfExerciseTests() => _game.Runtime.Bind();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Names an action for comparison with the expected queue. The exercise enum counts from zero,
    /// hence the + 1. Tutorial, stop and Legacy are spelled out because they change behaviour
    /// without changing the type.
    /// </summary>
    private static string Describe(IOrchestratorAction a) => a switch
    {
        DelayAction d => "Delay " + d.Delay,
        StartExerciceAction s => "Exercise " + ((int)s.Exercice + 1) + (s.exo_3PlayingTuto ? " tutorial" : "") + (s.StopOnEnd ? " stop" : ""),
        WaitForConditionAction => "Wait",
        FollowUpAction f => f.Legacy ? "FollowUp" : "FollowUp scenario",
        _ => a.GetType().Name,
    };

    [Fact]
    public void Phases_announced_before_a_follow_up_become_search_exercise_pause_post_wait_follow_up_then_the_end()
    {
        var o = ExerciseScreen.BuildLevelScene(levelFedByScenario: true);
        _game.Host.Step();
        o.doExo3Tutorial = true;
        Level.instance!.AddPhase(LevelPhase.Exercice3);
        Level.instance.AddPhase(LevelPhase.End);
        // The value 9 adds nothing to the queue, yet it is taken off nextPhases with the others.
        Level.instance.AddPhase((LevelPhase)9);

        // Called directly and not through the queue, so Pending holds just what the follow-up
        // adds.
        Assert.True(new FollowUpAction().Execute(o));
        Assert.Equal(new[]
        {
            "ObjectSceneAction", "Exercise 3 tutorial", "Delay 0.5", "PersistAction", "Wait", "FollowUp",
            "UpdateProgressionAction", "FinishAction",
        }, o.Pending.Select(Describe));
        Assert.Empty(Level.instance.nextPhases);
    }

    [Fact]
    public void A_follow_up_added_by_the_scenario_tells_it_when_the_exercise_is_over()
    {
        var o = ExerciseScreen.BuildLevelScene(levelFedByScenario: true);
        _game.Host.Step();
        o.doExo3Tutorial = false;
        Level.instance!.AddPhase(LevelPhase.Exercice2);
        new FollowUpAction { Legacy = false }.Execute(o);
        // With Legacy off, the closing "Wait" and "FollowUp" give way to a single NotifyNewSystem.
        Assert.Equal(new[] { "Exercise 2", "Delay 0.5", "PersistAction", "NotifyNewSystem" }, o.Pending.Select(Describe));
        // Clone does not carry Legacy over: a copy of a false one comes back true, so it has to be
        // set again on the copy.
        Assert.True(((FollowUpAction)new FollowUpAction { Legacy = false }.Clone()).Legacy);
    }

    [Fact]
    public void The_end_panel_shows_won_stars_lit_and_the_others_grey()
    {
        var student = new StudentData
        {
            id = "7",
            progression = new PlayerProgressionData
            {
                worlds = [new WorldData { worldIdx = 0, levels = [new LevelData(), new LevelData { levelIdx = 1, stars = [true, false, true, false] }] }],
            },
        };
        ProgressionManager.Instance.currentStudentData = student;
        Account.AccountManager.Instance.SelectedStudent = student;
        // Together the two indexes select the record with stars 1 and 3 won. The empty level
        // before it is there so that index 1 exists.
        GlobalGameState.CurrentWorldIndex = 0;
        GlobalGameState.CurrentLevelIndex = 1;
        var o = ExerciseScreen.BuildLevelScene(levelFedByScenario: true);
        _game.Host.Step();

        Assert.True(new UpdateProgressionAction().Execute(o));
        Assert.True(o.finish!.GetBool("Show"));
        Assert.Equal(
            new[] { o.Exo1StarUnlockedSprite, o.Exo2StarLockedSprite, o.Exo3StarUnlockedSprite, o.Exo4StarLockedSprite },
            new[] { o.Exo1Star!.sprite, o.Exo2Star!.sprite, o.Exo3Star!.sprite, o.Exo4Star!.sprite });
        // Keeps the comparison above meaningful: if both sprites were the same object, or both
        // null, it would pass whatever the stars were.
        Assert.NotSame(o.Exo1StarLockedSprite, o.Exo1StarUnlockedSprite);
    }

    [Fact]
    public void Only_the_six_named_buttons_of_the_panel_get_a_handler_and_lose_it_at_the_end()
    {
        var o = ExerciseScreen.BuildLevelScene(levelFedByScenario: true);
        _game.Host.Step();
        // Added under the panel before Execute, so it is present when the handlers are attached
        // and still gets none.
        var extra = Ui.Button(o.finish!.gameObject, "Other", "?", Color.white, Color.black);
        var finish = new FinishAction();
        // False means the action is still running: the panel stays up until End, but its handlers
        // are attached by this first call.
        Assert.False(finish.Execute(o));
        var named = finish.buttons.Where(b => b.onClick.ListenerCount > 0).Select(b => b.gameObject.name).Order().ToArray();
        Assert.Equal(new[] { "Exo1Btn", "Exo2Btn", "Exo3Btn", "Exo4Btn", "Finish", "Retry" }, named);
        Assert.Equal(0, extra.onClick.ListenerCount);
        finish.End(o);
        Assert.All(finish.buttons, b => Assert.Equal(0, b.onClick.ListenerCount));
        Assert.False(o.finish.GetBool("Show"));
    }
}
