/*
 * Plays the search for the potion as a child would, by tapping objects in a LevelStage, and reads
 * the outcome from animator parameters, sound counts and the picker's alreadyClicked. Searching
 * starts a level at a given group, and Holder and Wrong then tell the object with the potion from
 * the others. Finding the potion leads through a timed reveal to an exercise, which QueuedExercise
 * looks up in the orchestrator. Time passes only when a test runs the host.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Levels;
using Pimbarello.Protocol;
using static Pimbarello.Game.Tests.Levels.LevelStage;

namespace Pimbarello.Game.Tests.Levels;

public class ItemPickingTests
{
    private static bool Lost(GameObject item) => item.GetComponent<Animator>()!.GetBool(ItemStateManager.LOSE);
    private static bool Shown(GameObject item) => item.GetComponent<Animator>()!.GetBool(ItemStateManager.SHOW);

    /// <summary>
    /// Groups from 3 up have their objects on the second screen, so the screen index is moved
    /// before the start. The step after it lets the search begin, so the caller can tap at once.
    /// </summary>
    private static LevelStage Searching(int group, params LevelScenarioKey[] more)
    {
        var stage = new LevelStage(TwoScreens(new[] { Pick(group) }.Concat(more).ToArray()));
        if (group >= 3) stage.Manager.currentSceneIndex = 1;
        stage.Start();
        stage.Host.Step();
        return stage;
    }

    /// <summary>
    /// The potion's place is read from the ItemTokem component, not assumed from an id. Single also
    /// checks that exactly one of the given objects holds it.
    /// </summary>
    private static GameObject Holder(LevelStage stage, params string[] ids) => ids.Select(stage.Item).Single(i => i.GetComponent<ItemTokem>() != null);
    private static GameObject Wrong(LevelStage stage, params string[] ids) => ids.Select(stage.Item).First(i => i.GetComponent<ItemTokem>() == null);

    /// <summary>The exercise the session was given once the potion was out (the follow-up action turns the phase into it).</summary>
    private static ExerciseId? QueuedExercise(LevelStage stage)
    {
        ExerciseId? found = null;
        stage.Host.RunUntil(() =>
        {
            var o = stage.Built.Orchestrator;
            // The exercise may already be running or still be waiting, so both places are
            // searched. OfType skips a null CurrentAction. The result stays null if no such action
            // turns up in time.
            var all = o.Pending.Prepend(o.CurrentAction);
            found = all.OfType<Pimbarello.Game.Activities.StartExerciceAction>().FirstOrDefault()?.Exercice;
            return found != null;
        }, 2);
        return found;
    }

    [Fact]
    public void Objects_are_invisible_until_their_search_shows_them()
    {
        using var stage = new LevelStage(TwoScreens(Pick(1)));
        stage.Host.Steps(3);
        var item = stage.Item("a1");
        Assert.Equal(0, item.GetComponent<ItemStateManager>()!.spriteRenderer!.color.a);
        Assert.False(Shown(item));
        stage.Start();
        stage.Host.RunFor(1);
        Assert.True(Shown(item));
        Assert.Equal(1, item.GetComponent<ItemStateManager>()!.spriteRenderer!.color.a);
        Assert.False(Shown(stage.Item("b1")));
    }

    /// <summary>
    /// The second tap comes a second later, so it is not merely lost in the same frame. A wrong
    /// object leaves the search open: the key is not done.
    /// </summary>
    [Fact]
    public void Tapping_the_same_wrong_object_twice_hides_it_once_with_one_sound_of_the_world()
    {
        using var stage = Searching(1);
        var wrong = Wrong(stage, "a1", "a2", "a3");
        stage.Tap(wrong);
        Assert.True(Lost(wrong));
        stage.Host.RunFor(1);
        stage.Tap(wrong);
        stage.Host.RunFor(1);
        Assert.Equal(1, stage.PlaysStartingWith("sfx_props_forest_"));
        Assert.Equal(0, stage.PlaysStartingWith("sfx_props_ocean_"));
        Assert.False(stage.Manager.currentScenarioKey!.done);
        Assert.Contains(wrong, stage.Built.Picker.alreadyClicked);
    }

    /// <summary>
    /// Checks fall at 0.2, 1.2 and 5.1 seconds after the taps. The potion comes out at 1, the
    /// reveal lasts 3 and one more second passes, so the exercise is due at about 5, just before
    /// the last check.
    /// </summary>
    [Fact]
    public void The_potion_holder_tapped_twice_opens_once_shows_the_reveal_and_hands_over_the_exercise()
    {
        using var stage = Searching(1);
        var holder = Holder(stage, "a1", "a2", "a3");
        stage.Tap(holder);
        stage.Tap(holder);
        Assert.True(holder.GetComponent<Animator>()!.GetBool(ItemStateManager.WIN));
        stage.Host.RunFor(0.2f);
        Assert.Equal(1, stage.Plays("sfx_flacon_open_01"));
        Assert.Equal(1, stage.Plays("me_sfx_fiole_anim"));
        // One second later the potion comes out and the reveal shows in the middle of the view, with sparkles.
        stage.Host.RunFor(1);
        Assert.True(holder.GetComponent<Animator>()!.GetBool(ItemStateManager.WIN_POTION));
        var reveal = GameObject.FindWithTag(WinAnimatorController.TAG)!.GetComponent<WinAnimatorController>()!;
        Assert.True(reveal.system!.isPlaying);
        Assert.Equal(stage.Built.Camera.transform.position, reveal.transform.position);
        Assert.Same(stage.Built.Picker.potions[0], reveal.potion!.sprite);
        Assert.Equal(1, stage.Plays("vo_robot_super"));
        Assert.Empty(stage.Built.Level.nextPhases);
        // After three seconds of reveal and one more, the scenario asks for exercise 1.
        stage.Host.RunFor(3.9f);
        Assert.False(reveal.system.isPlaying);
        Assert.Equal(ExerciseId.Exercise1, QueuedExercise(stage));
        Assert.Equal(1, stage.Plays("sfx_flacon_open_01"));
    }

    /// <summary>
    /// Whether b1 holds the potion of group 2 is not known here, so the test rules out both
    /// outcomes: neither LOSE nor WIN may be set, and neither kind of sound may play.
    /// </summary>
    [Fact]
    public void An_object_of_another_group_does_nothing_and_stays_unusable_for_the_rest_of_the_level()
    {
        using var stage = new LevelStage(TwoScreens(Pick(1), Pick(2)));
        stage.Start();
        stage.Host.Step();
        var other = stage.Item("b1");
        stage.Tap(other);
        stage.Host.RunFor(0.5f);
        Assert.False(Lost(other));
        Assert.Equal(0, stage.PlaysStartingWith("sfx_props_"));
        Assert.Equal(1, stage.Manager.currentScenarioKey!.group);
        // The group 2 search comes; the object tapped too early stays as it is.
        stage.Manager.NotifyExerciseEnd();
        stage.Host.Steps(2);
        Assert.Equal(2, stage.Manager.currentScenarioKey!.group);
        stage.Tap(other);
        stage.Host.RunFor(1.5f);
        Assert.False(Lost(other));
        Assert.False(other.GetComponent<Animator>()!.GetBool(ItemStateManager.WIN));
        Assert.Equal(0, stage.PlaysStartingWith("sfx_props_"));
        Assert.Equal(0, stage.Plays("sfx_flacon_open_01"));
    }

    [Fact]
    public void Once_the_potion_is_found_the_rest_of_its_group_goes_and_other_groups_stay()
    {
        using var stage = Searching(3);
        var holder = Holder(stage, "c1", "c2", "c3");
        stage.Tap(holder);
        stage.Host.RunFor(5.5f);
        // Both wrong objects go although neither was tapped. The 5.5 seconds run past the whole
        // reveal, so the exercise can be looked up below.
        foreach (var id in new[] { "c1", "c2", "c3" }.Where(i => stage.Item(i) != holder)) Assert.True(Lost(stage.Item(id)), id);
        Assert.False(Lost(holder));
        Assert.False(Lost(stage.Item("d1")));
        Assert.False(Lost(stage.Item("a1")));
        Assert.Equal(ExerciseId.Exercise3, QueuedExercise(stage));
    }

    [Fact]
    public void Taps_outside_a_search_or_beside_every_object_are_ignored()
    {
        using var stage = new LevelStage(TwoScreens(Move(-8, 4, 30), Pick(1)));
        stage.Start();
        stage.Host.Steps(2);
        var item = stage.Item("a1");
        stage.Tap(item);
        Assert.Empty(stage.Built.Picker.alreadyClicked);
        // Emptying the scenario and setting the key by hand puts a search in place without waiting
        // for the walk to end. The click then lands on a spot clear of the objects, so this time
        // it is the aim, not the phase, that makes it count for nothing.
        stage.Manager.scenario.Clear();
        stage.Manager.currentScenarioKey = Pick(1);
        stage.Host.Step();
        stage.Host.Click(stage.Built.Camera.WorldToCanvasPoint(new Vector2(-8, 4)));
        Assert.Empty(stage.Built.Picker.alreadyClicked);
    }
}
