/*
 * Builds the profile screen's three views under one panel: the list of children, the form for a
 * new profile and the scan of a shared one. Build creates the controls, connects them to the
 * screen's handlers, stores the references those handlers need, then hides the form and the scan
 * so that the list shows first. The picture chooser is a fourth layer inside the scan card, made
 * by BuildPictureChooser. PageArrow and AvatarChoiceButton make the buttons that carry a picture
 * instead of a caption.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Protocol;

namespace Pimbarello.Game.App;

public sealed partial class KidsScreen
{
    /// <summary>
    /// Distance from the bottom of the list view up to the middle of the result line. The line is
    /// 70 tall, so it covers 217 to 287, just under the viewport, whose smaller vertical inset is
    /// 290. Change these numbers together.
    /// </summary>
    private const float KID_TEXT_ABOVE_BOTTOM = 252;

    public static BaseScreen Build(GameObject panel)
    {
        // Added first so that the listeners below can refer to it. Its references stay unset until
        // the end of Build, so no handler may be called directly from in between.
        var screen = panel.AddComponent<KidsScreen>();

        // The profile list.
        var list = GameObject.CreateUI("List", panel);
        list.rectTransform!.Stretch();
        MenuKit.Title(list, "Qui joue aujourd'hui ?", 150, 1500, 90);
        // Transparent, but it takes raycasts so that a drag starting between two profiles can
        // still scroll the list. The mask clips what goes past its edges.
        var viewport = Ui.Panel(list, "Viewport", Color.clear, raycast: true);
        viewport.rectTransform.Stretch(60, 300, 60, 290);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = GameObject.CreateUI("Content", viewport.gameObject);
        // Anchor and pivot are both at the top centre, so a change of height extends the content
        // downwards and leaves its first row in place.
        content.rectTransform!.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1800, 400), new Vector2(0.5f, 0));
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = content.rectTransform;
        var other = MenuKit.Action(list, "AnotherAccountButton", HAVE_ACCOUNT, new Vector2(0.5f, 1), new Vector2(-330, -120), new Vector2(600, MenuKit.BUTTON_HEIGHT), Ui.Violet, 46);
        other.onClick.AddListener(screen.AnotherAccountButtonClic);
        var scan = MenuKit.Action(list, "ScanButton", "Profil partagé", new Vector2(0.5f, 1), new Vector2(330, -120), new Vector2(600, MenuKit.BUTTON_HEIGHT), Ui.SkyRim, 46);
        scan.onClick.AddListener(screen.ScanButtonClic);
        var hint = GameObject.CreateUI("EmptyHint", list);
        hint.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(1500, 320), new Vector2(0.5f, 0.5f));
        Mascot.Build(hint, new Vector2(0, 0.5f), new Vector2(160, 0), 300, MascotFace.Explain);
        var hintText = Ui.Label(hint, "Text", EMPTY_HINT, 50, Ui.Dusk, bold: true);
        hintText.rectTransform.Stretch(330, 0, 0, 0);
        screen.emptyHint = hint;
        // Between the list and the buttons, with air on both sides: a result read right on a button's rim was
        // easy to take for its caption.
        var kidError = Ui.Label(list, "KidErrorText", "", 44, Ui.Dusk, bold: true);
        kidError.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -KID_TEXT_ABOVE_BOTTOM), new Vector2(1600, 70), new Vector2(0.5f, 0.5f));

        // The new-profile form.
        var form = GameObject.CreateUI("Form", panel);
        form.rectTransform!.Stretch();
        var card = MenuKit.Card(form, "Card", new Vector2(1400, 860), new Vector2(0.5f, 0.5f), new Vector2(0, 40)).gameObject;
        MenuKit.Title(card, "Un nouveau profil", 36, 1300, 80);
        // Room for the label on one line with the wider reading spacing, which broke it over the line below.
        MenuKit.Line(card, "NameLabel", "Prénom de l'enfant :", new Vector2(0.5f, 0), new Vector2(-390, 200), new Vector2(580, 70), 46);
        var name = MenuKit.Field(card, "NameInput", "Prénom", InputContentType.Name, NAME_LIMIT, new Vector2(0.5f, 0), new Vector2(250, 200), 660);
        name.onValueChanged.AddListener(screen.NewStudentTextInputUpdate);
        // Submitting the name runs the same handler as the create button, without looking at
        // whether that button is interactable.
        name.onSubmit.AddListener(_ => screen.NewStudentCreateClic());
        MenuKit.Line(card, "AvatarLabel", "Choisis ton personnage :", new Vector2(0.5f, 0), new Vector2(0, 310), new Vector2(1200, 70), 46);
        // The press plays its sound, then gives the avatar to the screen. The name also selects
        // the picture inside AvatarChoiceButton, so the name and the KidAvatar in the lambda have
        // to agree.
        var billy = AvatarChoiceButton(card, "Billy", new Vector2(-200, 480), () => { Sound.Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND); screen.NewStudentAvatarClic(KidAvatar.Billy); });
        var olivia = AvatarChoiceButton(card, "Olivia", new Vector2(200, 480), () => { Sound.Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND); screen.NewStudentAvatarClic(KidAvatar.Olivia); });
        var formError = Ui.Label(card, "FormErrorText", "", 40, Ui.CoralRim, bold: true);
        formError.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(1300, 60), new Vector2(0.5f, 0.5f));
        var create = MenuKit.Action(card, "CreateButton", "Créer le profil", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(560, MenuKit.BUTTON_HEIGHT), Ui.Leaf);
        create.onClick.AddListener(screen.NewStudentCreateClic);

        // The scan of a shared profile.
        var scanPanel = GameObject.CreateUI("Scan", panel);
        scanPanel.rectTransform!.Stretch();
        var scanCard = MenuKit.Card(scanPanel, "Card", new Vector2(1600, 880), new Vector2(0.5f, 0.5f), new Vector2(0, 40)).gameObject;
        MenuKit.Title(scanCard, "Ajouter un profil partagé", 30, 1500, 76);
        var view = Ui.Panel(scanCard, "CameraView", Ui.Mist, 24);
        view.rectTransform.Place(new Vector2(0, 0), new Vector2(60, 160), new Vector2(480, 480), new Vector2(0, 0));
        var result = Ui.Label(scanCard, "QrResultText", SCANNING, 44, Ui.Ink);
        result.rectTransform.Place(new Vector2(0, 0), new Vector2(600, 170), new Vector2(940, 300), new Vector2(0, 0));
        var path = MenuKit.Field(scanCard, "PathInput", "/home/.../code.png", InputContentType.Standard, 1024, new Vector2(0, 0), new Vector2(1000, 560), 940);
        // The card's corner is the anchor, and a centred pivot makes (1000, 560) the middle of the
        // field.
        path.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var choose = MenuKit.Action(scanCard, "ChooseButton", CHOOSE_PICTURE, new Vector2(0, 0), new Vector2(770, 720), new Vector2(480, MenuKit.BUTTON_HEIGHT), Ui.Violet, 46);
        choose.onClick.AddListener(screen.OpenPictureChooser);
        var open = MenuKit.Action(scanCard, "OpenButton", "Lire l'image", new Vector2(0, 0), new Vector2(1270, 720), new Vector2(440, MenuKit.BUTTON_HEIGHT), Ui.SkyRim, 46);
        // The path is read at the moment of the press, so the button opens what the field holds
        // then. Submitting the field leads to the same ShowPictureFile.
        open.onClick.AddListener(() => screen.ShowPictureFile(path.text));
        path.onSubmit.AddListener(t => screen.ShowPictureFile(t));
        // Built after the card's other controls, because later siblings are drawn over earlier
        // ones and the chooser has to cover them.
        BuildPictureChooser(screen, scanCard);

        screen.listPanel = list;
        screen.listContainer = content.rectTransform;
        screen.listScroll = scroll;
        screen.formPanel = form;
        screen.scanPanel = scanPanel;
        screen.kidErrorText = kidError;
        screen.formErrorText = formError;
        screen.nameInput = name;
        screen.createButton = create;
        // These are the inner pictures that AvatarChoiceButton returns, not the transparent frames
        // that receive the press.
        screen.billyImage = billy;
        screen.oliviaImage = olivia;
        screen.anotherAccountLabel = other.GetComponentInChildren<Text>(true);
        screen.qrResultText = result;
        screen.cameraView = view;
        screen.pathInput = path;
        // Hidden only once everything is built and stored. The result line needs its own call
        // because it belongs to the list, which stays visible.
        form.SetActive(false);
        scanPanel.SetActive(false);
        kidError.gameObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// The picture chooser: a page of the pictures found, a row each, over the whole scan card, with the pages'
    /// arrows and the way back under them.
    /// </summary>
    private static void BuildPictureChooser(KidsScreen screen, GameObject scanCard)
    {
        // Takes raycasts over its whole surface, so presses between the rows do not reach the scan
        // controls underneath.
        var chooser = Ui.Panel(scanCard, "PictureChooser", Ui.Cream, 48, raycast: true);
        chooser.outlineColor = Ui.BoardRim;
        chooser.outlineWidth = 8;
        chooser.rectTransform.Stretch();
        MenuKit.Title(chooser.gameObject, CHOOSER_TITLE, 30, 1500, 70);
        var hint = Ui.Label(chooser.gameObject, "ChooserHint", "", 40, Ui.Ink);
        hint.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 128), new Vector2(1460, 100), new Vector2(0.5f, 0));
        for (var i = 0; i < CHOOSER_ROWS; i++)
        {
            var row = Ui.Button(chooser.gameObject, "PictureRow" + i, "", Color.white, Ui.Ink, 42, 30);
            ((Image)row.targetGraphic!).outlineColor = Ui.Steel;
            // Rows are 100 tall and 112 apart, leaving gaps of 12: row 0 covers 236 to 336 and row
            // 1 covers 348 to 448. The bottom buttons are placed 100 above the card's lower edge,
            // at 780 of 880, so check that limit before changing CHOOSER_ROWS or the step.
            row.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 236 + i * 112), new Vector2(1400, 100), new Vector2(0.5f, 0));
            var label = row.GetComponentInChildren<Text>(true)!;
            label.bold = false;
            label.wrap = false;
            label.alignment = TextAnchor.MiddleLeft;
            label.rectTransform.Stretch(40, 6, 40, 6);
            // A for loop has one variable shared by its closures. Without this copy, each row
            // would pass the final value, CHOOSER_ROWS, instead of its own number.
            var index = i;
            row.onClick.AddListener(() => screen.ChoosePictureRow(index));
            // Added in loop order, so a row's place in _pictureRows equals the index it passes to
            // ChoosePictureRow.
            screen._pictureRows.Add(row);
        }
        var previous = PageArrow(chooser.gameObject, "PreviousPictures", left: true);
        // picturePage is read at each press, not when the listener is added. No range is checked
        // here: from page 0 this asks for page -1, so the limits are up to ShowPicturePage and the
        // arrows' state.
        previous.onClick.AddListener(() => screen.ShowPicturePage(screen.picturePage - 1));
        var next = PageArrow(chooser.gameObject, "NextPictures", left: false);
        next.onClick.AddListener(() => screen.ShowPicturePage(screen.picturePage + 1));
        var back = MenuKit.Action(chooser.gameObject, "CloseChooser", "Retour", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(440, MenuKit.BUTTON_HEIGHT), Ui.Orange, 48);
        back.onClick.AddListener(screen.ClosePictureChooser);
        screen.pictureChooser = chooser.gameObject;
        screen.chooserHint = hint;
        screen.previousPictures = previous;
        screen.nextPictures = next;
        chooser.gameObject.SetActive(false);
    }

    /// <summary>
    /// Makes one of two mirrored arrows. The centre is 200 in from the chosen side and the width is
    /// 200, so on the 1600 card the left one covers 100 to 300 and the right one 1300 to 1500,
    /// either side of the central button.
    /// </summary>
    private static Button PageArrow(GameObject card, string name, bool left)
    {
        var b = Ui.Button(card, name, "", Ui.SkyRim, Color.white, 40, 50);
        b.rectTransform.Place(new Vector2(left ? 0 : 1, 1), new Vector2(left ? 200 : -200, -100), new Vector2(200, MenuKit.BUTTON_HEIGHT), new Vector2(0.5f, 0.5f));
        var arrow = Ui.Panel(b.gameObject, "Arrow", Color.white);
        arrow.sprite = Progression.MapPictures.Arrow(left);
        arrow.preserveAspect = true;
        arrow.rectTransform.Stretch(20, 16, 20, 16);
        return b;
    }

    /// <summary>
    /// Makes a press area of 260 by 260 with a picture filling it, and returns the picture. With
    /// centres at -200 and 200, the two choices are 140 apart.
    /// </summary>
    private static Image AvatarChoiceButton(GameObject parent, string name, Vector2 position, Action onPress)
    {
        var frame = Ui.Panel(parent, name + "Choice", Color.clear, 0, raycast: true);
        frame.rectTransform.Place(new Vector2(0.5f, 0), position, new Vector2(260, 260), new Vector2(0.5f, 0.5f));
        var button = frame.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onPress);
        var image = GameObject.CreateUI("Picture", frame.gameObject).AddComponent<Image>();
        image.rectTransform.Stretch();
        image.raycastTarget = false;
        // Only the exact name "Olivia" gives her picture; any other name falls back to Billy, so a
        // new avatar needs its own case here.
        image.sprite = MenuPictures.Avatar(name == "Olivia" ? KidAvatar.Olivia : KidAvatar.Billy);
        // The frame is transparent and only catches presses, so the button's visual feedback is
        // directed at the picture.
        button.targetGraphic = image;
        return image;
    }
}
