/*
 * Runs a real level file through a LevelStage and checks that the corner panels give way to the
 * end-of-level board. The tests raise and lower the board through the SHOW parameter of the
 * orchestrator's finish animator, without playing the level to its end. The gesture corner is
 * hidden through its CanvasGroup and stays active, while the child panel is deactivated. Either
 * reacts during a step, so one follows each change of SHOW.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Levels;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Game.Tests.Support;

namespace Pimbarello.Game.Tests.Levels;

/// <summary>The level's corner panels on a shipped level scene: away while a board covers the screen.</summary>
public sealed class GestureCornerTests
{
    [Fact]
    public void The_corner_shows_the_level_s_gesture_during_the_walk_and_steps_aside_for_the_end_of_level_board()
    {
        var file = LevelSceneReader.Read(File.ReadAllText(RepoFiles.PathOf("content", "levels", "Level_31.json")), "Level_31.json");
        using var stage = new LevelStage(file);
        var corner = GameObject.Find("GestureCorner")!;
        var group = corner.GetComponent<CanvasGroup>()!;
        stage.Host.Step();
        Assert.Equal(0, group.alpha);
        stage.Start();
        stage.Host.Step();
        Assert.Equal(1, group.alpha);
        Assert.True(group.blocksRaycasts);
        // Single also fails if the corner holds two images named Gesture. The sprite is named
        // after the phoneme's id, written with the invariant culture so that the machine's
        // language cannot change it.
        var picture = corner.GetComponentsInChildren<Image>().Single(i => i.gameObject.name == "Gesture");
        Assert.Equal(GlobalGameState.SelectedPhoneme.id.ToString(System.Globalization.CultureInfo.InvariantCulture), picture.sprite!.name);

        // What the closing steps do when the level ends: the finish board comes up over the level.
        stage.Built.Orchestrator.finish!.SetBool(UpdateProgressionAction.SHOW, true);
        stage.Host.Step();
        Assert.Equal(0, group.alpha);
        Assert.False(group.blocksRaycasts);
        stage.Built.Orchestrator.finish.SetBool(UpdateProgressionAction.SHOW, false);
        stage.Host.Step();
        Assert.Equal(1, group.alpha);
    }
    [Fact]
    public void The_child_panel_makes_room_for_the_end_of_level_title()
    {
        var file = LevelSceneReader.Read(File.ReadAllText(RepoFiles.PathOf("content", "levels", "Level_31.json")), "Level_31.json");
        using var stage = new LevelStage(file);
        stage.Start();
        stage.Host.Steps(30);
        var panel = stage.Manager.userPanel!.gameObject;
        Assert.True(panel.activeInHierarchy);

        var finish = stage.Built.Orchestrator.finish!;
        finish.SetBool(UpdateProgressionAction.SHOW, true);
        stage.Host.RunFor(2);
        var title = finish.gameObject.GetComponentsInChildren<Text>().Single(t => t.text == "Bravo ! Tu as fini le niveau !");
        Assert.True(title.gameObject.activeInHierarchy);
        // Both sit at the top right: shown together, the panel covered the end of the title.
        Assert.True(Overlap(title.rectTransform.worldRect, panel.rectTransform!.worldRect), $"the two no longer share the corner: the check shows nothing");
        Assert.False(panel.activeInHierarchy);

        finish.SetBool(UpdateProgressionAction.SHOW, false);
        stage.Host.Step();
        Assert.True(panel.activeInHierarchy);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: with x from 0 to
    /// 10 and from 10 to 20, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
}
