/*
 * Builds a modal card that tells the player to update, with a mascot, a title, a text and one
 * button that opens the store address through WebHelper. Build creates the whole tree, wires the
 * button to the component and returns the window hidden, so the caller decides when to activate
 * it.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;

namespace Pimbarello.Game.App;

/// <summary>The window shown when this version may no longer play: its one button opens the store page.</summary>
public sealed class UpdateManager : Component
{
    public const string TEXT = "Une nouvelle version de Pimbarello est disponible.\nMettez le jeu à jour pour continuer à jouer.";

    public void OnStoreClic()
    {
        Sound.Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        // The false only keeps the web view note out of WebHelper's log line. An address that is
        // not http or https opens nothing.
        WebHelper.Instance.OpenURL(Network.Instance.URL_STORE, false);
    }

    public static GameObject Build(GameObject parent)
    {
        var window = MenuKit.Dim(parent, "UpdateWindow").gameObject;
        var card = MenuKit.Card(window, "Card", new Vector2(1400, 720)).gameObject;
        Mascot.Build(card, new Vector2(0, 0.45f), new Vector2(60, 0), 300, MascotFace.Explain);
        MenuKit.Title(card, "Mise à jour", 40, 1300, 80);
        var text = Ui.Label(card, "Text", TEXT, 48, Ui.Ink);
        // The left inset of 390 keeps the text clear of the mascot, which starts at 60 and is
        // built with size 300: that ends at 360 and leaves 30 between them.
        text.rectTransform.Stretch(390, 170, 60, 220);
        var manager = window.AddComponent<UpdateManager>();
        var store = MenuKit.Action(card, "StoreButton", "Mettre à jour", new Vector2(0.5f, 1), new Vector2(150, -110), new Vector2(560, MenuKit.BUTTON_HEIGHT), Ui.Leaf);
        store.onClick.AddListener(manager.OnStoreClic);
        // Hidden only after everything is wired, so activating the window is all that is left to
        // do.
        window.SetActive(false);
        return window;
    }
}
