/*
 * Tests the smaller parts a level is made of, mostly each on its own in a HeadlessHost: screens,
 * bobbing pieces, the item spawner, the potion's hiding place and scene characters. A test sets up
 * the component's fields first and then steps the host, since the components do their work during
 * the steps. Where chance plays a part, the tests check limits or try several seeds instead of one
 * exact result. The last class checks the values accepted by the level script option.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Levels;
using static Pimbarello.Game.Tests.Levels.LevelStage;

namespace Pimbarello.Game.Tests.Levels;

public class LevelPiecesTests
{
    [Fact]
    public void Screens_are_stacked_named_and_filled_and_a_destroyed_entry_is_made_again()
    {
        using var stage = new LevelStage(TwoScreens(Pick(1)));
        var m = stage.Manager;
        var second = m.idMap!["b"];
        Assert.Equal("second", second.name);
        Assert.Equal(new Vector2(0, LevelManager.SCENE_SPACING), second.transform.localPosition);
        Assert.Same(second, m.idMap["c1"].Parent);
        var sky = m.idMap["a-sky"].GetComponent<SpriteRenderer>()!;
        Assert.Equal(-20, sky.sortingOrder);
        Assert.Equal(new Vector2(2, 2), sky.transform.localScale);
        Assert.Equal("forest_sky", sky.sprite!.name);

        // Making a screen again reuses its objects; one that was destroyed is made anew.
        var a1 = m.idMap["a1"];
        Assert.Same(m.idMap["a"], m.CreateScene(m.scenes[0]));
        Assert.Same(a1, m.idMap["a1"]);
        // DestroyImmediate takes effect at once, so the map still holds a dead object when the
        // screen is made again. CreateScene has to notice that and replace the entry, not reuse it
        // because the id is known.
        GameObject.DestroyImmediate(a1);
        m.CreateScene(m.scenes[0]);
        Assert.NotSame(a1, m.idMap["a1"]);
        Assert.False(m.idMap["a1"].Destroyed);
        Assert.Equal(new Vector2(-6, -3), m.idMap["a1"].transform.localPosition);
    }

    [Fact]
    public void Without_templates_nothing_is_made()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Level") { tag = LevelManager.LEVEL_TAG };
        // The object is switched off so that the manager does not wake before its scenes are
        // given. Switching it on then runs the set-up with scenes but no templates: the container
        // is made, but stays empty, and idMap stays null.
        go.SetActive(false);
        var m = go.AddComponent<LevelManager>();
        m.scenes = TwoScreens().scenes;
        go.SetActive(true);
        Assert.Null(m.idMap);
        Assert.Null(m.CreateElement(new SceneElement { id = "x" }, go));
        Assert.Empty(m.scenesContainer!.Children);
    }

    [Fact]
    public void A_wobbling_piece_bobs_a_quarter_unit_around_its_place()
    {
        var file = TwoScreens(Pick(1));
        file.scenes[0].layers.Add(new SceneElement { id = "bubble", position = new Vector3(3, 1, 0), wobble = true });
        using var stage = new LevelStage(file);
        var bubble = stage.Item("bubble");
        var wobble = bubble.GetComponent<Wobble>()!;
        Assert.Equal(new Vector2(3, 1), wobble.originalPosition);
        var ys = new List<float>();
        for (var i = 0; i < 400; i++) { stage.Host.Step(); ys.Add(bubble.transform.localPosition.Y); }
        // The height is 1 plus or minus 0.25, so it stays between 0.75 and 1.25, with 1e-4 for
        // rounding. The starting phase varies, so the 400 frames must be long enough to come near
        // both ends.
        Assert.InRange(ys.Max(), 1.2f, 1.25f + 1e-4f);
        Assert.InRange(ys.Min(), 0.75f - 1e-4f, 0.8f);
        Assert.Equal(1 + MathF.Cos(wobble.offset + Time.time * wobble.Speed) * 0.25f, bubble.transform.localPosition.Y, 4);
        Assert.Equal(3, bubble.transform.localPosition.X);
    }

    /// <summary>
    /// Thirty items are asked for, but the limits allow 2 + 3 = 5. The spawner has to stop there,
    /// and the exact counts show that it also fills each kind up to its limit.
    /// </summary>
    [Fact]
    public void The_spawner_places_no_more_of_a_kind_than_allowed_along_the_ground()
    {
        using var host = new HeadlessHost();
        var spawner = new GameObject("Spawner").AddComponent<ItemSpawner>();
        var rock = new Item { template = new Template("Rock", p => new GameObject("Rock", p)), MaxAmount = 2 };
        var shell = new Item { template = new Template("Shell", p => new GameObject("Shell", p)), MaxAmount = 3 };
        spawner.Items.AddRange(new[] { rock, shell });
        spawner.numberOfItems = 30;
        host.Step();
        var made = spawner.gameObject.Children;
        Assert.Equal(2, made.Count(c => c.name == "Rock"));
        Assert.Equal(3, made.Count(c => c.name == "Shell"));
        Assert.Equal(5, rock.CurrentAmount + shell.CurrentAmount);
        Assert.All(made, c =>
        {
            Assert.Equal(ItemSpawner.GROUND_Y, c.transform.position.Y, 3);
            Assert.InRange(c.transform.position.X, 0, spawner.Max);
            Assert.InRange(Depth.WorldZ(c), Item.MinZ, Item.MaxZ);
        });
    }

    [Fact]
    public void The_item_manager_hides_the_potion_under_one_of_its_two_first_children()
    {
        var holders = new HashSet<string>();
        // One run shows just one choice, so twelve seeds are tried and the holders' names
        // gathered. The set must contain Left and Right, and Third must not appear in it.
        for (var seed = 0; seed < 12; seed++)
        {
            using var host = new HeadlessHost(options: new RuntimeOptions { RandomSeed = seed });
            var go = new GameObject("Items");
            new GameObject("Left", go);
            new GameObject("Right", go);
            new GameObject("Third", go);
            var manager = go.AddComponent<ItemManager>();
            manager.potion = new Template("Potion", p => new GameObject("Potion", p));
            host.Step();
            var holder = manager.holder!;
            Assert.NotNull(holder.GetComponent<ItemTokem>());
            Assert.Equal(new Vector2(0, 0), holder.FindChild("Potion")!.transform.localPosition);
            Assert.Single(go.Children, c => c.GetComponent<ItemTokem>() != null);
            holders.Add(holder.name);
        }
        Assert.Equal(new HashSet<string> { "Left", "Right" }, holders);
    }

    [Fact]
    public void A_scene_character_stops_once_its_scene_animation_is_over()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("Fox");
        var scene = go.AddComponent<Animator>();
        var own = new GameObject("Body", go).AddComponent<Animator>();
        var character = go.AddComponent<CharacterManager>();
        character.sceneAnimation = scene;
        character.animator = own;
        scene.Play(new AnimationClip("run", 0.5f));
        // A frame lasts 0.1 seconds, so after one step the 0.5 second clip is still running. Eight
        // more bring the time to 0.9, well past its end, and the character's own animator is told
        // to stop.
        host.Step();
        Assert.False(own.GetBool("stop"));
        host.Steps(8);
        Assert.True(own.GetBool("stop"));
    }
}

/// <summary>
/// A null error means that CheckValues must accept the name without throwing. Otherwise the whole
/// message is compared, so adding a script to the list means changing the text here too.
/// </summary>
public class LevelDemoOptionTests
{
    [Theory]
    [InlineData("walk", null)]
    [InlineData("play", null)]
    [InlineData("sounds", null)]
    [InlineData("fly", "--level-script is one of walk, search, potion, play, sounds, not \"fly\".")]
    public void The_level_script_option_takes_only_known_scripts(string name, string? error)
    {
        var args = new[] { "--scene", "Level_00", LevelDemo.OPTION, name };
        if (error == null) Pimbarello.Game.App.GameOptionsTable.CheckValues(args);
        else Assert.Equal(error, Assert.Throws<ArgumentException>(() => Pimbarello.Game.App.GameOptionsTable.CheckValues(args)).Message);
    }
}
