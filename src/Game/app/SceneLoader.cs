using Pimbarello.Engine;

namespace Pimbarello.Game.App;

/// <summary>Replaces the active scene by another, remembering which one was active before.</summary>
public sealed class SceneLoader : ComponentSingleton<SceneLoader>
{
    public const string WELCOME = "Welcome";
    public const string TEST = "Test";

    public string PreviousSceneName { get; private set; } = "";

    // Done on Awake rather than on the first frame: a loader made on first use by LoadScene would
    // otherwise wipe the name it had just stored.
    public override void Awake()
    {
        base.Awake();
        DontDestroyOnLoad();
        ResetPreviousSceneName();
    }

    public void LoadScene(string name)
    {
        PreviousSceneName = Runtime.Scenes.ActiveSceneName;
        Runtime.Scenes.LoadScene(name);
    }

    public void ResetPreviousSceneName() => PreviousSceneName = "";

    /// <summary>"Level_" + world + level, written together (world 2, level 5 → Level_25).</summary>
    public static string LevelSceneName(int worldIndex, int levelIndex) => "Level_" + worldIndex + levelIndex;
}
