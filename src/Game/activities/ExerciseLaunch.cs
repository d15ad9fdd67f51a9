using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Activities;

/// <summary>
/// Plays one exercise on a student record read from a file, before the menus exist:
/// <c>--exercise N --student FILE.json --phoneme ID [--script right|wrong|help|exit|sync]</c>. The level scene is the one the
/// game uses; the launcher only feeds its queue with that exercise. Also registers the demo scene of every
/// playable exercise ("exercise1-demo" …), which plays the committed fixture.
/// </summary>
public static class ExerciseLaunch
{
    public const string SCENE = "exercise";
    public const string ERROR_SCENE = "exercise-error";
    public const string DEFAULT_FIXTURE = "content/fixtures/student-lea.json";
    public const int DEFAULT_PHONEME = 15;

    public sealed record Options(int Exercise, string StudentFile, int PhonemeId, string? Script);

    /// <summary>Registers the exercise scenes; returns the scene to open first when the arguments ask for an exercise.</summary>
    public static string? Configure(Runtime runtime, IReadOnlyList<string> args)
    {
        foreach (var kind in StartExerciceAction.Playable)
        {
            var exercise = kind.Number;
            runtime.Scenes.Register(kind.DemoScene, () => Open(new Options(exercise, FindFixture() ?? DEFAULT_FIXTURE, DEFAULT_PHONEME, null)));
        }
        if (!args.Contains("--exercise")) return null;
        try
        {
            var options = Parse(args);
            runtime.Scenes.Register(SCENE, () => Open(options));
            return SCENE;
        }
        catch (ArgumentException ex)
        {
            return Refuse(runtime, ex.Message);
        }
    }

    /// <summary>The exercise options of a command line (which may hold others), read through the game's option table.</summary>
    /// <exception cref="ArgumentException">Says which value is wrong.</exception>
    public static Options Parse(IReadOnlyList<string> args) => From(GameOptionsTable.Read(args));

    public static Options From(LaunchOptionValues values)
    {
        if (values.Value("--exercise") is not { } exercise) throw new ArgumentException("--exercise needs a number from 1 to 4.");
        var phoneme = values.Value("--phoneme");
        return new Options(int.Parse(exercise, CultureInfo.InvariantCulture), values.Value("--student") ?? FindFixture() ?? DEFAULT_FIXTURE,
            phoneme == null ? DEFAULT_PHONEME : int.Parse(phoneme, CultureInfo.InvariantCulture), values.Value("--script"));
    }

    /// <summary>The committed fixture, found by walking up from the program's folder to the solution.</summary>
    public static string? FindFixture()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, DEFAULT_FIXTURE);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Reads a student record; a missing or malformed file is refused with the reason.</summary>
    public static StudentData ReadStudent(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException("The student file " + path + " cannot be read: " + ex.Message, ex);
        }
        try
        {
            return JsonSerializer.Deserialize<StudentData>(json) ?? throw new ArgumentException("The student file " + path + " holds no record.");
        }
        catch (JsonException ex)
        {
            throw new ArgumentException("The student file " + path + " is not a student record: " + ex.Message, ex);
        }
    }

    /// <summary>The first level of the record that practises the sound.</summary>
    /// <exception cref="ArgumentException">No level of the record practises it.</exception>
    public static LevelData LevelFor(StudentData student, int phonemeId)
    {
        foreach (var world in student.progression?.worlds ?? new List<WorldData>())
            foreach (var l in world.levels)
                if (l.phoneme?.id == phonemeId) return l;
        throw new ArgumentException("No level of the student record practises the sound " + phonemeId + ".");
    }

    /// <summary>Selects the student and the sound, as the world map would before loading a level.</summary>
    public static void Prepare(StudentData student, int phonemeId, int exercise)
    {
        var level = LevelFor(student, phonemeId);

        ProgressionManager.Instance.currentStudentData = student;
        AccountManager.Instance.SelectedStudent = student;
        PhonemeManager.Instance.InitPhonemes();
        GameManager.NewPhonetic(phonemeId, true);
        GlobalGameState.CurrentWorldIndex = level.worldIdx;
        GlobalGameState.CurrentLevelIndex = level.levelIdx;
        GlobalGameState.SelectedPhoneme = PhonemeManager.Instance.GetPhonemeDataStruct(level.phoneme!);
        GlobalGameState.Programme = exercise - 1;
    }

    private static void Open(Options options)
    {
        try
        {
            var student = ReadStudent(options.StudentFile);
            Prepare(student, options.PhonemeId, options.Exercise);
        }
        catch (ArgumentException ex)
        {
            ShowError(ex.Message);
            return;
        }
        if (!AssetBundleManager.Instance.AreAllBundleLoaded()) AssetBundleManager.Instance.LoadLocalBundles();
        _ = Sounds.Instance;
        var orchestrator = ExerciseScreen.BuildLevelScene(levelFedByScenario: true);
        var demo = orchestrator.AddComponent<ExerciseDemo>();
        demo.exercise = (ExerciseId)(options.Exercise - 1);
        demo.script = options.Script;
    }

    private static string Refuse(Runtime runtime, string message)
    {
        runtime.Scenes.Register(ERROR_SCENE, () => ShowError(message));
        return ERROR_SCENE;
    }

    /// <summary>A launch that cannot play says why, on screen and in the log, instead of stopping the program.</summary>
    private static void ShowError(string message)
    {
        Debug.LogError("Exercise launch: " + message);
        var canvas = Ui.Canvas("ExerciseErrorCanvas");
        Ui.Panel(canvas, "Background", Ui.Sky).rectTransform.Stretch();
        var box = Ui.Panel(canvas, "Box", Color.white, 50);
        box.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1500, 600), new Vector2(0.5f, 0.5f));
        Ui.Label(box.gameObject, "Title", "L'exercice ne peut pas démarrer", 70, Ui.Ink, bold: true)
            .rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1400, 110), new Vector2(0.5f, 0));
        Ui.Label(box.gameObject, "Reason", message, 40, Ui.Ink).rectTransform.Stretch(60, 170, 60, 40);
    }
}
