using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Game.App;

/// <summary>
/// What a panel shows while its own screen is not in the game yet: the robot says the place is being built,
/// and the back button leads home. Its back goes where the real screen's back will go.
/// </summary>
public sealed class ComingSoonScreen : BaseScreen
{
    public string backTo { get; set; } = Panels.Main;
    public override bool HasBack => true;
    public override bool ShowLogo => false;

    public override void OnBack()
    {
        base.OnBack();
        Controller?.ActivateScreen(backTo);
    }

    /// <summary>The French name of each place, as the robot announces it.</summary>
    public static string PlaceName(string panel) => panel switch
    {
        Panels.World => "La carte des mondes",
        Panels.Eval => "Le grand défi de lecture",
        Panels.Phonemes => "Le choix des sons",
        _ => "Cet écran",
    };

    public static BaseScreen Build(GameObject panel)
    {
        var card = MenuKit.Card(panel, "Card", new Vector2(1400, 700));
        Mascot.Build(card.gameObject, new Vector2(0, 0.5f), new Vector2(70, 0), 380, MascotFace.Excited);
        var title = Ui.Label(card.gameObject, "Title", PlaceName(panel.name), 72, Ui.Dusk, bold: true);
        title.rectTransform.Place(new Vector2(0, 0), new Vector2(470, 120), new Vector2(880, 120), new Vector2(0, 0));
        var text = Ui.Label(card.gameObject, "Text", "arrive bientôt dans Pimbarello !\nLe robot le construit pour toi.", 52, Ui.Ink);
        text.rectTransform.Place(new Vector2(0, 0), new Vector2(470, 280), new Vector2(880, 220), new Vector2(0, 0));
        var screen = panel.AddComponent<ComingSoonScreen>();
        screen.backTo = panel.name == Panels.Phonemes ? Panels.World : Panels.Main;
        return screen;
    }
}

/// <summary>The panel after the phoneme picker: only a way back to it.</summary>
public sealed class ContinueScreen : BaseScreen
{
    public override bool HasBack => true;
    public override bool ShowLogo => false;

    public override void OnBack()
    {
        base.OnBack();
        Controller?.ActivateScreen(Panels.Phonemes);
    }

    public static BaseScreen Build(GameObject panel) => panel.AddComponent<ContinueScreen>();
}
