using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Levels;
using Pimbarello.Game.Session;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Levels;

/// <summary>
/// A level scene made from a small file written by the test, with the real builder, the real bundles (so
/// sounds have their lengths) and the fixture child; items are tapped through the event system.
/// </summary>
public sealed class LevelStage : IDisposable
{
    public const float FRAME = 1f / 60f;

    public LevelStage(LevelSceneFile file, int programme = (int)ExerciseId.All, float frameTime = FRAME, KidAvatar avatar = KidAvatar.Olivia)
    {
        Game = new TestGame(frameTime, audio: Audio);
        Game.Runtime.Bind();
        AssetBundleManager.Instance.LoadLocalBundles();
        LevelScenes.SelectFixtureChild((int)file.World, file.LevelNumber);
        AccountManager.Instance.SelectedStudent!.personnal_info!.avatar = avatar;
        GlobalGameState.Programme = programme;
        var sounds = AssetBundleManager.Instance.LoadAsset<string>(LevelScenes.PHONEME_SOUNDS) is { } text ? Pimbarello.Game.Sound.PhonemeSoundsCollection.FromJson(text) : null;
        Built = LevelSceneBuilder.Build(file, sounds, Picture);
    }

    public RecordingAudio Audio { get; } = new();
    public TestGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public LevelSceneBuilder.Built Built { get; }
    public LevelManager Manager => Built.Manager;

    private static readonly Dictionary<string, Sprite> _pictures = new();

    /// <summary>Every picture is a one-unit square, so tap areas are easy to reason about.</summary>
    public static Sprite Picture(string name)
    {
        lock (_pictures)
        {
            if (!_pictures.TryGetValue(name, out var s))
                _pictures[name] = s = new Sprite(new Texture2D(name, 100, 100, new byte[100 * 100 * 4]));
            return s;
        }
    }

    /// <summary>Waits for the intro button to be usable and presses it.</summary>
    public void Start()
    {
        Assert.True(Host.RunUntil(() => Built.IntroButton.interactable, 30), "the intro button never became usable");
        Host.Click(Built.IntroButton);
    }

    public GameObject Item(string id) => Manager.idMap![id];

    /// <summary>A press and release over the object in the world, delivered in the next frame.</summary>
    public void Tap(GameObject item) => Host.Click(Built.Camera.WorldToCanvasPoint(item.transform.position));

    public int Plays(string clip) => Audio.Played.Count(p => p.Clip == clip);
    public int PlaysStartingWith(string prefix) => Audio.Played.Count(p => p.Clip.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose() => Game.Dispose();

    // ---- A small level: two screens, a few objects per group ----

    public static LevelSceneFile TwoScreens(params LevelScenarioKey[] scenario) => new()
    {
        World = WorldType.Forest,
        LevelNumber = 0,
        scenes =
        {
            Screen("a", 0, "premier", ("a1", 1, -6), ("a2", 1, -3), ("a3", 1, 2), ("b1", 2, 14), ("b2", 2, 18)),
            Screen("b", 1, "second", ("c1", 3, -6), ("c2", 3, -3), ("c3", 3, 2), ("d1", 4, 14)),
        },
        scenario = scenario.ToList(),
    };

    public static LevelScene Screen(string id, int order, string name, params (string Id, int Group, float X)[] items) => new()
    {
        id = id,
        order = order,
        name = name,
        bounds = new LevelRect(-10, order * LevelManager.SCENE_SPACING - 5, 40, 10),
        layers = { new SceneElement { id = id + "-sky", order = 20, background = "forest_sky", position = new Vector3(10, 0, 0), scale = 2 } },
        interactables = items.Select(i => new InteractableSceneElement
        {
            id = i.Id,
            background = "forest_item1",
            group = (InteractableGroup)i.Group,
            position = new Vector3(i.X, order * LevelManager.SCENE_SPACING - 3, 0),
        }).ToList(),
    };

    public static LevelScenarioKey Move(float fromX, float toX, float ttl, float y = -2.6f) =>
        new() { name = "move", type = ScenarioKeyType.AvatarMove, from = new Vector3(fromX, y, 0), to = new Vector3(toX, y, 0), TTL = ttl };

    /// <summary>A move whose start is left zero: it starts where the avatar stands.</summary>
    public static LevelScenarioKey MoveFromHere(float toX, float ttl, float y = -2.6f) =>
        new() { name = "move", type = ScenarioKeyType.AvatarMove, from = Vector3.Zero, to = new Vector3(toX, y, 0), TTL = ttl };

    public static LevelScenarioKey Pick(int group, float x = 0, float y = -2.6f) =>
        new() { name = "pick" + group, type = ScenarioKeyType.PickItem, group = group, from = new Vector3(x, y, 0) };

    public static LevelScenarioKey Change(string scene) =>
        new() { name = "change", type = ScenarioKeyType.SceneChange, scene = scene, to = new Vector3(0, LevelManager.SCENE_SPACING, 0) };

    public static LevelScenarioKey End() => new() { name = "end", type = ScenarioKeyType.End };
}
