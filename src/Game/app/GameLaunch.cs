using Pimbarello.Engine;

namespace Pimbarello.Game.App;

/// <summary>What a host calls to make the game: registers every scene and picks the first one.</summary>
public static class GameLaunch
{
    /// <summary>Registers the scenes; returns the scene to open first (the start scene unless an option asks otherwise).</summary>
    public static string Configure(Runtime runtime, IReadOnlyList<string> args)
    {
        runtime.Bind();
        GameScenes.RegisterAll(runtime);
        ReadingComfort.Apply(runtime);
        if (Sound.SayScene.TryConfigure(runtime, args, out var say)) return say;
        if (Activities.ExerciseLaunch.Configure(runtime, args) is { } exercise) return exercise;
        Levels.LevelDemo.Configure(args);
        return InitScript.START_SCENE;
    }

    /// <summary>What must reach the disk before the program ends, whatever ends it.</summary>
    public static void Shutdown(Runtime runtime)
    {
        runtime.Bind();
        if (Account.FS.InstanceOrNull is { } fs && Account.GameOptions.Current != null)
        {
            try { fs.SaveOptions(); }
            catch (IOException ex) { Debug.LogError("Options not saved: " + ex.Message); }
        }
    }
}

/// <summary>The game's own command-line options, declared in the program's one table, and read through it.</summary>
public static class GameOptionsTable
{
    public const string GROUP = "Game";

    public static LaunchOptionTable Declare(LaunchOptionTable table) => table
        .Add("--exercise", OptionArity.One, "N", "open exercise N (1 to 4) alone, for a quick look or a demo", GROUP,
            LaunchOptionTable.WholeNumber("--exercise", 1, 4))
        .Add("--phoneme", OptionArity.One, "ID", "with --exercise: the sound to practise (default " + Activities.ExerciseLaunch.DEFAULT_PHONEME + ")", GROUP,
            LaunchOptionTable.WholeNumber("--phoneme", 0, int.MaxValue))
        .Add("--student", OptionArity.One, "FILE", "with --exercise: the student record (JSON) whose content is played", GROUP)
        .Add("--script", OptionArity.One, "NAME", "with --exercise: play the exercise by itself, as a demo", GROUP,
            LaunchOptionTable.OneOf("--script", Activities.ExerciseDemo.Scripts))
        .Add(Sound.SayScene.OPTION, OptionArity.Many, "NAME...", "play these sound names one after another, as the robot would", GROUP,
            name => name.Trim().Length > 0 ? null : Sound.SayScene.OPTION + " needs sound names, not an empty one.")
        .Add(Levels.LevelDemo.OPTION, OptionArity.One, "NAME", "with --scene Level_WL: the level plays itself (walk, search, potion or play), or opens its sound picker (sounds)", GROUP,
            LaunchOptionTable.OneOf(Levels.LevelDemo.OPTION, Levels.LevelDemo.Scripts));

    /// <summary>
    /// The values of the game's options on a command line that also holds the host's own (passed over), each
    /// value checked.
    /// </summary>
    /// <exception cref="ArgumentException">Says what is wrong.</exception>
    public static LaunchOptionValues Read(IReadOnlyList<string> args) => Declare(new LaunchOptionTable()).Read(args, othersAllowed: true);

    /// <summary>
    /// Checks what the game's own options hold (numbers in range, known scripts, a student record that opens and
    /// has the sound asked for) before a window opens.
    /// </summary>
    /// <exception cref="ArgumentException">Says what is wrong.</exception>
    public static void CheckValues(IReadOnlyList<string> args)
    {
        var values = Read(args);
        if (values.Has("--exercise"))
        {
            if (values.Has(Sound.SayScene.OPTION)) throw new ArgumentException("--exercise and " + Sound.SayScene.OPTION + " each open their own screen: give one of them.");
            var options = Activities.ExerciseLaunch.From(values);
            Activities.ExerciseLaunch.LevelFor(Activities.ExerciseLaunch.ReadStudent(options.StudentFile), options.PhonemeId);
        }
        else foreach (var name in new[] { "--phoneme", "--student", "--script" })
            if (values.Has(name)) throw new ArgumentException(name + " only makes sense with --exercise N.");
        // Read for what reading refuses: either given twice.
        values.Value(Levels.LevelDemo.OPTION);
        values.Values(Sound.SayScene.OPTION);
    }
}

public static class GameScenes
{
    public static void RegisterAll(Runtime runtime)
    {
        runtime.Scenes.Register(InitScript.START_SCENE, InitScript.Build);
        runtime.Scenes.Register(SceneLoader.WELCOME, WelcomeScene.Build);
        MenuPreview.Register(runtime);
        Progression.MapPreview.Register(runtime);
        Progression.CollectionPreview.Register(runtime);
        Session.FinishDemo.Register(runtime);
        Evaluation.TestLaunch.Register(runtime);
        runtime.Scenes.Register(Account.LostNetworkManager.PREVIEW_NETWORK_LOST, () => Account.LostNetworkManager.BuildPreview(serverDown: false));
        runtime.Scenes.Register(Account.LostNetworkManager.PREVIEW_SERVER_DOWN, () => Account.LostNetworkManager.BuildPreview(serverDown: true));
        Levels.LevelScenes.RegisterAll(runtime);
    }
}
