/*
 * Drives a headless game to check the level's cameras, the avatar's looks and the scrolling
 * scenery. Clamping and easing are called as plain functions; the other tests build a LevelStage
 * or a HeadlessHost, step some frames and read the objects back. The scenery tests mostly share
 * MakeEnvironment, which builds the layers described by Config. Much of the state changes during a
 * step, so a test that changes something steps the host before it asserts.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Levels;
using Pimbarello.Protocol;
using Environment = Pimbarello.Game.Levels.Environment;
using static Pimbarello.Game.Tests.Levels.LevelStage;

namespace Pimbarello.Game.Tests.Levels;

public class CameraAvatarEnvironmentTests
{
    /// <summary>
    /// Half the view is 5 × 2.5, so the camera's centre may lie between 5 and 35 across and between
    /// 2.5 and 17.5 up. Centred on x = 1 the view would span -4 to 6; held at 5 it spans 0 to 10.
    /// </summary>
    public static TheoryData<float, float, float, float> Clamps => new()
    {
        // avatar x, avatar y, expected camera x, expected camera y; the view is 10 × 5, the screen (0, 0, 40, 20)
        { 20, 10, 20, 10 },   // inside: unchanged
        { 1, 10, 5, 10 },     // past the left edge: the left edges meet
        { 39, 10, 35, 10 },   // past the right edge
        { 20, 1, 20, 2.5f },  // below the bottom
        { 20, 30, 20, 17.5f },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void The_level_camera_keeps_to_the_screen(float x, float y, float cx, float cy)
    {
        var p = LevelCamera.Clamp(new Vector2(x, y), new LevelRect(0, 0, 40, 20), 10, 5);
        Assert.Equal(new Vector2(cx, cy), p);
    }

    [Fact]
    public void On_a_screen_narrower_and_lower_than_the_view_the_right_and_top_edges_win()
    {
        // A screen 8 wide and 4 high under a view of 10 × 5: both tests fire; the later ones decide.
        var p = LevelCamera.Clamp(new Vector2(-3, -3), new LevelRect(0, 0, 8, 4), 10, 5);
        // This gives 3 and 1.5. If the left and bottom edges decided, the result would be 5 and
        // 2.5, so swapping the order of the tests in Clamp fails here.
        Assert.Equal(8 - 10 / 2f, p.X);
        Assert.Equal(4 - 5 / 2f, p.Y);
    }

    [Fact]
    public void The_level_camera_follows_the_avatar_sideways_inside_the_screen_in_a_4_3_window()
    {
        using var stage = new LevelStage(TwoScreens(Move(-12, 25, 4), Pick(2, 25)));
        var camera = stage.Built.Camera;
        camera.ApplyViewSize(new Vector2(1440, 1080));
        stage.Start();
        var xs = new List<float>();
        stage.Host.RunUntil(() =>
        {
            xs.Add(camera.transform.position.X);
            return stage.Manager.currentScenarioKey?.type == ScenarioKeyType.PickItem;
        }, 6);
        // Half the view's height is 5, so half its width is 5 × 1440 / 1080 = 6.67. On a screen
        // from -10 to 30 the camera should range from -3.33 to 23.33; the walk from -12 to 25 goes
        // beyond both, which makes it reach both limits.
        var half = 5 * 1440f / 1080f;
        Assert.Equal(-10 + half, xs.Min(), 3);
        Assert.Equal(30 - half, xs.Max(), 3);
        Assert.Equal(0, camera.transform.position.Y, 3);
    }

    [Fact]
    public void The_follow_camera_stays_between_its_limits()
    {
        using var host = new HeadlessHost();
        var target = new GameObject("Target");
        var eye = new GameObject("Eye");
        eye.transform.localPosition = new Vector2(0, 3);
        eye.AddComponent<CameraFollow>().target = target;
        // The target's height of 7 must not reach the eye, which keeps its own 3. Sideways the
        // limits are not symmetrical: -80 stops at -50, and 70 stops at 55.
        foreach (var (x, want) in new[] { (10f, 10f), (-80f, -50f), (70f, 55f) })
        {
            target.transform.localPosition = new Vector2(x, 7);
            host.Step();
            Assert.Equal(new Vector2(want, 3), eye.transform.position);
        }
    }

    /// <summary>
    /// Two half parabolas over a range of 4. At t = 0.25 the share covered is 2 × 0.25² = 0.125,
    /// giving -1.5; at 0.75 the same share is still missing from the end, giving 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, -2f)]
    [InlineData(0.25f, -2f + 4 * 0.125f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.75f, 2f - 4 * 0.125f)]
    [InlineData(1f, 2f)]
    public void The_parallax_camera_eases_in_and_out(float t, float expected)
    {
        Assert.Equal(expected, CameraMouseParallax.EaseInOutQuad(-2, 2, t), 4);
    }

    /// <summary>
    /// Both children must end with the same entry of characters. The avatar's own renderer has to
    /// be empty, or the child would be drawn as well as the ship.
    /// </summary>
    [Fact]
    public void A_flying_level_shows_the_ship_whatever_the_child_avatar()
    {
        var file = TwoScreens(Pick(1));
        file.avatarType = AvatarType.Fly;
        foreach (var kid in new[] { KidAvatar.Billy, KidAvatar.Olivia })
        {
            using var stage = new LevelStage(file, avatar: kid);
            stage.Host.Steps(2);
            var avatar = stage.Built.Avatar;
            Assert.True(avatar.init);
            Assert.Same(avatar.characters[AvatarManager.FLY_LOOK], avatar.look);
            Assert.True(avatar.ship!.activeSelf);
            Assert.Null(avatar.spriteRenderer!.sprite);
        }
    }

    /// <summary>
    /// The bubble is a separate object, switched on over the child's look: the look stays olivia in
    /// the three cases.
    /// </summary>
    [Theory]
    [InlineData(AvatarType.Normal, false)]
    [InlineData(AvatarType.Water, true)]
    [InlineData(AvatarType.SpaceChar, true)]
    public void Under_the_sea_and_in_space_the_avatar_wears_its_glass_bubble(AvatarType type, bool helmet)
    {
        var file = TwoScreens(Pick(1));
        file.avatarType = type;
        using var stage = new LevelStage(file, avatar: KidAvatar.Olivia);
        stage.Host.Steps(2);
        Assert.Equal("olivia", stage.Built.Avatar.look!.name);
        Assert.Equal(helmet, stage.Built.Avatar.helmet!.activeSelf);
        Assert.False(stage.Built.Avatar.ship!.activeSelf);
    }

    [Fact]
    public void A_walking_level_takes_the_child_avatar_and_sets_one_walking_parameter_at_a_time()
    {
        using var stage = new LevelStage(TwoScreens(Move(-8, 4, 1), Pick(1, 4)), avatar: KidAvatar.Billy);
        stage.Host.Steps(2);
        var avatar = stage.Built.Avatar;
        Assert.Equal("billy", avatar.look!.name);
        Assert.False(avatar.ship!.activeSelf);
        stage.Start();
        stage.Host.Steps(2);
        var anim = avatar.anim!;
        Assert.True(anim.GetBool("goRight"));
        // The step carries the new state to the animator and the sprite. The old parameter has to
        // be cleared too, or two walking states would be set at once.
        avatar.State = AvatarState.Back;
        stage.Host.Step();
        Assert.False(anim.GetBool("goRight"));
        Assert.True(anim.GetBool("standBack"));
        Assert.Same(avatar.look.back, avatar.spriteRenderer!.sprite);
        avatar.State = AvatarState.Front;
        stage.Host.Step();
        Assert.False(anim.GetBool("standBack"));
        Assert.Same(avatar.look.front, avatar.spriteRenderer.sprite);
    }

    // ---- Scrolling environment ----

    private static Sprite Pic(string name) => Picture(name);

    /// <summary>
    /// The layers are built during the step at the end, so the configuration and both templates
    /// must be in place before it. The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (HeadlessHost Host, Environment Env) MakeEnvironment(EnvDataObject config)
    {
        var host = new HeadlessHost();
        var go = new GameObject("Environment") { tag = Environment.TAG };
        var env = go.AddComponent<Environment>();
        env.environments.Add(config);
        env.pictureTemplate = new Template("Picture", parent => { var p = new GameObject("Picture", parent); p.AddComponent<SpriteRenderer>(); return p; });
        // BuildObject fills in the renderer and sizes the collider. Glow must stay the first
        // child, because the test reads Children[0] to see whether it is lit.
        env.itemTemplate = new Template("Item", parent =>
        {
            var p = new GameObject("Item", parent) { tag = ItemStateManager.ITEM_TAG };
            p.AddComponent<SpriteRenderer>();
            p.AddComponent<Collider2D>();
            new GameObject("Glow", p);
            return p;
        });
        host.Step();
        return (host, env);
    }

    /// <summary>
    /// As the tests read it back, a layer takes its picture, height, sideways shift, opacity and
    /// stretch. Opacity 0 leaves the picture's alpha at 1, and stretch 0 counts as 1. The names
    /// differ so that a layer can be found by its sprite.
    /// </summary>
    private static EnvDataObject Config(float backStretch = 0) => new()
    {
        PlanetName = "test",
        Background = new Layer(Pic("bg"), 1, 0, 0, 0),
        Clouds = new Layer(Pic("clouds"), 8, 0, 0.5f, 0),
        Mountains = { new Layer(Pic("m0"), 0, 0, 0, 0), new Layer(Pic("m1"), 0, 0, 0, 0), new Layer(Pic("m2"), 0, 0, 0, 0) },
        BackLayers = { new Layer(Pic("b0"), 0, 0, 0, backStretch), new Layer(Pic("b1"), 0, 0, 0.4f, 0) },
        Details = { new Layer(Pic("detail"), -2, 3, 0, 0) },
        FrontLayers = { new Layer(Pic("f0"), 0, 0, 0, 0), new Layer(Pic("f1"), 0, 0, 0, 0) },
    };

    /// <summary>
    /// The ten children are one loop in building order: background, clouds, mountains, back layers,
    /// detail, front layers. Later loops repeat the names, on which ToDictionary would throw. A
    /// layer added to Config changes this count.
    /// </summary>
    private static Dictionary<string, int> OrdersOfFirstLoop(Environment env) =>
        env.gameObject.Children.Take(2 + 3 + 2 + 1 + 2).Select(c => c.GetComponent<SpriteRenderer>()!)
            .ToDictionary(r => r.sprite!.name, r => r.sortingOrder);

    [Fact]
    public void The_environment_sorts_its_layers_and_puts_the_avatar_plane_between_the_detail_and_the_front()
    {
        var (host, env) = MakeEnvironment(Config());
        using (host)
        {
            // Within a list the first layer lies in front: m0 gets 4, m2 gets 2. Numbering runs on
            // up to the detail at 7; 8 stays free below the avatar plane at 9, and the front
            // layers start at 10.
            var orders = OrdersOfFirstLoop(env);
            Assert.Equal(new Dictionary<string, int>
            {
                ["bg"] = 0, ["clouds"] = 1, ["m0"] = 4, ["m1"] = 3, ["m2"] = 2, ["b0"] = 6, ["b1"] = 5, ["detail"] = 7, ["f0"] = 11, ["f1"] = 10,
            }, orders);
            Assert.Equal(9, env.PlayerOrder);
            Assert.Equal(Environment.NumberOfLoops * 10, env.gameObject.Children.Count);
            // Depths: the layers of a list step back 10 units each; clouds bob.
            var m1 = env.gameObject.Children.First(c => c.GetComponent<SpriteRenderer>()!.sprite!.name == "m1");
            Assert.Equal(80, Depth.WorldZ(m1) - Depth.WorldZ(env.gameObject));
            Assert.NotNull(env.gameObject.Children[1].GetComponent<Wobble>());
        }
    }

    /// <summary>
    /// Stretch 2 doubles the length of a loop. A detail stands in the middle of its loop, plus its
    /// own shift of 3: with stretch 0 the first is at 36.78125 + 3 = 39.78125 and the second at
    /// 110.34375 + 3 = 113.34375.
    /// </summary>
    [Theory]
    [InlineData(0f, 73.5625f)]
    [InlineData(2f, 147.125f)]
    public void Details_are_placed_by_the_stretch_of_the_first_back_layer(float stretch, float step)
    {
        var (host, env) = MakeEnvironment(Config(stretch));
        using (host)
        {
            var details = env.gameObject.Children.Where(c => c.GetComponent<SpriteRenderer>()!.sprite!.name == "detail").ToList();
            Assert.Equal(Environment.NumberOfLoops, details.Count);
            for (var loop = 0; loop < details.Count; loop++)
                Assert.Equal(step * (loop + 0.5f) + 3, details[loop].transform.localPosition.X, 3);
            Assert.Equal(-2, details[0].transform.localPosition.Y);
        }
    }

    [Fact]
    public void A_layer_without_opacity_keeps_its_picture_alpha()
    {
        var (host, env) = MakeEnvironment(Config());
        using (host)
        {
            var colours = env.gameObject.Children.Take(10).ToDictionary(c => c.GetComponent<SpriteRenderer>()!.sprite!.name, c => c.GetComponent<SpriteRenderer>()!.color.a);
            Assert.Equal(1, colours["b0"]);
            Assert.Equal(0.4f, colours["b1"], 4);
            Assert.Equal(1, colours["m0"]);
        }
    }

    /// <summary>
    /// The movement is one unit a frame, not a distance per second: 60 frames last 1 second in one
    /// case and 3 in the other, yet both end at -60. Scaling by the frame time would break this.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    public void A_moving_environment_slides_60_units_in_60_frames_whatever_the_frame_rate(float frame)
    {
        using var host = new HeadlessHost(frame);
        var go = new GameObject("Environment");
        var env = go.AddComponent<Environment>();
        var manager = go.AddComponent<EnvironmentManager>();
        manager.Moving = true;
        host.Steps(60);
        Assert.Equal(-60, env.transform.position.X, 3);
    }

    /// <summary>
    /// Config holds a single detail, so the picture given to the object is known in advance. Only
    /// the correct object carries ItemTokem and keeps its glow.
    /// </summary>
    [Fact]
    public void A_searchable_object_on_the_environment_stands_in_front_of_the_avatar_plane()
    {
        var (host, env) = MakeEnvironment(Config());
        using (host)
        {
            var right = env.BuildObject(new Vector3(5, -3, 20), isCorrect: true)!;
            var wrong = env.BuildObject(new Vector3(9, -3, 20), isCorrect: false)!;
            Assert.NotNull(right.GetComponent<ItemTokem>());
            Assert.Null(wrong.GetComponent<ItemTokem>());
            Assert.False(wrong.Children[0].activeSelf);
            Assert.True(right.Children[0].activeSelf);
            var renderer = right.GetComponent<SpriteRenderer>()!;
            Assert.Equal("detail", renderer.sprite!.name);
            Assert.Equal(env.PlayerOrder + 1, renderer.sortingOrder);
            Assert.Equal(new Vector2(1, 1), right.GetComponent<Collider2D>()!.size);
            Assert.Equal(new Vector2(5, -3), right.transform.position);
        }
    }

    /// <summary>
    /// Depth is compared with the avatar's 20: the picture at 10 goes one order above the avatar
    /// plane, the one at 30 goes one below. With PlayerOrder 9 that makes 10 and 8.
    /// </summary>
    [Fact]
    public void Depth_sorting_puts_nearer_pictures_in_front_of_the_avatar()
    {
        var (host, env) = MakeEnvironment(Config());
        using (host)
        {
            var character = new GameObject("Avatar") { tag = "Character" };
            Depth.Set(character, 20);
            var near = new GameObject("Near");
            Depth.Set(near, 10);
            var far = new GameObject("Far");
            Depth.Set(far, 30);
            var nearSort = near.AddComponent<SpriteRenderer>();
            var farSort = far.AddComponent<SpriteRenderer>();
            near.AddComponent<DepthHandler>();
            far.AddComponent<DepthHandler>();
            host.Steps(2);
            Assert.Equal(env.PlayerOrder + 1, nearSort.sortingOrder);
            Assert.Equal(env.PlayerOrder - 1, farSort.sortingOrder);
        }
    }
}
