using Pimbarello.Engine;
using Pimbarello.Game.App;
using Pimbarello.Game.Levels;
using Pimbarello.Game.Progression;

namespace Pimbarello.Game.Autoplay;

// The collection: the cards page, the big card of a level played, and the whole level replayed from it.
public sealed partial class PlayThrough
{
    private void Collection()
    {
        ToMain();
        Click(Find(Welcome.menuElements[Panels.Main], "CollectionButton"));
        var main = Screen<MainScreen>(Panels.Main);
        Until(() => main.leaderboard is { activeInHierarchy: true }, "the collection", 10);
        var collection = main.leaderboard!.GetComponent<CollectionManager>()!;
        Until(() => collection.PicturesPending == 0, "the collection's pictures", 10);
        Frames_(30);
        Shot("collection-cards");
        // The first level of the second world: played after the worlds were opened, so its card is bright.
        var card = Find(collection.Worlds[1], CollectionManager.CARDS_CONTAINER).Children[0];
        Click(card);
        Until(() => collection.IsBigCardOpen, "the big card", 10);
        RunFor(1);
        Shot("collection-card");
        Click(Find(collection.gameObject, "AllExoButton"));
        var scene = LevelScenes.SceneName(1, 0);
        Until(() => Rt.Scenes.ActiveSceneName == scene, "the level replayed from its card", 30);
        PlayLevel(1, 0, shots: false);
        UntilPanel(Panels.World, 60);
        var map = Screen<WorldScreen>(Panels.World);
        Until(() => !map.IsUpdating, "the map after the replay", 60);
        ToMain();
    }
}
