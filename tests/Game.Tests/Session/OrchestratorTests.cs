/*
 * Tests the LevelOrchestrator, which runs a queue of actions one at a time over the frames of a
 * headless host, and the rules that fill that queue. A level without the level tag gets an initial
 * queue built from the programme and earlier results, while a tagged one starts empty and is fed
 * through AddAction, Restart or a follow-up. Most tests build the scene with MakeLevelScene, add
 * actions or set state, step the host and compare frame numbers or action names. ProbeAction
 * records when it is executed and ended, and Describe turns actions into comparable text.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Activities;
using Pimbarello.Game.Levels;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Session;

public class OrchestratorTests
{
    /// <summary>Counts its Execute calls per frame and finishes after a set number of them.</summary>
    private sealed class ProbeAction : IOrchestratorAction
    {
        public readonly List<int> ExecutedOnFrames = new();
        public int EndedOnFrame = -1;
        /// <summary>
        /// Execute returns true from this call onwards, so 1 finishes on the first call and 1000
        /// holds the queue for a whole test.
        /// </summary>
        public int Runs = 1;
        public bool Execute(LevelOrchestrator o) { ExecutedOnFrames.Add(Time.frameCount); return ExecutedOnFrames.Count >= Runs; }
        public void End(LevelOrchestrator o) => EndedOnFrame = Time.frameCount;
        /// <summary>
        /// Copies the setting but not the recorded frames, so runs of a clone leave no trace on the
        /// object it came from.
        /// </summary>
        public IOrchestratorAction Clone() => new ProbeAction { Runs = Runs };
    }

    /// <summary>
    /// Builds the level before the orchestrator, so that the single step made here already finds
    /// it. That step is frame 1, and the frame numbers in the tests count on from it. The tag
    /// decides whether the orchestrator builds its own queue or leaves it to the scenario.
    /// </summary>
    private static LevelOrchestrator MakeLevelScene(HeadlessHost host, bool tagged, bool withAnimator = false)
    {
        var levelGo = new GameObject("Level");
        if (tagged) levelGo.tag = LevelOrchestrator.LEVEL_TAG;
        if (withAnimator) levelGo.AddComponent<Animator>();
        levelGo.AddComponent<Pimbarello.Game.Levels.Level>();
        var orchestrator = new GameObject("GameController").AddComponent<LevelOrchestrator>();
        host.Step();
        return orchestrator;
    }

    private static string[] Names(IEnumerable<IOrchestratorAction> actions) => actions.Select(Describe).ToArray();

    /// <summary>
    /// Prints the enum name of the exercise and leaves the tutorial flag out, so these expected
    /// queues say nothing about the tutorial.
    /// </summary>
    private static string Describe(IOrchestratorAction a) => a switch
    {
        DelayAction d => $"Delay {d.Delay}",
        StartExerciceAction s => $"Exercise {s.Exercice}{(s.StopOnEnd ? " stop" : "")}",
        WaitForConditionAction => "Wait",
        _ => a.GetType().Name,
    };

    [Fact]
    public void An_action_done_on_its_first_execute_ends_that_frame_and_the_next_starts_on_the_following()
    {
        using var host = new HeadlessHost(0.1f);
        var o = MakeLevelScene(host, tagged: true);
        var first = new ProbeAction();
        var second = new ProbeAction { Runs = 2 };
        o.AddAction(first);
        o.AddAction(second);
        host.Step();                      // frame 2: the first is taken
        Assert.Same(first, o.CurrentAction);
        // These are frames 3 to 6. The first action executes and ends on 3, the second executes on
        // 4 and 5 and ends on 5, and frame 6 finds nothing left to run.
        host.Steps(4);
        Assert.Equal(new[] { 3 }, first.ExecutedOnFrames);
        Assert.Equal(3, first.EndedOnFrame);
        Assert.Equal(new[] { 4, 5 }, second.ExecutedOnFrames);
        Assert.Equal(5, second.EndedOnFrame);
        Assert.Null(o.CurrentAction);
    }

    /// <summary>
    /// The delay ends on the first frame whose summed time reaches 0.5: five steps of 0.1, thirty
    /// of 1/60, but two of 0.3, as the sum passes from 0.3 to 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 5)]
    [InlineData(1f / 60f, 30)]
    [InlineData(0.3f, 2)]
    public void A_half_second_delay_finishes_on_the_first_frame_reaching_it(float dt, int frames)
    {
        using var host = new HeadlessHost(dt);
        var delay = new DelayAction(0.5f);
        var calls = 0;
        // The first Execute comes before any step and adds no time, so calls equals the number of
        // frames counted. The orchestrator can be null because a delay does not use it. The limit
        // of 100 stops a delay that would never end.
        while (!delay.Execute(null!)) { host.Step(); calls++; Assert.True(calls < 100); }
        Assert.Equal(frames, calls);   // the Execute on the frame after `calls` steps returned true
    }

    [Fact]
    public void A_clone_of_a_delay_starts_from_zero_and_keeps_the_delay()
    {
        using var host = new HeadlessHost(0.1f);
        // Gives the clock a frame time of 0.1, which each Execute below then adds.
        host.Step();
        var delay = new DelayAction(0.5f);
        delay.Execute(null!);
        delay.Execute(null!);
        delay.Execute(null!);
        var clone = (DelayAction)delay.Clone();
        Assert.Equal(0.5f, clone.Delay);
        Assert.False(clone.Execute(null!));
        // The original stands at 0.3 after its three calls. Had the clone inherited that, its
        // second call would reach 0.5 and return true.
        Assert.False(clone.Execute(null!));
        Assert.True(delay.Execute(null!) || delay.Execute(null!));
    }

    /// <summary>
    /// Each row gives the programme, the four done flags and the expected queue. Programme 2 plays
    /// two animation steps, each with its wait, before exercise 3, while programme 0 goes straight
    /// to exercise 1. Programme 4 goes through the four exercises: one not done gives a
    /// FollowUpAction, one done gives NextAnimAction and a wait. With 1 and 3 done, the saving and
    /// closing actions follow exercise 3, ahead of the follow-up for exercise 4. Programmes 7 and
    /// -1 match no exercise and leave the first wait and the two closing actions.
    /// </summary>
    public static TheoryData<int, bool[], string[]> Queues => new()
    {
        { 2, new bool[4], new[] { "Wait", "NextAnimAction", "Wait", "NextAnimAction", "Wait", "Delay 0.5", "PersistAction", "ObjectSceneAction", "Exercise Exercise3 stop", "UpdateProgressionAction", "FinishAction" } },
        { 0, new bool[4], new[] { "Wait", "Delay 0.5", "PersistAction", "ObjectSceneAction", "Exercise Exercise1 stop", "UpdateProgressionAction", "FinishAction" } },
        { 4, new bool[4], new[] { "Wait", "FollowUpAction", "FollowUpAction", "FollowUpAction", "FollowUpAction" } },
        { 4, new[] { true, false, true, false }, new[] { "Wait", "NextAnimAction", "Wait", "FollowUpAction", "NextAnimAction", "Wait", "Delay 0.5", "PersistAction", "UpdateProgressionAction", "FinishAction", "FollowUpAction" } },
        { 7, new bool[4], new[] { "Wait", "UpdateProgressionAction", "FinishAction" } },
        { -1, new bool[4], new[] { "Wait", "UpdateProgressionAction", "FinishAction" } },
    };

    [Theory]
    [MemberData(nameof(Queues))]
    public void The_queue_built_for_a_programme(int programme, bool[] done, string[] expected)
    {
        var results = new ExerciceResults { exo1Done = done[0], exo2Done = done[1], exo3Done = done[2], exo4Done = done[3] };
        Assert.Equal(expected, Names(LevelOrchestrator.BuildInitialQueue(programme, results, exo3Tutorial: true)));
    }

    [Fact]
    public void A_scene_without_a_tagged_level_builds_its_queue_keeps_clones_and_runs_it()
    {
        using var host = new HeadlessHost(0.1f);
        // Must be set before the scene is made, because the step inside MakeLevelScene already
        // builds the queue from it.
        GlobalGameState.Programme = 7;
        var o = MakeLevelScene(host, tagged: false);
        // InitialActions still lists the wait although it has ended: it is a kept copy of the
        // queue, not what remains to run.
        Assert.Equal(new[] { "Wait", "UpdateProgressionAction", "FinishAction" }, Names(o.InitialActions));
        // No animator: the level-animation wait was over on its first frame; then each step takes its own frame.
        Assert.Contains("[Orchestrator] currentAction WaitForConditionAction Ends", host.Logs.Messages);
        Assert.IsType<UpdateProgressionAction>(o.CurrentAction);
        host.Steps(2);
        // The end panel waits for the child's choice; nothing skips it.
        Assert.IsType<FinishAction>(o.CurrentAction);
        Assert.Contains("[Orchestrator] currentAction UpdateProgressionAction Ends", host.Logs.Messages);
    }

    [Fact]
    public void A_tagged_level_leaves_the_queue_to_its_scenario()
    {
        using var host = new HeadlessHost(0.1f);
        var o = MakeLevelScene(host, tagged: true);
        // An untagged level has its queue after a single step, so three more steps leave ample
        // time for one to appear here.
        host.Steps(3);
        Assert.Null(o.CurrentAction);
        Assert.Empty(o.InitialActions);
    }

    [Fact]
    public void The_queue_waits_for_a_level_object()
    {
        using var host = new HeadlessHost(0.1f);
        GlobalGameState.Programme = 7;
        var o = new GameObject("GameController").AddComponent<LevelOrchestrator>();
        // Without a Level object nothing is built, however many frames pass. The first step after
        // one appears builds the three actions of programme 7.
        host.Steps(5);
        Assert.Empty(o.InitialActions);
        new GameObject("Level").AddComponent<Pimbarello.Game.Levels.Level>();
        host.Step();
        Assert.Equal(3, o.InitialActions.Count);
    }

    [Fact]
    public void Restart_while_an_action_is_current_queues_behind_it()
    {
        using var host = new HeadlessHost(0.1f);
        var o = MakeLevelScene(host, tagged: true);
        var holding = new ProbeAction { Runs = 1000 };
        o.AddAction(holding);
        // One step to take the action and one to execute it, so it is current and running when
        // Restart is called.
        host.Steps(2);
        var replay = new ProbeAction();
        o.Restart(new IOrchestratorAction[] { replay });
        // Enough frames for the replay to run, had Restart dropped the current action instead of
        // queueing behind it.
        host.Steps(5);
        Assert.Same(holding, o.CurrentAction);
        Assert.Single(o.Pending);
        Assert.NotSame(replay, o.Pending.Single());   // a clone, never the given object
        Assert.Empty(replay.ExecutedOnFrames);
    }

    [Fact]
    public void ResetResults_starts_a_new_record_and_zeroes_the_scores_but_not_the_note()
    {
        using var host = new HeadlessHost(0.1f);
        GlobalGameState.CurrentWorldIndex = 2;
        GlobalGameState.CurrentLevelIndex = 5;
        GameInfo.idPhonetic = 12;
        var o = MakeLevelScene(host, tagged: true);
        o.results.exo1Done = true;
        o.scoreExo2 = 3;
        o.note = 4;
        // Moves the clock on after the scene is built, so timeStart is compared with the time of
        // the reset.
        host.ManualClock!.Advance(100);
        o.ResetResults();
        Assert.False(o.results.exo1Done);
        Assert.Equal((2, 5, 12), (o.results.worldIdx, o.results.levelIdx, o.results.phonemeId));
        Assert.Equal((int)host.ManualClock.UnixSeconds, o.results.timeStart);
        // scoreExo2 falls from 3 to 0 while note keeps its 4.
        Assert.Equal((0, 4), (o.scoreExo2, o.note));
    }

    [Fact]
    public void Random_praise_and_comfort_pick_from_their_lists_or_fall_back_with_an_error()
    {
        using var host = new HeadlessHost(0.1f);
        var o = MakeLevelScene(host, tagged: true);
        // No lists are set yet, so each call answers with its fixed clip name and logs one error,
        // which makes the two counted below.
        Assert.Equal("vo_robot_bonneréponse_1", o.getRandomWin());
        Assert.Equal("vo_robot_pasgrave_1", o.getRandomLose());
        Assert.Equal(2, host.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("[Orchestrator]")));
        o.WinAudio = new List<string> { "w1", "w2", "w3" };
        // With even draws, the chance that 200 of them miss one of three clips is negligible, so
        // the set comparison is stable without a fixed random source.
        var seen = Enumerable.Range(0, 200).Select(_ => o.getRandomWin()).ToHashSet();
        Assert.Equal(new HashSet<string> { "w1", "w2", "w3" }, seen);
    }

    [Fact]
    public void The_exercise_3_tutorial_plays_only_the_first_time_a_child_meets_it()
    {
        using var host = new HeadlessHost(0.1f);
        // Building the scene is enough to count as meeting the tutorial. Both scenes live in the
        // same host, so the second one sees what the first recorded.
        Assert.True(MakeLevelScene(host, tagged: true).doExo3Tutorial);
        Assert.False(MakeLevelScene(host, tagged: true).doExo3Tutorial);
    }

    [Fact]
    public void Follow_up_turns_announced_phases_into_their_actions_in_order()
    {
        using var host = new HeadlessHost(0.1f);
        var o = MakeLevelScene(host, tagged: true);
        var level = Pimbarello.Game.Levels.Level.instance!;
        level.AddPhase(LevelPhase.Exercice3);
        level.AddPhase(LevelPhase.End);
        // A value without actions of its own: it leaves nothing in the queue and does not stop the
        // phases before it.
        level.AddPhase((LevelPhase)9);
        Assert.True(new FollowUpAction().Execute(o));
        Assert.Empty(level.nextPhases);
        Assert.Equal(new[] { "ObjectSceneAction", "Exercise Exercise3", "Delay 0.5", "PersistAction", "Wait", "FollowUpAction", "UpdateProgressionAction", "FinishAction" }, Names(o.Pending));

        var scenario = new FollowUpAction { Legacy = false };
        // ActionsFor is asked for one phase directly, without announcing it on the level.
        // NotifyNewSystem stands where the default form has a wait and another follow-up.
        Assert.Equal(new[] { "Exercise Exercise1", "Delay 0.5", "PersistAction", "NotifyNewSystem" }, Names(scenario.ActionsFor(LevelPhase.Exercice1, o)));
        Assert.True(((FollowUpAction)scenario.Clone()).Legacy);
    }

    [Fact]
    public void Buttons_follow_the_directive_and_the_help_flags_every_frame()
    {
        using var host = new HeadlessHost(0.1f);
        var o = MakeLevelScene(host, tagged: true);
        o.help = new GameObject("help").AddComponent<Button>();
        o.repeat = new GameObject("repeat").AddComponent<Button>();
        o.next = new GameObject("next").AddComponent<Button>();
        o.animButtonValidate = new GameObject("validate").AddComponent<Animator>();
        var sounds = Pimbarello.Game.Sound.Sounds.Instance;

        sounds.isDirectiveFinished = false;
        // Both flags allow the buttons, but an unfinished directive keeps them disabled.
        o.helpAvailable = o.repeatInstructionAvailable = true;
        host.Step();
        Assert.False(o.help.interactable);
        Assert.False(o.repeat.interactable);
        // Overrides the unfinished directive for the help button. It is switched off again below,
        // where the finished directive alone must enable both buttons.
        o.forceHelpToggle = true;
        host.Step();
        Assert.True(o.help.interactable);
        sounds.isDirectiveFinished = true;
        o.forceHelpToggle = false;
        o.next.interactable = false;
        host.Step();
        Assert.True(o.help.interactable && o.repeat.interactable);
        Assert.False(o.animButtonValidate.GetBool("CanValidate"));
    }
}
