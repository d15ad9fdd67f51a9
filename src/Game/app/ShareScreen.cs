/*
 * Shows the selected child's sharing address as a QR code and saves that code as a PNG on request.
 * Build lays out the panel and connects the save button; OnInit then reads the selected student
 * and sets sharedText, which SaveCodePicture encodes again for the file. Without a student who has
 * a token, sharedText is null, a notice replaces the child's name and saving does nothing. Going
 * back activates the main panel.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;

namespace Pimbarello.Game.App;

/// <summary>
/// Sharing the child's profile with another device: a QR code of the profile's sharing address, which the
/// profile screen of the other device scans. The code can also be saved as a picture to send it.
/// </summary>
public sealed class ShareScreen : BaseScreen
{
    public const string EXPLAIN = "Sur l'autre appareil, ouvrez « Qui joue aujourd'hui ? », touchez « Profil partagé » et montrez-lui ce code.";
    public const string SAVED = "Image enregistrée : ";
    public const string SAVE_FAILED = "L'image n'a pas pu être enregistrée : ";
    public const string NO_PROFILE = "Choisissez d'abord un profil à partager.";
    /// <summary>The data folder's folder the codes are saved in (the scan's picture chooser looks there first).</summary>
    public const string FOLDER = "partage";

    public Image? codeImage { get; set; }
    public Text? nameText { get; set; }
    public Text? savedText { get; set; }
    /// <summary>
    /// The address the displayed code holds, or null when there is no profile to share.
    /// SaveCodePicture relies on it, so the file carries the same text as the screen.
    /// </summary>
    public string? sharedText { get; private set; }

    public override bool HasBack => true;
    public override bool ShowLogo => false;

    public override void OnInit(Welcome welcome)
    {
        base.OnInit(welcome);
        // Hidden first because the branch without a profile returns early: otherwise a code or
        // save message from a previous child could stay in view.
        codeImage?.gameObject.SetActive(false);
        savedText?.gameObject.SetActive(false);
        var child = AccountManager.Instance.SelectedStudent;
        // One test covers no selected student, a null token and an empty one.
        if (child?.token is not { Length: > 0 } token)
        {
            sharedText = null;
            if (nameText != null) nameText.text = NO_PROFILE;
            return;
        }
        sharedText = ShareAddress(token);
        if (codeImage != null)
        {
            codeImage.sprite = new Sprite(QrCodes.MakePicture(sharedText));
            codeImage.gameObject.SetActive(true);
        }
        if (nameText != null) nameText.text = "Le profil de " + child.name;
    }

    /// <summary>
    /// The token ends the address: for "abc" it finishes with "/qr?t=p&amp;c=abc".
    /// </summary>
    public static string ShareAddress(string token) => Network.Instance.CurrentServerInfos.AccountAddress + "/qr?t=p&c=" + token;

    public override void OnBack()
    {
        base.OnBack();
        Controller?.ActivateScreen(Panels.Main);
    }

    /// <summary>Writes the code as a PNG in the data folder's "partage" folder; returns the file, or none when it failed.</summary>
    public string? SaveCodePicture()
    {
        if (sharedText == null) return null;
        var child = AccountManager.Instance.SelectedStudent;
        var folder = Path.Combine(Runtime.Application.persistentDataPath, FOLDER);
        // Keeps only letters and digits, accented ones included, so separators and punctuation
        // cannot end up in the path: "Anne-Zoé" gives "profil-AnneZoé.png". A name with neither
        // falls back to "profil-enfant.png". Names that reduce to the same letters lead to the
        // same file.
        var safeName = new string((child?.name ?? "profil").Where(char.IsLetterOrDigit).ToArray());
        var file = Path.Combine(folder, "profil-" + (safeName.Length > 0 ? safeName : "enfant") + ".png");
        try
        {
            // Does nothing when the folder exists already.
            Directory.CreateDirectory(folder);
            // Unlike the picture on screen, the PNG is not scaled to exactly 256 pixels: a code 53
            // modules wide, margin included, gets 4 pixels per module and measures 212.
            Engine.AtomicFile.WriteAllBytes(file, QrCodes.MakePng(sharedText));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // File and access errors are shown to the user with the system's message; other
            // exceptions pass to the caller.
            ShowSaved(SAVE_FAILED + ex.Message);
            return null;
        }
        ShowSaved(SAVED + file);
        return file;
    }

    /// <summary>
    /// Shows success and failure alike; the text stays until the next save or OnInit.
    /// </summary>
    private void ShowSaved(string text)
    {
        if (savedText == null) return;
        savedText.text = text;
        savedText.gameObject.SetActive(true);
    }

    /// <summary>
    /// Creates the widgets and hands them to the screen. The name and the code stay empty until
    /// OnInit fills them.
    /// </summary>
    public static BaseScreen Build(GameObject panel)
    {
        var screen = panel.AddComponent<ShareScreen>();
        var card = MenuKit.Card(panel, "Card", new Vector2(1500, 860), new Vector2(0.5f, 0.5f), new Vector2(0, 40)).gameObject;
        MenuKit.Title(card, "Partager le profil", 30, 1400, 80);
        var name = Ui.Label(card, "Name", "", 50, Ui.Dusk, bold: true);
        name.shrinkToFit = true;
        name.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(1400, 70), new Vector2(0.5f, 0));
        var frame = Ui.Panel(card, "CodeFrame", Color.white, 20);
        frame.rectTransform.Place(new Vector2(0, 0), new Vector2(90, 240), new Vector2(540, 540), new Vector2(0, 0));
        var code = GameObject.CreateUI("Code", frame.gameObject).AddComponent<Image>();
        // Inset by 10 on each side, which leaves 520 of the frame's 540 for the code and a white
        // border around it.
        code.rectTransform.Stretch(10, 10, 10, 10);
        code.raycastTarget = false;
        var explain = Ui.Label(card, "Explain", EXPLAIN, 44, Ui.Ink);
        explain.rectTransform.Place(new Vector2(0, 0), new Vector2(700, 250), new Vector2(720, 300), new Vector2(0, 0));
        var save = MenuKit.Action(card, "SaveButton", "Enregistrer l'image", new Vector2(0, 0), new Vector2(1060, 640), new Vector2(600, MenuKit.BUTTON_HEIGHT), Ui.SkyRim, 44);
        // The returned path is ignored, since SaveCodePicture reports the outcome on the card
        // itself.
        save.onClick.AddListener(() => { Sound.Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND); screen.SaveCodePicture(); });
        var saved = Ui.Label(card, "SavedText", "", 30, Ui.LeafRim);
        saved.rectTransform.Place(new Vector2(0, 0), new Vector2(700, 720), new Vector2(740, 110), new Vector2(0, 0));
        screen.codeImage = code;
        screen.nameText = name;
        screen.savedText = saved;
        saved.gameObject.SetActive(false);
        return screen;
    }
}
