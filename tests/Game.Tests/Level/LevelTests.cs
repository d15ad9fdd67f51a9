/*
 * Checks how a level steps through its animations on the headless host, with and without an
 * animator. Each StartAnim call advances animIndex through activationFields, while events bound to
 * the clip announce phases and report the stop.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Levels;

namespace Pimbarello.Game.Tests.LevelObject;

public class LevelTests
{
    [Fact]
    public void A_level_without_an_animator_is_not_playing_and_StartAnim_cannot_hold_the_session()
    {
        using var host = new HeadlessHost();
        var level = new GameObject("Level").AddComponent<Pimbarello.Game.Levels.Level>();
        level.activationFields = new List<string> { "Step1" };
        Assert.Same(level, Pimbarello.Game.Levels.Level.instance);
        // True is the answer that lets the session go on: it comes back here with no animator, and
        // below only once the animation has stopped.
        Assert.True(level.IsPlayingLevelAnim(null));
        level.StartAnim();
        Assert.True(level.IsPlayingLevelAnim(null));
        Assert.Equal(1, level.animIndex);
    }

    [Fact]
    public void Animation_steps_play_in_order_announce_phases_and_stop()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("Level");
        var animator = go.AddComponent<Animator>();
        animator.enabled = false;
        var level = go.AddComponent<Pimbarello.Game.Levels.Level>();
        level.activationFields = new List<string> { "Intro", "Outro" };
        animator.BindClip("Intro", new AnimationClip("intro", 1f)
            .AddEvent(0.5f, () => level.AddPhase(LevelPhase.Exercice1))
            .AddEvent(0.6f, () => level.AddPhase(LevelPhase.End))
            .AddEvent(1f, level.AnimStopped));
        var stopped = 0;
        level.OnAnimStopped += () => stopped++;
        Assert.False(level.IsPlayingLevelAnim(null));

        level.StartSession();
        level.StartAnim();
        Assert.False(level.IsPlayingLevelAnim(null));
        Assert.True(animator.GetBool("Intro"));
        // Eleven frames of 0.1 s carry the one-second clip past its last event, which calls
        // AnimStopped.
        host.RunFor(1.1f);
        Assert.True(level.IsPlayingLevelAnim(null));
        Assert.Equal(new[] { LevelPhase.Exercice1, LevelPhase.End }, level.nextPhases);
        Assert.Equal(1, stopped);
        Assert.True(animator.Destroyed);

        level.StartAnim();
        level.StartAnim();
        level.StartAnim();
        // The first call made the index 1; three more leave it at 2, the number of activation
        // fields.
        Assert.Equal(2, level.animIndex);
    }
}
