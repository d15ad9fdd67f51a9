using Pimbarello.Protocol;

namespace Pimbarello.Game.App;

/// <summary>
/// Paints the menus' drawn pictures (the map's discs, arrows and locks, the stars, the robot's faces, the
/// avatars and icons, the exercise screen's and the collection's signs), reads the introduction video and readies
/// the level readers on a worker thread while the start screen shows. Painted on first use instead, they
/// made the frame that opens the menu take a third of a second of CPU. Each picture cache is locked, so a
/// screen that needs one before the worker reached it paints it itself or waits for it.
/// </summary>
public static class MenuWarmUp
{
    private static readonly object _gate = new();
    private static Task? _running;

    /// <summary>Starts the painting once per process; later calls return the same task.</summary>
    public static Task Start()
    {
        lock (_gate) return _running ??= Task.Run(Paint);
    }

    private static void Paint()
    {
        // The introduction's archive check and sound decode took most of the frame that builds the menu, each
        // time it was built; read once here, on its own worker, every menu's player takes it ready.
        _ = Engine.VideoPlayer.PrepareAhead(Sound.VideoPlayerController.DefaultIntroUrl());
        Progression.MapPictures.OpenLevel();
        Progression.MapPictures.ClosedLevel();
        Progression.MapPictures.Marker();
        Progression.MapPictures.Arrow(true);
        Progression.MapPictures.Arrow(false);
        Progression.MapPictures.OpenPadlock();
        for (var programme = 0; programme < 5; programme++) Progression.MapPictures.Programme(programme);
        Session.FinishPanel.StarSprite("finish_star_locked", Engine.Color.Hex("D7D3E8"), Engine.Color.Hex("A9A3C4"));
        Session.FinishPanel.StarSprite("finish_star_unlocked", Ui.Sun, Engine.Color.Hex("E0A800"));
        foreach (var face in Enum.GetValues<MascotFace>()) Mascot.Sprite(face);
        foreach (var avatar in new[] { KidAvatar.Billy, KidAvatar.Olivia })
        {
            MenuPictures.Avatar(avatar);
            MenuPictures.Load("avatar_chosen_" + avatar);
        }
        foreach (var name in new[] { Activities.ActivityPictures.TIBO_EXPLAIN, Activities.ActivityPictures.TIBO_NICE, Activities.ActivityPictures.TIBO_SAD,
                     Activities.ActivityPictures.TIBO_EXCITED, Activities.ActivityPictures.NEXT, Activities.ActivityPictures.VALIDATE,
                     Activities.ActivityPictures.COLOR_CHOSEN, Activities.ActivityPictures.REPEAT, Activities.ActivityPictures.RESET, Activities.ActivityPictures.QUIT })
            Activities.ActivityPictures.Load(name);
        foreach (var name in new[] { Progression.CollectionPictures.CARDS, Progression.CollectionPictures.OBJECTS, Progression.CollectionPictures.EXERCISE_WIN,
                     Progression.CollectionPictures.EXERCISE_LOSE, Progression.CollectionPictures.ALL_WIN, Progression.CollectionPictures.ALL_LOSE,
                     Progression.CollectionPictures.CLOSE })
            Progression.CollectionPictures.Load(name);
        // The readers' first use builds their type descriptions, a tenth of a second on the frame that opens the first level.
        Levels.LevelSceneReader.Read("{}", "warm-up");
        Sound.PhonemeSoundsCollection.FromJson("{}");
        // The evaluation's content, parsed on the frame that builds the test scene: a third of that frame.
        _ = Evaluation.TestContent.Default;
        foreach (var icon in new[] { MenuPictures.BACK, MenuPictures.PLUS, MenuPictures.QR, MenuPictures.GEAR, MenuPictures.SHARE, MenuPictures.PEOPLE, MenuPictures.STAR })
            MenuPictures.Load(icon);
    }
}
