using System.Globalization;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Evaluation;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Progression;

public enum CollectionViewState
{
    Cards = 0,
    Objects = 1,
}

/// <summary>
/// The child's collection, a panel of the main screen: the reward cards of every world (bright once the level
/// is played, dark until then) and the objects won in the reading challenges. A played card opens large, with
/// its sound, its world and level, the hand gesture of its sound and a star per exercise; from there the child
/// replays the level with one exercise or all four.
/// </summary>
public sealed class CollectionManager : Component
{
    public const string TITLE_CARDS = "Collection de Cartes";
    public const string TITLE_OBJECTS = "Collection d'Objets";
    public const string SWITCH_TO_OBJECTS = "Mes objets";
    public const string SWITCH_TO_CARDS = "Mes cartes";
    public const string LEVEL_SEPARATOR = " - Niveau ";
    public const string OPEN = "open";
    public const string CARDS_CONTAINER = "Cards";

    /// <summary>A card not won yet: its picture as a dark shape, a hint of what is to come.</summary>
    public static readonly Color GreyCard = new(0.2745098f, 0.2745098f, 0.2745098f, 1);

    // ---- Top bar and pages ----
    public Text? topPanelText { get; set; }
    public Image? topPanelIcon { get; set; }
    public Sprite? topPanelCardsSprite { get; set; }
    public Sprite? topPanelObjectsSprite { get; set; }
    public Text? topPanelButtonText { get; set; }
    public GameObject? cardsPanel { get; set; }
    public GameObject? objectsPanel { get; set; }

    // ---- Cards page ----
    public Welcome? welcome { get; set; }
    public CardCollectionAsset Cards { get; set; } = CardCollectionAsset.Shipped();
    /// <summary>One panel per world, in world order; each holds a child "Cards" whose children are the card buttons.</summary>
    public List<GameObject> Worlds { get; } = new();
    /// <summary>Makes one more card button when a world's container holds fewer than its world has cards.</summary>
    public Template? cardTemplate { get; set; }
    /// <summary>Each world's "played / cards" counter, in world order.</summary>
    public List<Text> worldCounters { get; } = new();

    // ---- Big card ----
    public Animator? CardAnimator { get; set; }
    public Image? BigCard { get; set; }
    public Text? BigCardName { get; set; }
    public Text? PhonemeLabel { get; set; }
    public Text? WorldLabel { get; set; }
    public Image? KavriSprite { get; set; }
    public KavriHelper kavri { get; set; } = new();
    public Image? Exo1Image { get; set; }
    public Image? Exo2Image { get; set; }
    public Image? Exo3Image { get; set; }
    public Image? Exo4Image { get; set; }
    public Image? AllExoImage { get; set; }
    public Sprite? Exo1SpriteWin { get; set; }
    public Sprite? Exo2SpriteWin { get; set; }
    public Sprite? Exo3SpriteWin { get; set; }
    public Sprite? Exo4SpriteWin { get; set; }
    public Sprite? AllExoSpriteWin { get; set; }
    public Sprite? Exo1SpriteLose { get; set; }
    public Sprite? Exo2SpriteLose { get; set; }
    public Sprite? Exo3SpriteLose { get; set; }
    public Sprite? Exo4SpriteLose { get; set; }
    public Sprite? AllExoSpriteLose { get; set; }
    public Image[] ExoStarImages { get; set; } = new Image[4];
    public Sprite? Exo1StarLockedSprite { get; set; }
    public Sprite? Exo1StarUnlockedSprite { get; set; }
    public Sprite? Exo2StarLockedSprite { get; set; }
    public Sprite? Exo2StarUnlockedSprite { get; set; }
    public Sprite? Exo3StarLockedSprite { get; set; }
    public Sprite? Exo3StarUnlockedSprite { get; set; }
    public Sprite? Exo4StarLockedSprite { get; set; }
    public Sprite? Exo4StarUnlockedSprite { get; set; }

    /// <summary>Where the sound sits when the gesture picture is shown beside it, and where it sits alone.</summary>
    public RectTransform? phonemeBubble { get; set; }
    public System.Numerics.Vector2 bubbleBesideGesture { get; set; }
    public System.Numerics.Vector2 bubbleAlone { get; set; }

    // ---- Objects page ----
    public List<GameObject> EvalPanels { get; } = new();
    public List<GameObject> ObjectImageParents { get; } = new();
    /// <summary>Each evaluation panel's line telling the grown-up how to win its objects; shown while they are not won.</summary>
    public List<GameObject> EvalHints { get; } = new();
    public Template? objectTemplate { get; set; }
    public ObjectCollection ObjectCollection { get; set; } = ObjectCollection.Default;
    public GameObject? previousEvalButtonGO { get; set; }
    public GameObject? NextEvalButtonGO { get; set; }
    public Color EnabledColor { get; set; } = Color.white;
    public Color DisabledColor { get; set; } = new(0.2745098f, 0.2745098f, 0.2745098f, 0.55f);

    // ---- State ----
    public CollectionViewState state { get; private set; }
    public int EvalId { get; private set; }
    public List<GameObject> collectionObjects { get; } = new();
    public AudioSource? source { get; private set; }
    public PhonemeDataStruct selectedData { get; private set; }
    public int worldIndex { get; private set; }
    public int levelIndex { get; private set; }

    /// <summary>Set once the layout is complete, so the panel redraws only when it is really shown.</summary>
    public bool ready { get; set; }

    public readonly ActivableDebug debug = new("CollectionManager") { Enabled = true };

    public bool IsBigCardOpen => CardAnimator?.GetBool(OPEN) == true;

    public override void OnEnable()
    {
        if (ready) OnShown();
    }

    // ---- Pictures ----

    /// <summary>
    /// Card and object pictures decoded on workers and shown on the first frame after. Decoded on the frame that
    /// opened the collection, the seventy of them took it past a twentieth of a second; a picture decoded before
    /// (the collection opened again) shows at once.
    /// </summary>
    private readonly List<(Image Image, string Name, Task<Sprite?> Decoding)> _pendingPictures = new();

    /// <summary>Pictures still being decoded for the collection as drawn.</summary>
    public int PicturesPending => _pendingPictures.Count;

    private void ShowPicture(Image image, string name)
    {
        for (var i = _pendingPictures.Count - 1; i >= 0; i--)
            if (_pendingPictures[i].Image == image) _pendingPictures.RemoveAt(i);
        var bundles = AssetBundleManager.InstanceOrNull;
        var decoding = bundles?.LoadAssetInBackground<Sprite>(name);
        if (decoding == null || decoding.IsCompleted)
        {
            SetPicture(image, bundles?.LoadAsset<Sprite>(name));
            return;
        }
        SetPicture(image, null);
        _pendingPictures.Add((image, name, decoding));
    }

    private static void SetPicture(Image image, Sprite? sprite)
    {
        image.sprite = sprite;
        image.enabled = sprite != null;
    }

    public override void Update()
    {
        for (var i = _pendingPictures.Count - 1; i >= 0; i--)
        {
            var (image, name, decoding) = _pendingPictures[i];
            if (!decoding.IsCompleted) continue;
            _pendingPictures.RemoveAt(i);
            // Taken from the bundle's cache; a picture that did not decode is decoded again here, which reports why.
            if (!image.Destroyed) SetPicture(image, AssetBundleManager.InstanceOrNull?.LoadAsset<Sprite>(name));
        }
    }

    /// <summary>The panel is rebuilt each time it is shown: the cards page first, every picture drawn again.</summary>
    public void OnShown()
    {
        welcome ??= GameObject.FindObjectOfType<Welcome>();
        state = CollectionViewState.Cards;
        ChangeUIState(state);
        source ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        ShareGesturePictures();
        PhonemeManager.Instance.InitPhonemes();
        // A card left open when the collection was last closed would otherwise greet the child again.
        CardAnimator?.SetBool(OPEN, false);
        UpdateUI();
    }

    /// <summary>
    /// The gesture pictures are the phoneme screen's (one set, wherever a sound's gesture is shown), taken from
    /// the bundles the first time they are needed: the menu is built before the bundles arrive.
    /// </summary>
    private void ShareGesturePictures()
    {
        if (kavri.sprites.Count > 0) return;
        var shell = welcome ?? GameObject.FindObjectOfType<Welcome>();
        if (shell != null && shell.menuElements.TryGetValue(Panels.Phonemes, out var panel) && panel.GetComponent<PhonemeScreen>() is { } phonemes)
            kavri = phonemes.kavri;
        kavri.EnsureLoaded();
    }

    public void OnSwitchStateButtonChange()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        ChangeUIState(state == CollectionViewState.Cards ? CollectionViewState.Objects : CollectionViewState.Cards);
    }

    public void ChangeUIState(CollectionViewState page)
    {
        state = page;
        var cards = page == CollectionViewState.Cards;
        if (topPanelText != null) topPanelText.text = cards ? TITLE_CARDS : TITLE_OBJECTS;
        if (topPanelButtonText != null) topPanelButtonText.text = cards ? SWITCH_TO_OBJECTS : SWITCH_TO_CARDS;
        if (topPanelIcon != null) topPanelIcon.sprite = cards ? topPanelCardsSprite : topPanelObjectsSprite;
        cardsPanel?.SetActive(cards);
        objectsPanel?.SetActive(!cards);
    }

    public void UpdateUI()
    {
        UpdateCards();
        UpdateObjects();
    }

    // ---- Cards ----

    private static List<WorldData>? RecordWorlds =>
        AccountManager.InstanceOrNull?.SelectedStudent != null ? ProgressionManager.Instance.currentStudentData?.progression?.worlds : null;

    private void UpdateCards()
    {
        var worlds = RecordWorlds;
        if (worlds == null) return;
        for (var w = 0; w < Worlds.Count && w < worlds.Count; w++)
        {
            var levels = worlds[w].levels;
            var played = 0;
            foreach (var container in Worlds[w].Children)
            {
                if (container.name != CARDS_CONTAINER) continue;
                for (var l = 0; l < Cards.GetCardCount(w); l++)
                {
                    var button = l < container.Children.Count ? container.Children[l] : AddCard(container, l);
                    if (button?.GetComponent<CollectionCard>() is not { } card) continue;
                    var level = l < levels.Count ? levels[l] : null;
                    if (DrawCard(card, w, l, level)) played++;
                }
            }
            if (w < worldCounters.Count)
                worldCounters[w].text = played.ToString(CultureInfo.InvariantCulture) + " / " + Cards.GetCardCount(w).ToString(CultureInfo.InvariantCulture);
        }
    }

    private GameObject? AddCard(GameObject container, int index)
    {
        if (cardTemplate == null)
        {
            debug.LogError("No card template to add card " + index + " to " + container.Parent?.name);
            return null;
        }
        var made = cardTemplate.Instantiate(container);
        made.name = "Card" + index;
        return made;
    }

    /// <summary>Draws one card; true when its level is played (then a press opens it large).</summary>
    private bool DrawCard(CollectionCard card, int world, int level, LevelData? data)
    {
        if (card.picture != null) ShowPicture(card.picture, Cards.GetCard(world, level).pictureKey);
        card.button?.onClick.RemoveAllListeners();
        card.world = world;
        card.level = level;
        var played = data?.state == LevelState.Played;
        if (played)
        {
            if (card.picture != null) card.picture.color = Color.white;
            card.button?.onClick.AddListener(() => OpenCard(world, level));
        }
        else
        {
            if (card.picture != null) card.picture.color = GreyCard;
            foreach (var star in ExoStarImages)
                if (star != null) star.color = star.color.WithAlpha(0.5f);
        }
        for (var i = 0; i < card.stars.Count; i++)
        {
            card.stars[i].gameObject.SetActive(played);
            card.stars[i].sprite = played && data!.IsStarObtained(i) ? Exo1StarUnlockedSprite : Exo1StarLockedSprite;
        }
        return played;
    }

    /// <summary>Opens a played card large: its sound, its world and level, its gesture and a result per exercise.</summary>
    public void OpenCard(int world, int level)
    {
        var data = RecordWorlds is { } worlds && world < worlds.Count && level < worlds[world].levels.Count ? worlds[world].levels[level] : null;
        if (data?.phoneme == null)
        {
            debug.LogError("OpenCard " + world + "-" + level + ": the record has no such level");
            return;
        }
        if (Cards.GetCardSfx(world, level) is { } clip && source != null)
        {
            source.Stop();
            source.clip = clip;
            source.loop = false;
            source.Play();
        }
        selectedData = PhonemeManager.Instance.GetPhonemeDataStruct(data.phoneme);
        worldIndex = world;
        levelIndex = level;
        if (BigCard != null) BigCard.sprite = Cards.GetCardSprite(world, level);
        if (BigCardName != null) BigCardName.text = Capitalised(Cards.GetCard(world, level).name);
        // The written form the map and the levels show ("qu" rather than the record's "(c|qu)").
        if (PhonemeLabel != null) PhonemeLabel.text = selectedData.phoneme;
        if (WorldLabel != null) WorldLabel.text = WorldLevelLabel(world, level);
        CardAnimator?.SetBool(OPEN, true);

        var gesture = kavri.GetSpriteForId(selectedData.id);
        var hasGesture = gesture != null && gesture.name == selectedData.id.ToString(CultureInfo.InvariantCulture);
        if (KavriSprite != null)
        {
            KavriSprite.gameObject.SetActive(hasGesture);
            if (hasGesture) KavriSprite.sprite = gesture;
        }
        if (phonemeBubble != null) phonemeBubble.anchoredPosition = hasGesture ? bubbleBesideGesture : bubbleAlone;

        Image?[] results = [Exo1Image, Exo2Image, Exo3Image, Exo4Image];
        Sprite?[] wins = [Exo1SpriteWin, Exo2SpriteWin, Exo3SpriteWin, Exo4SpriteWin];
        Sprite?[] loses = [Exo1SpriteLose, Exo2SpriteLose, Exo3SpriteLose, Exo4SpriteLose];
        Sprite?[] unlocked = [Exo1StarUnlockedSprite, Exo2StarUnlockedSprite, Exo3StarUnlockedSprite, Exo4StarUnlockedSprite];
        Sprite?[] locked = [Exo1StarLockedSprite, Exo2StarLockedSprite, Exo3StarLockedSprite, Exo4StarLockedSprite];
        var all = true;
        for (var i = 0; i < 4; i++)
        {
            var won = i < data.stars.Count && data.IsStarObtained(i);
            all &= won;
            if (results[i] is { } result) result.sprite = won ? wins[i] : loses[i];
            if (i < ExoStarImages.Length && ExoStarImages[i] is { } star)
            {
                star.sprite = won ? unlocked[i] : locked[i];
                star.color = Color.white;
            }
        }
        if (AllExoImage != null) AllExoImage.sprite = all ? AllExoSpriteWin : AllExoSpriteLose;
    }

    public static string WorldLevelLabel(int world, int level) =>
        WorldDataManager.GetWorldName(world) + LEVEL_SEPARATOR + (level + 1).ToString(CultureInfo.InvariantCulture);

    private static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    public void CloseBigCard() => CardAnimator?.SetBool(OPEN, false);

    /// <summary>The big card's buttons pass "Exercise1" … "Exercise4" for one exercise, "All" for the whole level.</summary>
    public void StartExercise(string name)
    {
        if (!Enum.TryParse<ExerciseId>(name, out var exercise) || !Enum.IsDefined(exercise))
        {
            debug.LogError("StartExercise: no exercise named " + name);
            return;
        }
        StartExercise(exercise);
    }

    public void StartExercise(ExerciseId exerciseId)
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        GlobalGameState.SelectedPhoneme = selectedData;
        GlobalGameState.Programme = (int)exerciseId;
        GlobalGameState.CurrentWorldIndex = worldIndex;
        GlobalGameState.CurrentLevelIndex = levelIndex;
        var shell = welcome ?? GameObject.FindObjectOfType<Welcome>();
        if (shell == null) return;
        shell.GetCurrentScreenManager<MainScreen>()?.HideMyCollection();
        // Run by the shell: hiding the collection stops this panel's own routines.
        shell.StartCoroutine(WorldScreen.StartExerciseDelay(shell));
    }

    // ---- Objects ----

    public bool IsObjectUnlocked(int evaluation) => ProgressionManager.Instance.HaveDoneTest(evaluation);

    private void UpdateObjects()
    {
        foreach (var made in collectionObjects)
        {
            // Hidden at once so the grid lays out only the new pictures this frame.
            made.SetActive(false);
            GameObject.Destroy(made);
        }
        collectionObjects.Clear();
        for (var p = 0; p < EvalPanels.Count && p < ObjectImageParents.Count; p++)
        {
            var unlocked = IsObjectUnlocked(p);
            var objects = p < ObjectCollection.evaluations.Length ? ObjectCollection.evaluations[p].objects : [];
            foreach (var obj in objects)
            {
                if (objectTemplate == null) break;
                var made = objectTemplate.Instantiate(ObjectImageParents[p]);
                made.name = "Object_" + obj.name;
                collectionObjects.Add(made);
                var images = made.GetComponentsInChildren<Image>(true);
                if (images.Count > 1)
                {
                    ShowPicture(images[1], obj.pictureName);
                    images[1].color = unlocked ? EnabledColor : DisabledColor;
                }
                if (made.GetComponentInChildren<Text>(true) is { } label)
                {
                    label.text = obj.label;
                    label.color = unlocked ? Ui.Ink : Ui.Khaki;
                }
                if (made.GetComponent<Button>() is { } button)
                {
                    button.onClick.RemoveAllListeners();
                    if (unlocked) button.onClick.AddListener(() => PlayObjectSound(obj));
                }
            }
            if (p < EvalHints.Count) EvalHints[p].SetActive(!unlocked);
        }
        ChangeObjectPanel(EvalId);
    }

    /// <summary>A won object says its sentence again when pressed.</summary>
    public void PlayObjectSound(CollectableObject obj)
    {
        if (source == null || obj.sound.Length == 0) return;
        if (AssetBundleManager.InstanceOrNull?.LoadAsset<AudioClip>(obj.sound) is not { } clip) return;
        source.Stop();
        source.clip = clip;
        source.loop = false;
        source.Play();
    }

    public void ChangeObjectPanel(int id)
    {
        if (id < 0 || id >= EvalPanels.Count) return;
        EvalId = id;
        for (var p = 0; p < EvalPanels.Count; p++) EvalPanels[p].SetActive(p == EvalId);
        previousEvalButtonGO?.SetActive(EvalId > 0);
        NextEvalButtonGO?.SetActive(EvalId < EvalPanels.Count - 1);
    }

    public void OnNextEvaluationObjectClic()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        ChangeObjectPanel(EvalId + 1);
    }

    public void OnPreviousEvaluationObjectClic()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        ChangeObjectPanel(EvalId - 1);
    }
}
