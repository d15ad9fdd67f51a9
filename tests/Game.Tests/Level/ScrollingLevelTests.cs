using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Levels;

namespace Pimbarello.Game.Tests.Levels;

/// <summary>
/// The committed levels whose first screen is a scrolling environment (the sky and space): the strip laid behind
/// that screen, its layers drawn with depth as the follow camera keeps the avatar in view, the props sorted
/// against the avatar, and the level camera taking over again on the next screen.
/// </summary>
public sealed class ScrollingLevelTests
{
    private static LevelSceneFile Committed(string scene)
    {
        using var game = new Support.TestGame();
        game.Runtime.Bind();
        AssetBundleManager.Instance.LoadLocalBundles();
        return LevelSceneReader.Read(AssetBundleManager.Instance.LoadAsset<string>(scene.ToLowerInvariant())!, scene);
    }

    [Theory]
    [InlineData("Level_40")]
    [InlineData("Level_56")]
    public void The_first_screen_scrolls_in_depth_behind_the_avatar_and_the_next_screen_keeps_to_its_bounds(string scene)
    {
        var file = Committed(scene);
        Assert.NotNull(file.environment);
        using var stage = new LevelStage(file);
        var host = stage.Host;
        host.Step();
        host.Step();

        var envGo = GameObject.FindWithTag(Pimbarello.Game.Levels.Environment.TAG)!;
        var environment = envGo.GetComponent<Pimbarello.Game.Levels.Environment>()!;
        Assert.Same(stage.Manager.idMap![file.scenes[0].id], envGo.Parent);
        var config = environment.CurrentConfig!;
        var perLoop = 2 + config.Mountains.Count + config.BackLayers.Count + 1 + config.FrontLayers.Count;
        Assert.Equal(Pimbarello.Game.Levels.Environment.NumberOfLoops * perLoop, envGo.Children.Count);
        // Every layer picture spans one panel unit before its scale, so the repetitions meet edge to edge.
        var front = envGo.Children.ToArray().Select(c => c.GetComponent<SpriteRenderer>()!).Where(r => r.sprite == config.FrontLayers[0].Sprite).OrderBy(r => r.transform.localPosition.X).ToList();
        Assert.Equal(Pimbarello.Game.Levels.Environment.NumberOfLoops, front.Count);
        Assert.Equal(Pimbarello.Game.Levels.Environment.PanelUnitWidth, front[0].size.X, 3);
        Assert.True(front[1].flipX && !front[0].flipX, "every other copy is mirrored, so neighbours meet on the same edge");

        var props = GameObject.Find("Props")!.Children.ToArray();
        Assert.InRange(props.Length, 1, 8);
        var camera = stage.Built.Camera;
        var follow = camera.GetComponent<CameraFollow>()!;
        // While the intro waits, the camera drifts with the child's presses around where the walk begins.
        var zone = file.environment!.parallax!.Value;
        host.Click(new Vector2(0, 540));
        host.Steps(2);
        Assert.True(camera.GetComponent<CameraMouseParallax>()!.enabled);
        Assert.False(follow.enabled);
        Assert.Equal(zone.x, camera.transform.position.X, 2);
        host.Click(new Vector2(camera.ViewSize.X, 540));
        host.Steps(2);
        Assert.Equal(zone.width, camera.transform.position.X, 2);

        // A character crosses the far sky as the scene opens, then holds still where its way ends.
        var character = GameObject.FindObjectOfType<SceneCharacterLook>()!;
        var way = file.environment.characters[0];
        host.RunFor(way.seconds + 0.5f);
        Assert.True(character.GetComponent<Animator>()!.GetBool(SceneCharacterLook.STOP));
        Assert.Equal(new Vector2(way.to.X, way.to.Y), character.GetComponent<Projected>()!.trueLocal);
        stage.Start();
        // The avatar flies in from the strip's far left: the camera follows it, held at the follow camera's left limit.
        Assert.True(host.RunUntil(() => stage.Manager.currentScenarioKey is { type: ScenarioKeyType.PickItem }, 20));
        host.Steps(2);
        Assert.True(follow.enabled);
        Assert.False(camera.GetComponent<CameraMouseParallax>()!.enabled);
        Assert.Equal(Math.Clamp(stage.Built.Avatar.transform.position.X, CameraFollow.valXmin, CameraFollow.valXmax), camera.transform.position.X, 3);
        // Props lie deeper than the avatar: drawn behind its plane.
        Assert.All(props, p => Assert.Equal(environment.PlayerOrder - 1, p.GetComponent<SpriteRenderer>()!.sortingOrder));

        // Far layers drift slower than the camera: a mountain 70 deep moves 1 − 10/80 of the camera's way, the front not at all.
        var mountain = envGo.Children.ToArray().First(c => c.GetComponent<SpriteRenderer>()!.sprite == config.Mountains[0].Sprite);
        var (m0, f0, c0) = (mountain.transform.position.X, front[5].transform.position.X, camera.transform.position.X);
        camera.transform.position = new Vector2(c0 + 8, camera.transform.position.Y);
        follow.enabled = false;
        host.Step();
        Assert.Equal(8 * (1 - 10f / 80f), mountain.transform.position.X - m0, 2);
        Assert.Equal(0, front[5].transform.position.X - f0, 3);
        Assert.Equal(10f / 80f * 5 * Pimbarello.Game.Levels.Environment.PanelUnitWidth, mountain.GetComponent<SpriteRenderer>()!.size.X, 2);

        // On the next screen the level camera keeps to that screen's bounds again.
        stage.Manager.currentSceneIndex = 1;
        host.Steps(2);
        Assert.False(follow.enabled);
        var bounds = file.scenes[1].bounds;
        var x = camera.transform.position.X;
        Assert.InRange(x, bounds.x, bounds.x + bounds.width);
    }

    [Fact]
    public void Only_the_sky_and_space_scroll_and_every_strip_walk_stays_on_its_screen()
    {
        foreach (var (w, l) in LevelScenes.All())
        {
            var file = Committed(LevelScenes.SceneName(w, l));
            Assert.Equal(w is 4 or 5, file.environment != null);
            if (file.environment is not { } env) continue;
            var strip = file.scenes.Single(s => s.name == env.screen);
            Assert.Same(file.scenes[0], strip);
            // The follow camera's limits sit inside the strip screen, and every object of it can be reached in a 4:3 view.
            Assert.True(strip.bounds.x <= -50 && strip.bounds.x + strip.bounds.width >= 55);
            Assert.All(strip.interactables, i => Assert.InRange(i.position.X, -50 - 6.6f, 55 + 6.6f));
        }
    }
}
