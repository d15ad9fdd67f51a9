using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Levels;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;
using static Pimbarello.Game.Tests.Levels.LevelStage;

namespace Pimbarello.Game.Tests.Levels;

public class LevelScenarioTests
{
    [Fact]
    public void The_scenario_waits_for_the_intro_button_which_waits_for_the_spoken_introduction()
    {
        using var stage = new LevelStage(TwoScreens(Move(-12, 0, 1), End()));
        Assert.False(stage.Built.IntroButton.interactable);
        stage.Host.RunFor(3);
        Assert.False(stage.Built.IntroButton.interactable);
        Assert.True(stage.Host.RunUntil(() => stage.Built.IntroButton.interactable, 15));
        Assert.True(stage.Manager.isPaused);
        Assert.Null(stage.Manager.currentScenarioKey);
        Assert.Equal("Léa", stage.Manager.userPanel!.childName!.text);
        Assert.Equal("La forêt", stage.Manager.userPanel.worldName!.text);
        Assert.Equal("Aujourd’hui, on joue avec le son", stage.Built.Orchestrator.IntroPanel!.FindChild("Title")!.GetComponent<Text>()!.text);
        // The level's sound on its card, and the reward card of the level to be won.
        Assert.Equal("a", GameObject.FindWithTag(LevelManager.PHONEME_CARD_TAG)!.GetComponent<Text>()!.text);
        Assert.Equal("card_forest_0_img", GameObject.FindWithTag(LevelManager.PRIZE_TAG)!.GetComponent<Image>()!.sprite?.name);
        // The robot introduced the sound before the button could be pressed.
        Assert.Equal(new[] { "vo_intro_son", "son_a", "vo_intro_go" }, stage.Audio.Played.Select(p => p.Clip).Where(c => c is "vo_intro_son" or "son_a" or "vo_intro_go"));
        // Through the intro panel the level's world shows, dimmed.
        Assert.Empty(Covering(stage));
        stage.Start();
        Assert.False(stage.Manager.isPaused);
        Assert.False(stage.Built.Orchestrator.IntroPanel!.activeSelf);
        stage.Host.Steps(30);
        // While the child walks and searches, nothing of the screen hides the world.
        Assert.Empty(Covering(stage));
        Assert.NotNull(stage.Manager.currentScenarioKey);
    }

    /// <summary>Pictures of the screen that are nearly opaque and cover most of the view (what would hide the world).</summary>
    private static List<string> Covering(LevelStage stage)
    {
        var view = Canvas.ReferenceResolution;
        return GameObject.FindObjectsOfType<Image>()
            .Where(i => i.enabled && Opacity(i) >= 0.5f)
            .Where(i => i.rectTransform.worldRect.width * i.rectTransform.worldRect.height >= 0.8f * view.X * view.Y)
            .Select(i => i.gameObject.Parent?.name + "/" + i.name).ToList();
    }

    private static float Opacity(Image image)
    {
        var a = image.color.a;
        for (var g = image.gameObject; g != null; g = g.Parent)
            if (g.GetComponent<CanvasGroup>() is { enabled: true } group) a *= group.alpha;
        return a;
    }

    [Theory]
    [InlineData(0.3f)]   // 7 frames make 2.1 s: the last frame overshoots
    [InlineData(1f / 60f)]
    public void An_avatar_move_ends_exactly_at_its_end_and_turns_to_the_front(float frame)
    {
        using var stage = new LevelStage(TwoScreens(Move(-8, 4, 2), Pick(1, 4)), frameTime: frame);
        stage.Start();
        var avatar = stage.Built.Avatar;
        stage.Host.Step();
        Assert.Equal(AvatarState.WalkRight, avatar.State);
        Assert.True(stage.Host.RunUntil(() => stage.Manager.currentScenarioKey?.type == ScenarioKeyType.PickItem, 5));
        Assert.Equal(new Vector2(4, -2.6f), avatar.transform.localPosition);
        Assert.Equal(AvatarState.Front, avatar.State);
    }

    [Fact]
    public void A_move_with_a_zero_start_starts_where_the_avatar_stands()
    {
        using var stage = new LevelStage(TwoScreens(MoveFromHere(6, 1), Pick(1)));
        stage.Built.Avatar.transform.localPosition = new Vector2(-2, -2.6f);
        stage.Start();
        stage.Host.Step(); // the key's first frame
        var key = stage.Manager.currentScenarioKey!;
        Assert.Equal(new Vector3(-2, -2.6f, 0), key.from);
        // Half way through the move, the avatar is half way from where it stood.
        stage.Host.RunUntil(() => key.currentTime >= 0.5f, 2);
        Assert.InRange(stage.Built.Avatar.transform.localPosition.X, 1.9f, 2.1f);
    }

    [Fact]
    public void A_single_exercise_programme_skips_the_other_searches_one_key_per_frame()
    {
        using var stage = new LevelStage(TwoScreens(Pick(1), Pick(2), Pick(3), Pick(4)), programme: (int)ExerciseId.Exercise3);
        // The group 3 objects are on the second screen.
        stage.Manager.currentSceneIndex = 1;
        stage.Start();
        // The frame of the press already ran the first key: the group 1 search, skipped.
        Assert.Equal(3, stage.Manager.scenario.Count);
        Assert.Null(stage.Manager.currentScenarioKey);
        var seen = new List<(int Frame, int Group, bool Done)>();
        for (var i = 0; i < 5; i++)
        {
            stage.Host.Step();
            var key = stage.Manager.currentScenarioKey;
            // A skipped key is done and cleared in its own frame; what is left is the key that is played.
            seen.Add((Time.frameCount, key?.group ?? 0, key?.done ?? true));
        }
        Assert.Equal(3, stage.Manager.currentScenarioKey!.group);
        Assert.Single(stage.Manager.scenario);
        // Group 2 took the next frame alone; the group 3 search began on the frame after it and stays.
        Assert.Equal(new[] { 0, 3, 3, 3, 3 }, seen.Select(s => s.Group));
        var items = new[] { "c1", "c2", "c3" }.Select(stage.Item).ToList();
        Assert.All(items, i => Assert.True(i.GetComponent<Animator>()!.GetBool("Show")));
        Assert.Single(items, i => i.GetComponent<ItemTokem>() != null);
    }

    [Fact]
    public void With_every_exercise_each_search_is_played()
    {
        using var stage = new LevelStage(TwoScreens(Pick(1), Pick(2)));
        stage.Start();
        stage.Host.Steps(10);
        var key = stage.Manager.currentScenarioKey!;
        Assert.Equal(1, key.group);
        Assert.True(key.init);
        Assert.False(key.done);
        Assert.True(stage.Item("a1").GetComponent<Animator>()!.GetBool("Show"));
        Assert.False(stage.Item("b1").GetComponent<Animator>()!.GetBool("Show"));
        Assert.Equal(1, stage.Plays("vo_t_fiole"));
    }

    [Fact]
    public void The_end_of_an_exercise_is_heard_only_during_a_search()
    {
        using var stage = new LevelStage(TwoScreens(Move(-8, 4, 2), Pick(1, 4)));
        stage.Start();
        stage.Host.Steps(3);
        var move = stage.Manager.currentScenarioKey!;
        stage.Manager.NotifyExerciseEnd();
        Assert.False(move.done);
        Assert.Same(move, stage.Manager.currentScenarioKey);
        stage.Host.RunUntil(() => stage.Manager.currentScenarioKey?.type == ScenarioKeyType.PickItem, 5);
        stage.Manager.NotifyExerciseEnd();
        Assert.True(stage.Manager.currentScenarioKey!.done);
    }

    [Fact]
    public void A_scene_change_fades_out_for_30_frames_stays_black_one_second_and_fades_in_for_30()
    {
        using var stage = new LevelStage(TwoScreens(Change("second"), Pick(3)));
        stage.Start();
        var dimmer = GameObject.FindWithTag(LevelManager.DIMMER_TAG)!.GetComponent<Image>()!;
        // The frame of the press ran the key's first frame, and its fade's first step.
        var alphas = new List<float> { dimmer.color.a };
        var camera = stage.Built.Camera.transform;
        var cameraMovedAt = -1;
        while (stage.Manager.currentScenarioKey?.type != ScenarioKeyType.PickItem && alphas.Count < 400)
        {
            stage.Host.Step();
            alphas.Add(dimmer.color.a);
            if (cameraMovedAt < 0 && camera.position.Y > 20) cameraMovedAt = alphas.Count;
        }
        var black = alphas.Select((a, i) => (a, i)).Where(p => p.a >= 1).Select(p => p.i).ToList();
        // Fading out: 30 frames rising from transparent; then a whole second of black (60 frames here).
        Assert.Equal(0, alphas[0]);
        Assert.True(alphas.Take(29).Zip(alphas.Skip(1).Take(29)).All(p => p.Second > p.First));
        Assert.InRange(black.Count, 60, 62);
        Assert.Equal(29, black[0]);
        Assert.Equal(30, cameraMovedAt);
        Assert.Equal(1, stage.Manager.currentSceneIndex);
        // Fading in: 30 frames falling back to transparent, and the next key starts on the frame after.
        var fadeIn = alphas.Skip(black[^1] + 1).ToList();
        Assert.InRange(fadeIn.Count, 30, 31);
        Assert.Equal(0, fadeIn[^1]);
        Assert.Equal(25, camera.position.Y, 3);
    }

    [Fact]
    public void The_end_key_hands_the_closing_steps_to_the_session_in_order()
    {
        using var stage = new LevelStage(TwoScreens(End()));
        stage.Start();
        stage.Host.Step();
        var queued = stage.Built.Orchestrator.Pending.Select(a => a.GetType().Name).ToList();
        if (stage.Built.Orchestrator.CurrentAction is { } current) queued.Insert(0, current.GetType().Name);
        Assert.Equal(new[] { "DelayAction", "PersistAction", "UpdateProgressionAction", "FinishAction" }, queued);
        Assert.Equal(0.5f, ((DelayAction)(stage.Built.Orchestrator.CurrentAction ?? stage.Built.Orchestrator.Pending.First())).Delay);
    }

    [Fact]
    public void A_found_potion_asks_the_session_for_its_exercise_through_a_follow_up_action()
    {
        using var stage = new LevelStage(TwoScreens(Pick(2, 16)));
        stage.Start();
        stage.Host.Steps(2);
        stage.Manager.NotifyPickItemEnd();
        Assert.Equal(new[] { LevelPhase.Exercice2 }, stage.Built.Level.nextPhases);
        var follow = Assert.IsType<FollowUpAction>(stage.Built.Orchestrator.Pending.Single());
        Assert.False(follow.Legacy);
    }
}
