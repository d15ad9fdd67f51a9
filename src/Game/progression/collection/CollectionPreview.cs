using Pimbarello.Engine;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Progression;

/// <summary>
/// Scenes that open the collection alone for a made-up child (the map preview's child in the volcano world,
/// who has passed two reading challenges), so a person can look at it without a server: "collection-cards",
/// "collection-card" (a card of the volcano world opened large) and "collection-objects".
/// </summary>
public sealed class CollectionPreview : Component
{
    public const string CARDS = "collection-cards";
    public const string CARD = "collection-card";
    public const string OBJECTS = "collection-objects";
    public const string OBJECTS_LOCKED = "collection-objects-locked";

    public string target { get; set; } = CARDS;

    public static void Register(Runtime runtime)
    {
        foreach (var name in new[] { CARDS, CARD, OBJECTS, OBJECTS_LOCKED })
        {
            var scene = name;
            runtime.Scenes.Register(scene, () =>
            {
                WelcomeScene.Build();
                new GameObject("CollectionPreview").AddComponent<CollectionPreview>().target = scene;
            });
        }
    }

    public override void Start()
    {
        var (welcome, record) = MapPreview.WelcomeWithChildInWorld3(rewards: false);
        record.evaluations.completed = [true, true, false, false];
        ProgressionManager.Instance.HaveSeenIntro = true;
        welcome.ActivateScreen(Panels.Main);
        // The reminder to save the account comes on some visits; it is not what these pictures are about.
        if (welcome.IsRegisterAccountOpen) welcome.OnRegisterAccountNOk();
        var main = welcome.GetCurrentScreenManager<MainScreen>()!;
        main.ShowMyCollection();
        var collection = main.leaderboard!.GetComponent<CollectionManager>()!;
        collection.welcome = welcome;
        if (target is OBJECTS or OBJECTS_LOCKED) collection.ChangeUIState(CollectionViewState.Objects);
        if (target == OBJECTS_LOCKED) collection.ChangeObjectPanel(2);
        if (target == CARD) collection.OpenCard(3, 2);
    }
}
