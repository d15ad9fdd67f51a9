using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Activities;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Levels;

/// <summary>
/// The level scenes "Level_" + world + level, one per level of the six worlds. Opened from the world map
/// they play the chosen level; opened alone (--scene Level_24) they first sign in a fixture child on the
/// account server (<see cref="LevelAlone"/>), so what it plays is stored as any child's results are.
/// </summary>
public static class LevelScenes
{
    public const string PREFIX = "Level_";
    public const string PHONEME_SOUNDS = "phoneme_sounds";
    public const string CURRICULUM = "content/curriculum/curriculum.json";
    public const string FIXTURE_NAME = "Léa";

    /// <summary>Levels in each world, in world order (37 in all).</summary>
    public static readonly int[] LevelsPerWorld = { 6, 6, 6, 6, 6, 7 };

    public static IEnumerable<(int World, int Level)> All() =>
        LevelsPerWorld.SelectMany((count, w) => Enumerable.Range(0, count).Select(l => (w, l)));

    public static string SceneName(int world, int level) =>
        PREFIX + world.ToString(CultureInfo.InvariantCulture) + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The key of a level's scene file in the bundles.</summary>
    public static string FileKey(int world, int level) => SceneName(world, level).ToLowerInvariant();

    public static void RegisterAll(Runtime runtime)
    {
        foreach (var (w, l) in All())
        {
            var (world, level) = (w, l);
            runtime.Scenes.Register(SceneName(world, level), () => Open(world, level));
        }
    }

    /// <summary>Builds the level scene; a level that cannot be played says why on screen.</summary>
    public static LevelSceneBuilder.Built? Open(int world, int level)
    {
        if (!AssetBundleManager.Instance.AreAllBundleLoaded()) AssetBundleManager.Instance.LoadLocalBundles();
        _ = Sounds.Instance;
        try
        {
            if (AccountManager.Instance.SelectedStudent == null)
            {
                // Opened by name with nobody chosen: the fixture child is signed in first, then the scene opens again.
                LevelAlone.Build(world, level);
                return null;
            }
            var json = AssetBundleManager.Instance.LoadAsset<string>(FileKey(world, level))
                ?? throw new InvalidDataException("The scene of the level " + SceneName(world, level) + " is missing from the bundles.");
            var file = LevelSceneReader.Read(json, FileKey(world, level));
            var sounds = AssetBundleManager.Instance.LoadAsset<string>(PHONEME_SOUNDS) is { } text ? PhonemeSoundsCollection.FromJson(text) : null;
            var built = LevelSceneBuilder.Build(file, sounds);
            if (LevelDemo.AskedScript is { } script)
            {
                // Only the scene opened first plays by itself; the levels that follow are the child's.
                LevelDemo.AskedScript = null;
                var demo = built.Manager.AddComponent<LevelDemo>();
                demo.script = script;
                demo.built = built;
            }
            return built;
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IOException or JsonException)
        {
            ShowError(ex.Message);
            return null;
        }
    }

    /// <summary>
    /// A child held in memory with every level of the curriculum open, selected as the world map would select the
    /// level: for previews and tests that post nothing.
    /// </summary>
    public static void SelectFixtureChild(int world, int level)
    {
        var student = FixtureChild(ReadCurriculum());
        ProgressionManager.Instance.currentStudentData = student;
        AccountManager.Instance.SelectedStudent = student;
        PhonemeManager.Instance.InitPhonemes();
        var data = student.progression!.worlds.ElementAtOrDefault(world)?.levels.ElementAtOrDefault(level)
            ?? throw new ArgumentException("The curriculum has no level " + level + " in world " + world + ".");
        GameManager.NewPhonetic(data.phoneme!.id, true);
        GlobalGameState.CurrentWorldIndex = world;
        GlobalGameState.CurrentLevelIndex = level;
        GlobalGameState.SelectedPhoneme = PhonemeManager.Instance.GetPhonemeDataStruct(data.phoneme);
        GlobalGameState.Programme = (int)ExerciseId.All;
    }

    private sealed class Curriculum
    {
        public List<CurriculumWorld> worlds { get; set; } = new();
    }

    private sealed class CurriculumWorld
    {
        public List<PhonemeData> levels { get; set; } = new();
    }

    private static Curriculum ReadCurriculum()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, CURRICULUM);
            if (File.Exists(path)) return JsonSerializer.Deserialize<Curriculum>(File.ReadAllText(path)) ?? new Curriculum();
        }
        throw new IOException("The curriculum (" + CURRICULUM + ") is not found above " + AppContext.BaseDirectory + ".");
    }

    private static StudentData FixtureChild(Curriculum curriculum) => new()
    {
        id = "fixture-child",
        name = FIXTURE_NAME,
        personnal_info = new StudentPersonnalInfo { avatar = KidAvatar.Olivia },
        progression = new PlayerProgressionData
        {
            worlds = curriculum.worlds.Select((w, wi) => new WorldData
            {
                worldIdx = wi,
                available = true,
                levels = w.levels.Select((p, li) => new LevelData
                {
                    worldIdx = wi,
                    levelIdx = li,
                    phoneme = p,
                    stars = new List<bool> { false, false, false, false },
                }).ToList(),
            }).ToList(),
        },
    };

    public static void ShowError(string message)
    {
        Debug.LogError("Level scene: " + message);
        var canvas = Ui.Canvas("LevelErrorCanvas");
        Ui.Panel(canvas, "Background", Ui.Sky).rectTransform.Stretch();
        var box = Ui.Panel(canvas, "Box", Color.white, 50);
        box.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1500, 600), new Vector2(0.5f, 0.5f));
        Ui.Label(box.gameObject, "Title", "Ce niveau ne peut pas démarrer", 70, Ui.Ink, bold: true)
            .rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1400, 110), new Vector2(0.5f, 0));
        Ui.Label(box.gameObject, "Reason", message, 40, Ui.Ink).rectTransform.Stretch(60, 170, 60, 40);
    }
}
