using System.Globalization;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.App;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Progression;

/// <summary>The gesture panel of a level: the hand gesture of the level's sound, or no panel when the sound has none.</summary>
public sealed class KavriHelpManager : Component
{
    public List<Sprite> kavri { get; } = new();
    public Image? image { get; set; }

    public override void Start()
    {
        var name = GlobalGameState.SelectedPhoneme.id.ToString(CultureInfo.InvariantCulture);
        foreach (var sprite in kavri)
            if (sprite.name == name)
            {
                if (image != null) image.sprite = sprite;
                return;
            }
        gameObject.SetActive(false);
    }
}

/// <summary>
/// A paged picker of sounds inside a scene: six buttons a page and two arrows; a sound already played is a
/// grey, silent button, and a page where every sound is played is skipped.
/// </summary>
public sealed class PhonemePickerManager : Component
{
    public static int buttonCount = 6;
    public static readonly Color DoneColor = new(0.5f, 0.5f, 0.5f, 1);

    public List<Button> Buttons { get; } = new();
    public Button? nextBtn { get; set; }
    public Button? prevBtn { get; set; }
    public KavriHelper kavri { get; } = new();
    public List<PhonemeDataStruct> phonemes { get; } = new();
    public int offset { get; private set; }

    public override void Start() => Init();

    public void Init()
    {
        Debug.Log("Loading phonemes...");
        try
        {
            var worlds = ProgressionManager.Instance.currentStudentData?.progression?.worlds;
            var read = new List<PhonemeDataStruct>();
            if (worlds != null)
                foreach (var world in worlds)
                    foreach (var level in world.levels)
                    {
                        var data = level.phoneme ?? throw new InvalidDataException("the level " + world.worldIdx + "-" + level.levelIdx + " has no phoneme");
                        read.Add(new PhonemeDataStruct(data.id, PhonemePattern.DisplayForm(data.phoneme ?? throw new InvalidDataException("the phoneme " + data.id + " has no text")), ""));
                    }
            phonemes.Clear();
            phonemes.AddRange(read);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
        {
            Debug.LogError("PhonemePickerManager Data is probably corrupted : " + ex.Message);
            return;
        }
        offset = 0;
        if (prevBtn != null) prevBtn.interactable = false;
        if (nextBtn != null) nextBtn.interactable = phonemes.Count > buttonCount;
        SetupButtons();
    }

    private bool IsLastPage => buttonCount * (offset + 1) >= phonemes.Count;

    public void SetupButtons()
    {
        if (ProgressionManager.Instance.currentStudentData?.progression == null) return;
        Debug.Log("Setting up phoneme buttons...");
        var progression = ProgressionManager.Instance;
        var start = buttonCount * offset;
        var count = Math.Clamp(phonemes.Count - start, 0, buttonCount);
        var allDone = count > 0;
        for (var i = 0; i < count; i++)
            if (!progression.IsPhonemeDone(phonemes[start + i].phoneme)) allDone = false;
        // A page of played sounds is passed over, but never beyond the last page.
        if (allDone && !IsLastPage)
        {
            Next();
            return;
        }
        for (var b = 0; b < Buttons.Count; b++)
        {
            var button = Buttons[b];
            button.onClick.RemoveAllListeners();
            if (b >= count)
            {
                Clear(button);
                continue;
            }
            var entry = phonemes[start + b];
            var done = progression.IsPhonemeDone(entry.phoneme);
            button.interactable = !done;
            foreach (var child in button.gameObject.Children)
            {
                child.SetActive(!done);
                if (done || child.name != PhonemeScreen.KAVRI) continue;
                var picture = kavri.GetSpriteForId(entry.id);
                if (picture == null || picture.name != entry.id.ToString(CultureInfo.InvariantCulture)) child.SetActive(false);
                else if (child.GetComponent<Image>() is { } image) image.sprite = picture;
            }
            if (button.targetGraphic != null) button.targetGraphic.color = done ? DoneColor : PhonemeScreen.FromHue(Engine.Random.Range(0f, 1f));
            if (button.gameObject.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault() is { } text) text.text = done ? "" : entry.phoneme;
            if (!done)
            {
                var id = entry.id;
                button.onClick.AddListener(() => StartExercice(id, false));
            }
        }
    }

    private static void Clear(Button button)
    {
        if (button.targetGraphic != null) button.targetGraphic.color = Color.white;
        if (button.gameObject.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault() is { } text) text.text = "";
        button.interactable = false;
        foreach (var child in button.gameObject.Children) child.SetActive(false);
    }

    public void SetupPrevNext()
    {
        if (nextBtn != null) nextBtn.interactable = !IsLastPage;
        if (offset <= 0) offset = 0;
        if (prevBtn != null) prevBtn.interactable = offset > 0;
    }

    public void Next()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        offset++;
        SetupPrevNext();
        SetupButtons();
    }

    public void Prev()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        offset--;
        SetupPrevNext();
        SetupButtons();
    }

    /// <summary>
    /// Plays the chosen sound in the level of the game state (the level scenes carry the "Level_" prefix), so the
    /// level starts again with it.
    /// </summary>
    public void StartExercice(int id, bool continuePrevious)
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        GameManager.NewPhonetic(id, true);
        // The level shows and introduces the sound of the game state: it must name the sound the exercises now use.
        if (PhonemeManager.InstanceOrNull?.Phonemes.FirstOrDefault(p => p.id == id) is { id: > 0 } entry) GlobalGameState.SelectedPhoneme = entry;
        SceneLoader.Instance.LoadScene(SceneLoader.LevelSceneName(GlobalGameState.CurrentWorldIndex, GlobalGameState.CurrentLevelIndex));
    }
}

/// <summary>
/// Where a level shows the gesture and offers another sound: the gesture corner of the level's screen, and the
/// paged picker opened from the level's welcome panel.
/// </summary>
public static class LevelSoundPanels
{
    public const string CHANGE_SOUND = "Changer de son";
    public const string PICKER_TITLE = "Quel son veux-tu jouer ?";
    public const string CLOSE = "Fermer";
    public const float CORNER_SIZE = 210;
    public const float PICK_SIZE = 300;

    /// <summary>
    /// The gesture of the level's sound in the top left corner, under the quit button. The exercise board and the
    /// end-of-level board cover the screen, and the welcome panel shows the gesture under the sound's card, so the
    /// corner steps aside while any of them is shown.
    /// </summary>
    public static KavriHelpManager BuildGestureCorner(GameObject canvas, GameObject? introPanel, params Animator?[] boards)
    {
        var corner = GameObject.CreateUI("GestureCorner", canvas);
        corner.rectTransform!.Place(Vector2.Zero, new Vector2(24, 150), new Vector2(CORNER_SIZE, CORNER_SIZE), Vector2.Zero);
        corner.AddComponent<HiddenDuringExercises>().Configure(boards, introPanel, corner.AddComponent<CanvasGroup>());
        return GesturePanel(corner);
    }

    /// <summary>The gesture on the level's welcome panel, under the card of the sound.</summary>
    public static KavriHelpManager BuildIntroGesture(GameObject introPanel, Vector2 anchor, Vector2 position)
    {
        var holder = GameObject.CreateUI("IntroGesture", introPanel);
        holder.rectTransform!.Place(anchor, position, new Vector2(CORNER_SIZE, CORNER_SIZE), new Vector2(0.5f, 0.5f));
        return GesturePanel(holder);
    }

    private static KavriHelpManager GesturePanel(GameObject holder)
    {
        var box = Ui.Panel(holder, "GesturePanel", Color.white.WithAlpha(0.92f), 36);
        box.outlineColor = Ui.Violet;
        box.outlineWidth = 6;
        box.rectTransform.Stretch();
        var picture = Ui.Panel(box.gameObject, "Gesture", Color.white);
        picture.preserveAspect = true;
        picture.rectTransform.Stretch(10, 10, 10, 10);
        var help = box.gameObject.AddComponent<KavriHelpManager>();
        help.image = picture;
        help.kavri.AddRange(KavriHelper.LoadFromBundles());
        return help;
    }

    /// <summary>
    /// The "Changer de son" button of the level's welcome panel and the paged picker it opens over the level:
    /// six sounds a page with their gestures, the arrows, and a close button. A pick starts this level again with
    /// that sound.
    /// </summary>
    public static PhonemePickerManager BuildPagedPicker(GameObject introPanel, Vector2 anchor, Vector2 position)
    {
        var open = Ui.Button(introPanel, "ChangeSoundButton", CHANGE_SOUND, Ui.Blue, Color.white, 44, 40);
        // Wide enough for its words on one line, with the wide reading spacing too.
        open.rectTransform.Place(anchor, position, new Vector2(500, 110), new Vector2(0.5f, 0.5f));

        var canvas = Ui.Canvas("SoundPickerCanvas", 40);
        var dim = MenuKit.Dim(canvas, "SoundPicker");
        var card = MenuKit.Card(dim.gameObject, "Card", new Vector2(1560, 1000));
        var c = card.gameObject;
        MenuKit.Title(c, PICKER_TITLE, 30, 1300, 72);
        var page = GameObject.CreateUI("Page", c);
        page.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(3 * PICK_SIZE + 2 * 40, 2 * PICK_SIZE + 30), new Vector2(0.5f, 0.5f));
        var grid = page.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(PICK_SIZE, PICK_SIZE);
        grid.spacing = new Vector2(40, 30);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 3;

        var picker = dim.gameObject.AddComponent<PhonemePickerManager>();
        for (var i = 0; i < PhonemePickerManager.buttonCount; i++)
        {
            var b = Ui.Button(page, "Sound" + i, "", Color.white, Color.white, 90, 44);
            b.disabledColor = Color.white;
            var label = b.GetComponentInChildren<Text>()!;
            label.outlineColor = Ui.Ink;
            label.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(PICK_SIZE - 20, 110), new Vector2(0.5f, 0));
            var gesture = Ui.Panel(b.gameObject, PhonemeScreen.KAVRI, Color.white);
            gesture.preserveAspect = true;
            gesture.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(170, 170), new Vector2(0.5f, 1));
            picker.Buttons.Add(b);
        }
        picker.prevBtn = PageArrow(c, "PreviousSoundsButton", left: true);
        picker.prevBtn.onClick.AddListener(picker.Prev);
        picker.nextBtn = PageArrow(c, "NextSoundsButton", left: false);
        picker.nextBtn.onClick.AddListener(picker.Next);
        var close = MenuKit.Action(c, "CloseSoundsButton", CLOSE, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(360, 110), Ui.SkyRim, 50);
        close.onClick.AddListener(() =>
        {
            Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
            dim.gameObject.SetActive(false);
        });
        picker.kavri.sprites.AddRange(KavriHelper.LoadFromBundles());
        dim.gameObject.SetActive(false);

        open.onClick.AddListener(() =>
        {
            Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
            dim.gameObject.SetActive(true);
        });
        return picker;
    }

    private static Button PageArrow(GameObject card, string name, bool left)
    {
        var b = Ui.Button(card, name, "", Ui.SkyRim, Color.white, 40, 70);
        b.rectTransform.Place(new Vector2(left ? 0 : 1, 0.5f), new Vector2(left ? 120 : -120, 20), new Vector2(150, 150), new Vector2(0.5f, 0.5f));
        var arrow = Ui.Panel(b.gameObject, "Arrow", Color.white);
        arrow.sprite = MapPictures.Arrow(left);
        arrow.rectTransform.Stretch(20, 20, 20, 20);
        return b;
    }
}

/// <summary>Fades its corner out while a board is shown ("Show" on) or the welcome panel is, and back in after.</summary>
public sealed class HiddenDuringExercises : Component
{
    private Animator?[] _boards = [];
    private GameObject? _intro;
    private CanvasGroup? _group;

    public void Configure(Animator?[] boards, GameObject? intro, CanvasGroup group)
    {
        _boards = boards;
        _intro = intro;
        _group = group;
        Apply();
    }

    public override void LateUpdate() => Apply();

    private void Apply()
    {
        if (_group == null) return;
        var hidden = _intro is { activeInHierarchy: true };
        foreach (var board in _boards)
            if (board?.GetBool("Show") == true) hidden = true;
        _group.alpha = hidden ? 0 : 1;
        _group.blocksRaycasts = !hidden;
    }
}
