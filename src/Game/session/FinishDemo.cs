using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Activities;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Session;

/// <summary>
/// The end-of-level panel alone, to look at: "finish-demo" opens it for the second level of the forest with
/// the first and third stars won, as if the child had just finished that level.
/// </summary>
public static class FinishDemo
{
    public const string SCENE = "finish-demo";

    /// <summary>The card with the longest name, to check that it fits.</summary>
    public const string LONG_NAME_SCENE = "finish-demo-long";

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(SCENE, () => Open(0, 1, [true, false, true, false]));
        runtime.Scenes.Register(LONG_NAME_SCENE, () => Open(3, 3, [true, true, true, true]));
    }

    public static void Open(int world, int level, bool[] stars)
    {
        var student = new StudentData
        {
            id = "demo",
            name = "Léa",
            progression = new PlayerProgressionData
            {
                worlds = Enumerable.Range(0, 6).Select(w => new WorldData
                {
                    worldIdx = w,
                    available = true,
                    levels = Enumerable.Range(0, w == 5 ? 7 : 6).Select(l => new LevelData
                    {
                        worldIdx = w,
                        levelIdx = l,
                        state = LevelState.Played,
                        phoneme = new PhonemeData { id = 1 + w * 6 + l, phoneme = "a" },
                        stars = w == world && l == level ? stars.ToList() : [false, false, false, false],
                    }).ToList(),
                }).ToList(),
            },
        };
        ProgressionManager.Instance.currentStudentData = student;
        AccountManager.Instance.SelectedStudent = student;
        GlobalGameState.CurrentWorldIndex = world;
        GlobalGameState.CurrentLevelIndex = level;
        if (!AssetBundleManager.Instance.AreAllBundleLoaded()) AssetBundleManager.Instance.LoadLocalBundles();
        _ = Sounds.Instance;
        var orchestrator = ExerciseScreen.BuildLevelScene(levelFedByScenario: true);
        orchestrator.IntroPanel?.SetActive(false);
        orchestrator.AddAction(new UpdateProgressionAction());
        orchestrator.AddAction(new FinishAction());
    }
}
