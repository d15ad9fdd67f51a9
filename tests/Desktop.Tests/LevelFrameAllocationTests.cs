using System.Numerics;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;
using Pimbarello.Game.Levels;

namespace Pimbarello.Desktop.Tests;

/// <summary>
/// A scene opened by name as the window opens it (the shipped bundles, the fixture child), drawn as the window
/// draws it short of the GPU: the UI's steps, and the world's pictures sorted and placed for the main camera.
/// </summary>
internal sealed class DrawnScene : IDisposable
{
    private readonly List<Component> _world = new();
    private readonly List<(int, int, Component)> _keyed = new();

    public DrawnScene(string scene, Action? before = null)
    {
        Host = new HeadlessHost(1f / 60f, new RuntimeOptions { RethrowFaults = true });
        Frame = new UiFrame(new TestFonts());
        Host.Draw = Draw;
        Host.Runtime.ApplyCanvasSize(Canvas.Fit(1280, 720).CanvasSize);
        Game.App.GameLaunch.Configure(Host.Runtime, Array.Empty<string>());
        before?.Invoke();
        Host.LoadScene(scene);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public UiFrame Frame { get; }
    /// <summary>World pictures placed in the last frame.</summary>
    public int Placed { get; private set; }

    private void Draw()
    {
        Frame.Build(Host.Runtime, SteadyExercise.SCALE);
        Placed = 0;
        if (Camera.main is not { } camera) return;
        WorldDrawList.Build(Host.Runtime, _world, _keyed);
        foreach (var item in _world)
        {
            if (item is SpriteRenderer sprite && WorldDrawList.Place(camera, sprite, SteadyExercise.SCALE).Size.X > 0) Placed++;
            else if (item is ParticleSystem system)
                foreach (var p in system.particles) _ = WorldDrawList.Place(camera, system, p, SteadyExercise.SCALE);
        }
    }

    /// <summary>Bytes allocated on this thread over <paramref name="frames"/> frames, a pointer gliding over the screen.</summary>
    public long BytesOver(int frames, int from = 0)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = from; i < from + frames; i++) { Hover(i); Host.Step(); }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public void Hover(int frame)
    {
        var t = frame % 240 / 240f;
        Host.PointerMove(new Vector2(200 + 1500 * t, 300 + 500 * MathF.Sin(t * MathF.PI)));
    }

    public void Dispose() => Host.Dispose();
}

public class LevelFrameAllocationTests
{
    private const int FRAMES = 600;

    private static (DrawnScene Scene, LevelManager Manager) OpenLevel(string name)
    {
        // The level as the world map opens it, its fixture child chosen first (there is no server to sign it in here).
        var (world, level) = (name[^2] - '0', name[^1] - '0');
        var scene = new DrawnScene("test-" + name, () => Runtime.Current.Scenes.Register("test-" + name, () =>
        {
            Game.Account.AssetBundleManager.Instance.LoadLocalBundles();
            LevelScenes.SelectFixtureChild(world, level);
            LevelScenes.Open(world, level);
        }));
        var manager = GameObject.FindObjectOfType<LevelManager>() ?? throw new InvalidOperationException(name + " built no level: " + string.Join(" | ", scene.Host.Logs.Entries.Select(e => e.Message).TakeLast(5)));
        var intro = GameObject.FindWithTag(LevelManager.INTRO_BUTTON_TAG)!.GetComponent<Button>()!;
        Assert.True(scene.Host.RunUntil(() => intro.interactable, 30), name + ": the intro button never became usable");
        return (scene, manager);
    }

    /// <summary>
    /// One level of each world (the ship, the diving helmet and the plain walk among them), waiting for the child
    /// to find the potion: the objects breathe, the avatar stands, the pointer moves, nothing is tapped.
    /// </summary>
    [Theory]
    [InlineData("Level_00")]
    [InlineData("Level_13")]
    [InlineData("Level_25")]
    [InlineData("Level_31")]
    [InlineData("Level_44")]
    [InlineData("Level_56")]
    public void A_level_waiting_for_the_search_allocates_nothing_per_frame(string name)
    {
        var (scene, manager) = OpenLevel(name);
        using var _ = scene;
        scene.Host.Click(GameObject.FindWithTag(LevelManager.INTRO_BUTTON_TAG)!.GetComponent<Button>()!);
        Assert.True(scene.Host.RunUntil(() => manager.currentScenarioKey is { type: ScenarioKeyType.PickItem, init: true, done: false }, 60),
            name + ": the search never began");
        // The search's instruction is spoken (its sound decoded once); the objects have faded in.
        scene.Host.RunFor(6);
        Assert.True(scene.Placed > 3, name + ": the world shows its pictures");

        scene.BytesOver(240);
        var bytes = scene.BytesOver(FRAMES);
        Assert.True(bytes == 0, $"{name}: {bytes} bytes over {FRAMES} frames ({bytes / (double)FRAMES:F1} per frame)");
        Assert.Equal(ScenarioKeyType.PickItem, manager.currentScenarioKey?.type);
    }

    /// <summary>The level before the child starts it (the intro panel up), then the avatar's whole first walk.</summary>
    [Fact]
    public void A_level_s_intro_and_its_first_walk_allocate_nothing_per_frame()
    {
        var (scene, manager) = OpenLevel("Level_25");
        using var _ = scene;
        scene.Host.RunFor(3);
        scene.BytesOver(240);
        var waiting = scene.BytesOver(FRAMES);

        scene.Host.Click(GameObject.FindWithTag(LevelManager.INTRO_BUTTON_TAG)!.GetComponent<Button>()!);
        Assert.True(scene.Host.RunUntil(() => manager.currentScenarioKey is { type: ScenarioKeyType.AvatarMove, init: true }, 5));
        var walk = manager.currentScenarioKey!;
        var avatar = GameObject.FindWithTag(LevelManager.CHARACTER_TAG)!.transform;
        var from = avatar.localPosition;
        // The walk's first frames pick the walking pictures; then every step of it is measured.
        scene.Host.Steps(10);
        var frames = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        while (manager.currentScenarioKey == walk && !walk.done && frames < 1000) { scene.Hover(frames++); scene.Host.Step(); }
        var walking = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(waiting == 0, $"waiting for the start: {waiting} bytes over {FRAMES} frames");
        Assert.True(frames > 120, $"the walk lasted {frames} frames");
        Assert.NotEqual(from, avatar.localPosition);
        // The frame that ends the walk starts the next key; what that key sets up once is not a steady frame.
        Assert.True(walking == 0, $"walking: {walking} bytes over {frames} frames");
    }

    [Fact]
    public void The_world_map_allocates_nothing_per_frame()
    {
        using var scene = new DrawnScene(Game.Progression.MapPreview.WORLD3);
        var welcome = GameObject.FindObjectOfType<Game.App.Welcome>()!;
        Assert.True(scene.Host.RunUntil(() => welcome.currentMenu == Game.App.Panels.World, 10), "the world map never opened");
        // The map's entrance (worlds sliding in, the mascot's greeting) is over.
        scene.Host.RunFor(6);
        Assert.True(scene.Frame.Commands.Count > 20, "the map is drawn");

        scene.BytesOver(240);
        var bytes = scene.BytesOver(FRAMES);
        Assert.True(bytes == 0, $"world map: {bytes} bytes over {FRAMES} frames ({bytes / (double)FRAMES:F1} per frame)");
    }
}
