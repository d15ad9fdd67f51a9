/*
 * Runs the profile picker: a list of groups and profiles, a form for a new profile, and the scan
 * panel, of which ChangeState shows one at a time. RefreshKidList rebuilds the list from the
 * current account by following currentSelectedGroupPath down the group tree, so code that changes
 * the account or the path calls it afterwards. Picking a profile loads its data and then leaves
 * for the main screen; creating or importing one refreshes the list and returns to it. OnInit must
 * run before the rest, and Update drives both the create button and the scan on each frame.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.App;

public enum KidsScreenState { chosekid = 0, createkid = 1, qrcode = 2 }

/// <summary>
/// "Who is playing?": the profiles of the account and of its groups (groups open like folders), a form for a
/// new profile with its first name and one of two avatars, and the scan of a profile shared by another device.
/// </summary>
public sealed partial class KidsScreen : BaseScreen
{
    public const string ANOTHER_ACCOUNT = "Changer de compte";
    public const string HAVE_ACCOUNT = "J'ai déjà un compte";
    public const string NAME_MISSING = "Veuillez entrer un prénom";
    public const string GROUP_FULL = "Ce groupe a atteint le nombre maximum de profils";
    public const string ACCOUNT_FULL = "Votre compte a atteint le nombre maximum de profils";
    public const string CREATE_ERROR = "Une erreur est survenue en créant le profil : ";
    public const int NAME_LIMIT = 30;

    public KidsScreenState state { get; private set; }
    /// <summary>
    /// Group ids from the outermost to the open one, empty at the top level. This class replaces
    /// the list instead of editing it, because parent may still hold the previous one.
    /// </summary>
    public List<string> currentSelectedGroupPath { get; private set; } = new();
    /// <summary>
    /// The path without its last id, ready for OnBack: with the path at [A, B] this is [A].
    /// </summary>
    public List<string> parent { get; private set; } = new();
    public KidAvatar avatarSelected { get; private set; }
    public string newKidName { get; private set; } = "";
    /// <summary>
    /// True until UpdateCreateButton has run once, so the form's first opening, with its empty
    /// name, does not greet the user with NAME_MISSING.
    /// </summary>
    public bool firstAccess { get; private set; } = true;

    public RectTransform? listContainer { get; set; }
    public ScrollRect? listScroll { get; set; }
    public GameObject? listPanel { get; set; }
    public GameObject? formPanel { get; set; }
    public GameObject? scanPanel { get; set; }
    public Text? kidErrorText { get; set; }
    public Text? formErrorText { get; set; }
    public InputField? nameInput { get; set; }
    public Button? createButton { get; set; }
    public Image? billyImage { get; set; }
    public Image? oliviaImage { get; set; }
    public Text? anotherAccountLabel { get; set; }
    /// <summary>Shown under the list while the account has no profile yet: what to do first.</summary>
    public GameObject? emptyHint { get; set; }
    public const string EMPTY_HINT = "Touchez « Nouveau profil » pour créer le profil de votre enfant.";

    /// <summary>
    /// The list's buttons in display order: groups, then profiles, then "Nouveau profil". LayOut
    /// derives each position from the index here, and RefreshKidList destroys and refills the whole
    /// set.
    /// </summary>
    private readonly List<GameObject> _buttons = new();

    private static AccountManager Accounts => AccountManager.Instance;

    public override bool ShowLogo => !Accounts.IsChildLoggedIn;

    /// <summary>
    /// Depends on the state and the path, which is why ChangeState and RefreshKidList both ask the
    /// controller to update the back button.
    /// </summary>
    public override bool HasBack =>
        Accounts.IsChildLoggedIn || state is KidsScreenState.createkid or KidsScreenState.qrcode || currentSelectedGroupPath.Count > 0;

    public override void OnInit(Welcome welcome)
    {
        base.OnInit(welcome);
        currentSelectedGroupPath = new List<string>();
        parent = new List<string>();
        formErrorText?.gameObject.SetActive(false);
        // Set directly and not through ChangeState, which would play the select sound on opening;
        // the panels and the scan are therefore reset by hand below.
        state = KidsScreenState.chosekid;
        RefreshKidList();
        listPanel?.SetActive(true);
        formPanel?.SetActive(false);
        scanPanel?.SetActive(false);
        StopScan();
        kidErrorText?.gameObject.SetActive(false);
        var account = Accounts.Account;
        if (anotherAccountLabel != null)
            anotherAccountLabel.text = account != null && (account.students.Count > 0 || account.groups.Count > 0) ? ANOTHER_ACCOUNT : HAVE_ACCOUNT;
        if (!Accounts.IsChildLoggedIn) welcome.CheckEmailSubscription();
        welcome.UpdateBackButton();
    }

    /// <summary>
    /// Undoes one layer per press: the picture chooser, then the form or scan, then one group
    /// level.
    /// </summary>
    public override void OnBack()
    {
        base.OnBack();
        // Tested first because the chooser lies over the scan panel while the state is still
        // qrcode; the next test would otherwise leave the scan altogether.
        if (IsChoosingPicture)
        {
            ClosePictureChooser();
            return;
        }
        if (state is KidsScreenState.createkid or KidsScreenState.qrcode)
        {
            ChangeState(KidsScreenState.chosekid);
            return;
        }
        if (!Accounts.IsLoggedIn) return;
        if (Accounts.IsChildLoggedIn)
        {
            Controller?.ActivateScreen(Panels.Main);
            return;
        }
        if (currentSelectedGroupPath.Count > 0)
        {
            // One level up: path [A, B] with parent [A] becomes path [A] with an empty parent. The
            // refresh must follow, since it reads the new path.
            currentSelectedGroupPath = parent;
            parent = parent.Count > 0 ? parent.Take(parent.Count - 1).ToList() : new List<string>();
            RefreshKidList();
        }
    }

    public void ChangeState(KidsScreenState next)
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        state = next;
        switch (next)
        {
            case KidsScreenState.qrcode:
                scanPanel?.SetActive(true);
                listPanel?.SetActive(false);
                formPanel?.SetActive(false);
                kidErrorText?.gameObject.SetActive(false);
                // Reading does not start at once: StartCamera waits a moment before it sets
                // is_reading, and UpdateScan does nothing until then.
                StartCoroutine(StartCamera());
                break;
            case KidsScreenState.createkid:
                // The field is cleared without its change callback, so newKidName and the button
                // have to be brought in line explicitly.
                nameInput?.SetTextWithoutNotify("");
                newKidName = "";
                RandomNewKid();
                UpdateCreateButton();
                listPanel?.SetActive(false);
                scanPanel?.SetActive(false);
                formPanel?.SetActive(true);
                kidErrorText?.gameObject.SetActive(false);
                nameInput?.ActivateInputField();
                break;
            // Leaves kidErrorText as it is, unlike the other two states: the scan writes its
            // result there just before coming back to the list. The list is not rebuilt either;
            // callers that changed the account refresh it first.
            case KidsScreenState.chosekid:
                listPanel?.SetActive(true);
                formPanel?.SetActive(false);
                scanPanel?.SetActive(false);
                break;
        }
        // Leaving the scan closes the chooser, stops the camera and detaches the file drop
        // handler. It does no harm when no scan was started, as the callbacks are checked for
        // null.
        if (next != KidsScreenState.qrcode) StopScan();
        Controller?.UpdateBackButton();
    }

    public void RefreshKidList()
    {
        Controller?.UpdateBackButton();
        foreach (var b in _buttons) GameObject.Destroy(b);
        _buttons.Clear();
        var account = Accounts.Account;
        IEnumerable<GroupData> groups = account?.groups ?? new List<GroupData>();
        IEnumerable<StudentData> students = account?.students ?? new List<StudentData>();
        foreach (var id in currentSelectedGroupPath)
        {
            var group = groups.FirstOrDefault(g => g.id == id);
            // An id that is not found at this level is skipped, so the list shows the deepest
            // level that was reached: with path [A, B] and B gone, the content of A.
            if (group == null) continue;
            groups = group.children;
            students = group.owned_students;
        }
        foreach (var group in groups)
            AddButton(() => MakeButton("Group", group.name ?? "", MenuPictures.Group(group.type), Ui.Mist, () => SelectGroup(group)));
        foreach (var student in students)
            AddButton(() => MakeButton("Kid", student.name ?? "", MenuPictures.Avatar(student.personnal_info?.avatar ?? KidAvatar.Billy), Color.white, () => SelectStudent(student)));
        AddButton(() => MakeButton("NewKid", "Nouveau profil", MenuPictures.Load(MenuPictures.PLUS), Ui.Cream, () => ChangeState(KidsScreenState.createkid)));
        LayOut();
        // "Nouveau profil" is added even to an empty level, so a single button means there is no
        // group or profile to show here.
        emptyHint?.SetActive(_buttons.Count == 1);
    }

    /// <summary>
    /// Takes a factory so that building happens inside the try: a button that fails, over its
    /// picture for instance, is logged and left out while the others still appear. It never enters
    /// _buttons, so LayOut leaves no gap for it.
    /// </summary>
    private void AddButton(Func<GameObject> make)
    {
        try { _buttons.Add(make()); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Debug.LogError("KidsScreen button: " + ex);
        }
    }

    public IReadOnlyList<GameObject> ListButtons => _buttons;

    private const float CELL_W = 320, CELL_H = 330, GAP = 40;

    private GameObject MakeButton(string kind, string label, Sprite picture, Color fill, Action onPress)
    {
        var button = Ui.Button(listContainer!.gameObject, kind + "Button", "", fill, Ui.Ink, 44, 44);
        // The position is provisional; LayOut sets the real one once all the buttons exist,
        // because centring needs the row's final count.
        button.rectTransform.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(CELL_W, CELL_H), new Vector2(0.5f, 0));
        var face = GameObject.CreateUI("Picture", button.gameObject);
        face.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(200, 200), new Vector2(0.5f, 0));
        var img = face.AddComponent<Image>();
        img.sprite = picture;
        img.raycastTarget = false;
        // Two lines when it must: "Nouveau profil", and a long first name, ran over the button's sides once the
        // wider reading spacing was on.
        var text = button.GetComponentInChildren<Text>(true)!;
        text.text = label;
        text.fontSize = 40;
        text.wrap = true;
        // And smaller when two lines are not enough: a name may be sixty letters long.
        text.shrinkToFit = true;
        text.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(CELL_W - 24, 94), new Vector2(0.5f, 1));
        button.onClick.AddListener(onPress);
        return button.gameObject;
    }

    /// <summary>Rows of up to five, centred; the sheet grows with the rows so the list scrolls.</summary>
    private void LayOut()
    {
        if (listContainer == null) return;
        const int perRow = 5;
        for (var i = 0; i < _buttons.Count; i++)
        {
            var row = i / perRow;
            // The last row may be shorter and is centred on its own count. With 7 buttons and a
            // step of 360, row 0 has x from -720 to 720, and row 1 holds two at -180 and 180;
            // dividing by 2f keeps the half step.
            var inRow = Math.Min(perRow, _buttons.Count - row * perRow);
            var col = i % perRow;
            var x = (col - (inRow - 1) / 2f) * (CELL_W + GAP);
            _buttons[i].rectTransform!.anchoredPosition = new Vector2(x, row * (CELL_H + GAP));
        }
        // Rounds up, so 7 buttons give (7 + 4) / 5 = 2 rows and a sheet 740 high.
        var rows = (_buttons.Count + perRow - 1) / perRow;
        listContainer.sizeDelta = new Vector2(listContainer.sizeDelta.X, rows * (CELL_H + GAP));
        listScroll?.ScrollTo(0);
    }

    public void SelectGroup(GroupData group)
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        parent = currentSelectedGroupPath;
        // Append and ToList build a new list, so parent, which was just given the old one, keeps
        // the shorter path.
        currentSelectedGroupPath = currentSelectedGroupPath.Append(group.id ?? "").ToList();
        RefreshKidList();
    }

    public void SelectStudent(StudentData student)
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        var w = Controller;
        w?.ShowLoading(null, 50);
        // An empty or null error means success. On failure the loading view offers a retry that
        // runs this whole method again for the same student.
        ProgressionManager.Instance.GetStudentDatas(student.id ?? "", error =>
        {
            if (string.IsNullOrEmpty(error)) w?.GoToMainScreen();
            else w?.ShowLoadingRetry(() => SelectStudent(student));
        });
    }

    /// <summary>
    /// Rewrites both pictures each time so that only the selected avatar carries the ring.
    /// </summary>
    public void NewStudentAvatarClic(KidAvatar avatar)
    {
        avatarSelected = avatar;
        if (billyImage != null) billyImage.sprite = AvatarChoice(KidAvatar.Billy, avatar == KidAvatar.Billy);
        if (oliviaImage != null) oliviaImage.sprite = AvatarChoice(KidAvatar.Olivia, avatar == KidAvatar.Olivia);
    }

    /// <summary>The avatar choice's two pictures: index 1 when chosen (with a ring), 0 when not.</summary>
    public static Sprite AvatarChoice(KidAvatar avatar, bool chosen) => chosen ? MenuPictures.Load("avatar_chosen_" + avatar) : MenuPictures.Avatar(avatar);

    public void RandomNewKid() => NewStudentAvatarClic((KidAvatar)Engine.Random.Range(0, 2));

    public void NewStudentTextInputUpdate(string text)
    {
        // Kept as typed; spaces are trimmed only when the name is checked and when it is sent.
        newKidName = text;
        UpdateCreateButton();
    }

    public void UpdateCreateButton()
    {
        // A name made only of spaces counts as missing. A running request blocks too, but then the
        // name error is kept hidden, as the name may be fine.
        var blocked = Network.Instance.NetworkRequestInProgress || newKidName.Trim().Length == 0;
        if (blocked)
        {
            if (createButton != null) createButton.interactable = false;
            if (!firstAccess && formErrorText != null)
            {
                formErrorText.text = NAME_MISSING;
                formErrorText.gameObject.SetActive(!Network.Instance.NetworkRequestInProgress);
            }
        }
        else
        {
            formErrorText?.gameObject.SetActive(false);
            if (createButton != null) createButton.interactable = true;
        }
        firstAccess = false;
    }

    public void NewStudentCreateClic()
    {
        if (createButton is { interactable: false }) return;
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        if (createButton != null) createButton.interactable = false;
        // The last id in the path is the open group, where the profile will be created; null
        // stands for the account itself.
        var groupId = currentSelectedGroupPath.Count > 0 ? currentSelectedGroupPath[^1] : null;
        // Captured at the press, so a refusal for too many profiles names the group or the account
        // according to where the creation was asked.
        var inGroup = currentSelectedGroupPath.Count > 0;
        Accounts.CreateNewStudent(newKidName.Trim(), new StudentPersonnalInfo { avatar = avatarSelected }, groupId, error =>
        {
            if (createButton != null) createButton.interactable = true;
            if (string.IsNullOrEmpty(error))
            {
                formErrorText?.gameObject.SetActive(false);
                // On success the list is rebuilt before it is shown, so the new profile is in it.
                // On an error the form stays open with the typed name and shows the reason.
                RefreshKidList();
                ChangeState(KidsScreenState.chosekid);
                return;
            }
            if (formErrorText == null) return;
            formErrorText.text = error == ApiCodes.MAX_CHILDREN_ERROR ? (inGroup ? GROUP_FULL : ACCOUNT_FULL) : CREATE_ERROR + error;
            formErrorText.gameObject.SetActive(true);
        });
    }

    public void AnotherAccountButtonClic()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        Controller?.ActivateScreen(Panels.Login);
    }

    public void ScanButtonClic() => ChangeState(KidsScreenState.qrcode);

    /// <summary>
    /// Recomputes the button on each frame while the form is open, overriding what other methods
    /// set, so a new condition for creating must be added here as well as in UpdateCreateButton.
    /// </summary>
    public override void Update()
    {
        // A request that ends re-enables the button without any input change.
        if (state == KidsScreenState.createkid && createButton != null)
            createButton.interactable = !Network.Instance.NetworkRequestInProgress && newKidName.Trim().Length > 0;
        UpdateScan();
    }
}
