using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Levels;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Progression;

/// <summary>
/// Scenes that open the world map alone for a made-up child, so a person can look at it without a server:
/// "map-world3" (a child in the fourth world, stars won and levels still closed) and "map-rewards" (the same
/// child back from a level that wins a star, opens the next level and opens the next world), "map-chooser" (the
/// programme chooser open over the map).
/// </summary>
public sealed class MapPreview : Component
{
    public const string WORLD3 = "map-world3";
    public const string REWARDS = "map-rewards";
    public const string CHOOSER = "map-chooser";

    public bool rewards { get; set; }

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(WORLD3, () => Build(false));
        runtime.Scenes.Register(REWARDS, () => Build(true));
        runtime.Scenes.Register(CHOOSER, () => Build(false, chooser: true));
    }

    public bool chooser { get; set; }

    private static void Build(bool rewards, bool chooser = false)
    {
        WelcomeScene.Build();
        var preview = new GameObject("MapPreview").AddComponent<MapPreview>();
        preview.rewards = rewards;
        preview.chooser = chooser;
    }

    public override void Start()
    {
        var (welcome, _) = WelcomeWithChildInWorld3(rewards);
        welcome.ActivateScreen(Panels.World);
        if (chooser) welcome.GetCurrentScreenManager<WorldScreen>()?.OnChangeProgrammeClic();
    }

    /// <summary>
    /// The preview's start: the Welcome's real start (server, sign-in) stopped, the shipped bundles loaded, and the
    /// made-up child of <see cref="ChildInWorld3"/> selected.
    /// </summary>
    internal static (Welcome Welcome, PlayerProgressionData Record) WelcomeWithChildInWorld3(bool rewards)
    {
        var welcome = GameObject.FindObjectOfType<Welcome>()!;
        welcome.StopAllCoroutines();
        if (!AssetBundleManager.Instance.AreAllBundleLoaded()) AssetBundleManager.Instance.LoadLocalBundles();
        LevelScenes.SelectFixtureChild(0, 0);
        var record = ProgressionManager.Instance.currentStudentData!.progression!;
        ChildInWorld3(record, rewards);
        return (welcome, record);
    }

    /// <summary>Worlds 0 to 2 done with most stars, world 3 half-way; with <paramref name="rewards"/> its level 2 was just played.</summary>
    public static void ChildInWorld3(PlayerProgressionData record, bool rewards)
    {
        for (var w = 0; w < record.worlds.Count; w++)
        {
            var world = record.worlds[w];
            world.requiredStars = 10;
            world.available = w <= (rewards ? 4 : 3);
            var stars = 0;
            for (var l = 0; l < world.levels.Count; l++)
            {
                var level = world.levels[l];
                if (w < 3 || (w == 3 && l < 3))
                {
                    level.state = LevelState.Played;
                    level.stars = [true, l % 3 != 1, true, l % 2 == 0];
                }
                else if (w == 3 && l == 3)
                    level.state = LevelState.Unlocked;
                else
                    level.state = world.available ? LevelState.Locked : LevelState.LockedByWorld;
                if (w == 3 && l == 2) level.stars = [true, true, true, true];
                stars += level.stars.Count(s => s);
            }
            world.totalStars = stars;
        }
        if (!rewards)
        {
            record.worlds[3].levels[2].stars = [true, false, true, false];
            record.worlds[3].totalStars -= 2;
            return;
        }
        record.worlds[4].levels[0].state = LevelState.Unlocked;
        record.changes = new ShowUnlockedData
        {
            worldIdx = 3,
            levelIdx = 2,
            prevStars = [true, false, true, false],
            newStars = [true, true, true, true],
            prevTotalStars = record.worlds[3].totalStars - 2,
            newTotalStars = record.worlds[3].totalStars,
            unlockedLevelIdxWorld = 3,
            unlockedLevelIdxLevel = 3,
            unlockedWorldIdx = 4,
        };
    }
}
