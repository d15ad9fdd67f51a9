using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.App;
using Pimbarello.Game.Session;

namespace Pimbarello.Game.Progression;

/// <summary>
/// The world map's layout: the strip of six world cards (each drawn with its world's scenery), the arrows, the
/// world's name, and the bar with the sound, the programme and Play.
/// </summary>
public static class WorldScreenLayout
{
    /// <summary>The level buttons of each world, in world order, as the curriculum has them.</summary>
    public static readonly int[] LEVELS_PER_WORLD = [6, 6, 6, 6, 6, 7];

    public static readonly string[] SceneryPrefix = ["forest", "ocean", "cavern", "volcano", "sky", "space"];
    public static readonly Color[] WorldTint =
    [
        Color.Hex("8ED6A0"), Color.Hex("4FB3E8"), Color.Hex("8C7BA8"), Color.Hex("E8795A"), Color.Hex("A7D8FF"), Color.Hex("2E3470"),
    ];

    public const float CARD_WIDTH = 1380;
    public const float CARD_HEIGHT = 660;
    public const float LEVEL_SIZE = 150;
    public const float LOCK_SIZE = 140;
    /// <summary>How much of the road a world with a lock gives up to it at its right end.</summary>
    private const float LOCK_ROOM = 130;

    /// <summary>How far a level's button sits above the middle of its widget (the stars hang below it).</summary>
    private const float BUTTON_RISE = -35;

    public static BaseScreen Build(GameObject panel)
    {
        var screen = panel.AddComponent<WorldScreen>();

        // The whole panel takes drags and the wheel; the buttons on it still take their presses.
        var viewport = Ui.Panel(panel, "Viewport", Color.white.WithAlpha(0), raycast: true);
        viewport.rectTransform.Stretch();
        viewport.gameObject.AddComponent<StripDrag>().screen = screen;

        var strip = GameObject.CreateUI("Worlds", viewport.gameObject);
        strip.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), Vector2.Zero, new Vector2(0.5f, 0.5f));
        screen.contentRectTransform = strip.rectTransform;
        for (var w = 0; w < LEVELS_PER_WORLD.Length; w++)
            screen.worlds.Add(BuildWorld(strip, w, last: w == LEVELS_PER_WORLD.Length - 1));

        var title = Ui.Label(panel, "WorldName", WorldDataManager.GetWorldName(0), 84, Color.white, bold: true);
        title.outlineColor = Ui.Dusk;
        title.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -CARD_HEIGHT / 2 - 70), new Vector2(1100, 120), new Vector2(0.5f, 0.5f));
        screen.worldNameText = title;

        var previous = ArrowButton(panel, "PreviousWorldButton", left: true);
        previous.onClick.AddListener(screen.OnPreviousWorldClic);
        var next = ArrowButton(panel, "NextWorldButton", left: false);
        next.onClick.AddListener(screen.OnNextWorldClic);

        BuildBar(panel, screen);
        screen.programmeChooserGO = BuildChooser(panel, screen);
        return screen;
    }

    private static MapWorld BuildWorld(GameObject strip, int index, bool last)
    {
        var card = Ui.Panel(strip, "World" + index, WorldTint[index], 48);
        card.outlineColor = Ui.BoardRim;
        card.outlineWidth = 8;
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(index * WorldScreen.WORLD_STEP, 0), new Vector2(CARD_WIDTH, CARD_HEIGHT), new Vector2(0.5f, 0.5f));
        var world = card.gameObject.AddComponent<MapWorld>();

        // The world's own scenery, the same drawings its levels walk through; the plain tint shows until its bundle is there.
        var prefix = SceneryPrefix[index];
        var back = Ui.Panel(card.gameObject, "Sky", Color.white, 40);
        back.preserveAspect = false;
        back.enabled = false;
        back.rectTransform.Stretch(8, 8, 8, 8);
        back.gameObject.AddComponent<SceneryPicture>().pictureName = prefix + "_sky";
        var hills = Ui.Panel(card.gameObject, "Far", Color.white);
        hills.preserveAspect = false;
        hills.enabled = false;
        hills.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(CARD_WIDTH - 16, 300), new Vector2(0.5f, 1));
        hills.gameObject.AddComponent<SceneryPicture>().pictureName = prefix + "_far";

        // The road ends short of the right edge in a world with a lock, so the lock stands inside the card at
        // the road's end instead of hanging off its rim.
        var count = LEVELS_PER_WORLD[index];
        var positions = new Vector2[count];
        var (first, lastX) = (-CARD_WIDTH / 2 + 150, CARD_WIDTH / 2 - 150 - (last ? 0 : LOCK_ROOM));
        for (var i = 0; i < count; i++)
        {
            var x = first + i * (lastX - first) / (count - 1);
            var y = i % 2 == 0 ? 120 : -60;
            positions[i] = new Vector2(x, y);
        }
        // Stepping stones between the levels: the road the child follows.
        for (var i = 0; i + 1 < count; i++)
            for (var k = 1; k <= 3; k++)
            {
                var at = Vector2.Lerp(positions[i], positions[i + 1], k / 4f) + new Vector2(0, BUTTON_RISE);
                Ui.Ellipse(card.gameObject, "Stone" + i + "_" + k, Color.white.WithAlpha(0.85f), new Vector2(0.5f, 0.5f), at, new Vector2(30, 22));
            }
        for (var i = 0; i < count; i++)
            world.levels.Add(BuildLevel(card.gameObject, i, positions[i]));

        // The star counter: stars won here over stars needed to open the next world. Top centre, under the
        // world's name: the skies keep their suns and planets near the sides, and a piece of one peeking out
        // under the counter read as a broken label.
        var pill = Ui.Panel(card.gameObject, "StarCounter", Ui.Cream, 45);
        pill.outlineColor = Ui.BoardRim;
        pill.outlineWidth = 6;
        // Wide enough for "14 / 14" with the wider reading spacing: narrower, a count of ten stars or more (or any
        // count with the spacing on) broke into "12 /" over "14".
        pill.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(360, 96), new Vector2(0.5f, 0));
        var star = Ui.Panel(pill.gameObject, "Star", Color.white);
        star.sprite = FinishPanel.StarSprite("finish_star_unlocked", Ui.Sun, Color.Hex("E0A800"));
        star.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(80, 80), new Vector2(0, 0.5f));
        var counter = Ui.Label(pill.gameObject, "Count", "0 / 0", 54, Ui.Ink, bold: true);
        counter.wrap = false;
        counter.rectTransform.Stretch(96, 0, 12, 0);
        world.totalStarCountText = counter;
        world.totalStarsAnimator = pill.gameObject.AddComponent<Animator>();
        pill.gameObject.AddComponent<PulseOnBool>().parameter = MapWorld.BLINK;

        // A world that is not open is greyed over; the grey takes the presses so nothing under it can be played.
        // It sits inside the card's rim, so a closed world peeking at the strip's edge still reads as a world card.
        var grey = Ui.Panel(card.gameObject, "GreyBlocker", Color.Hex("5E6077").WithAlpha(MapWorld.GREY_ALPHA), 40, raycast: true);
        grey.rectTransform.Stretch(8, 8, 8, 8);
        var greyLock = Ui.Panel(grey.gameObject, "Padlock", Color.white);
        greyLock.sprite = Evaluation.TrendPictures.Padlock();
        greyLock.raycastTarget = false;
        greyLock.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 220), new Vector2(0.5f, 0.5f));
        var greyFollow = grey.gameObject.AddComponent<ShowWith>();
        greyFollow.source = grey;
        greyFollow.followers.Add(greyLock);
        greyFollow.alphaScale = 1 / MapWorld.GREY_ALPHA;
        world.notAvailableImage = grey;

        if (!last)
        {
            // The lock stands on the way out of the world, towards the next one.
            world.lockImage = LockButton(card.gameObject, "Lock", Evaluation.TrendPictures.Padlock(), world);
            world.unLockImage = LockButton(card.gameObject, "UnLock", MapPictures.OpenPadlock(), world);
        }
        return world;
    }

    private static Image LockButton(GameObject card, string name, Sprite sprite, MapWorld world)
    {
        var image = Ui.Panel(card, name, Color.white, raycast: true);
        image.sprite = sprite;
        image.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-LOCK_SIZE / 2 - 24, -40), new Vector2(LOCK_SIZE, LOCK_SIZE), new Vector2(0.5f, 0.5f));
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(world.OnLockClic);
        return image;
    }

    private static MapLevel BuildLevel(GameObject card, int index, Vector2 at)
    {
        var root = GameObject.CreateUI("Level" + index, card);
        root.rectTransform!.Place(new Vector2(0.5f, 0.5f), at, new Vector2(LEVEL_SIZE + 60, LEVEL_SIZE + 90), new Vector2(0.5f, 0.5f));
        var level = root.AddComponent<MapLevel>();
        level.levelAnimator = root.AddComponent<Animator>();
        root.AddComponent<PulseOnBool>().parameter = MapLevel.UNLOCK;

        var mark = Ui.Panel(root, "Mark", Color.white);
        mark.sprite = MapPictures.Marker();
        mark.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, LEVEL_SIZE / 2 + 10), new Vector2(LEVEL_SIZE + 56, LEVEL_SIZE + 56), new Vector2(0.5f, 0.5f));
        mark.gameObject.AddComponent<MarkerPulse>();
        mark.enabled = false;
        level.mark = mark;

        (level.AccessibleImage, level.AccessibleButton) = LevelButton(root, "Accessible", MapPictures.OpenLevel(), level);
        (level.NotAccessibleImage, level.NotAccessibleButton) = LevelButton(root, "NotAccessible", MapPictures.ClosedLevel(), level);

        var number = Ui.Label(root, "Number", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 76, Color.white, bold: true);
        number.outlineColor = Ui.OrangeRim;
        number.raycastTarget = false;
        number.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, LEVEL_SIZE / 2 + 4), new Vector2(LEVEL_SIZE, LEVEL_SIZE), new Vector2(0.5f, 0.5f));
        level.levelNumberText = number;
        var follow = root.AddComponent<ShowWith>();
        follow.source = level.AccessibleImage;
        follow.followers.Add(number);

        var stars = GameObject.CreateUI("Stars", root);
        stars.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(4 * 50, 50), new Vector2(0.5f, 0.5f));
        level.starsParent = stars;
        var empty = new Image[4];
        var won = new Image[4];
        for (var i = 0; i < 4; i++)
        {
            var slot = new Vector2(25 + i * 50, 0);
            empty[i] = Ui.Panel(stars, "Star" + i, Color.white);
            empty[i].sprite = FinishPanel.StarSprite("finish_star_locked", Color.Hex("D7D3E8"), Color.Hex("A9A3C4"));
            empty[i].rectTransform.Place(new Vector2(0, 0.5f), slot, new Vector2(54, 54), new Vector2(0.5f, 0.5f));
            won[i] = Ui.Panel(stars, "StarWon" + i, Color.white);
            won[i].sprite = FinishPanel.StarSprite("finish_star_unlocked", Ui.Sun, Color.Hex("E0A800"));
            won[i].rectTransform.Place(new Vector2(0, 0.5f), slot, new Vector2(54, 54), new Vector2(0.5f, 0.5f));
        }
        level.starsImage = empty;
        level.starsValidatedImage = won;
        return level;
    }

    private static (Image, Button) LevelButton(GameObject root, string name, Sprite sprite, MapLevel level)
    {
        var image = Ui.Panel(root, name, Color.white, raycast: true);
        image.sprite = sprite;
        image.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, LEVEL_SIZE / 2 + 10), new Vector2(LEVEL_SIZE, LEVEL_SIZE), new Vector2(0.5f, 0.5f));
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(level.OnLevelClic);
        return (image, button);
    }

    private static Button ArrowButton(GameObject panel, string name, bool left)
    {
        var b = Ui.Button(panel, name, "", Ui.SkyRim, Color.white, 40, 70);
        b.rectTransform.Place(new Vector2(left ? 0 : 1, 0.5f), new Vector2(left ? 110 : -110, 10), new Vector2(140, 140), new Vector2(0.5f, 0.5f));
        var arrow = Ui.Panel(b.gameObject, "Arrow", Color.white);
        arrow.sprite = MapPictures.Arrow(left);
        arrow.rectTransform.Stretch(20, 20, 20, 20);
        return b;
    }

    private static void BuildBar(GameObject panel, WorldScreen screen)
    {
        var y = CARD_HEIGHT / 2 + 120;
        var sound = Ui.Button(panel, "GrapheneButton", "", Ui.Violet, Color.white, 40, 50);
        sound.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-470, y), new Vector2(360, 150), new Vector2(0.5f, 0.5f));
        var caption = Ui.Label(sound.gameObject, "Caption", "Le son", 38, Color.white);
        caption.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(340, 46), new Vector2(0.5f, 0));
        var soundText = Ui.Label(sound.gameObject, "Sound", "", 72, Color.white, bold: true);
        soundText.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(340, 96), new Vector2(0.5f, 1));
        sound.onClick.AddListener(screen.OnChangePhonemeClic);
        screen.grapheneButton = sound;
        screen.grapheneButtonText = soundText;

        var programme = Ui.Button(panel, "ProgrammeButton", "", Ui.SkyRim, Color.white, 40, 50);
        programme.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-90, y), new Vector2(340, 150), new Vector2(0.5f, 0.5f));
        var programmeCaption = Ui.Label(programme.gameObject, "Caption", "Les jeux", 38, Color.white);
        programmeCaption.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(320, 46), new Vector2(0.5f, 0));
        var picture = Ui.Panel(programme.gameObject, "Programme", Color.white);
        picture.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(256, 72), new Vector2(0.5f, 1));
        programme.onClick.AddListener(screen.OnChangeProgrammeClic);
        screen.programmeImage = picture;
        for (var i = 0; i <= 4; i++) screen.programmeSprites[i] = MapPictures.Programme(i);
        picture.sprite = screen.programmeSprites[4];

        var play = MenuKit.Action(panel, "PlayButton", "Jouer !", new Vector2(0.5f, 0.5f), new Vector2(400, y), new Vector2(460, 150), Ui.Leaf, 72);
        play.onClick.AddListener(screen.OnPlayClic);
    }

    /// <summary>What to play in the level: one exercise or all four.</summary>
    private static GameObject BuildChooser(GameObject panel, WorldScreen screen)
    {
        var holder = MenuKit.Dim(panel, "ProgrammeChooser").gameObject;
        var card = MenuKit.Card(holder, "Card", new Vector2(1500, 620));
        MenuKit.Title(card.gameObject, "Quels jeux veux-tu faire ?", 40, 1400, 68);
        string[] labels = ["Le 1", "Le 2", "Le 3", "Le 4", "Tous"];
        for (var i = 0; i <= 4; i++)
        {
            var programme = i;
            var b = Ui.Button(card.gameObject, "Programme" + i, "", i == 4 ? Ui.Leaf : Ui.SkyRim, Color.white, 40, 40);
            b.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 270, 10), new Vector2(240, 220), new Vector2(0.5f, 0.5f));
            var dots = Ui.Panel(b.gameObject, "Dots", Color.white);
            dots.sprite = MapPictures.Programme(i);
            dots.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(210, 59), new Vector2(0.5f, 0));
            var label = Ui.Label(b.gameObject, "Text", labels[i], 56, Color.white, bold: true);
            label.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(220, 90), new Vector2(0.5f, 1));
            b.onClick.AddListener(() =>
            {
                Sound.Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
                screen.OnProgrammeChooserProgrammeClic(programme);
            });
        }
        var close = MenuKit.Action(card.gameObject, "CloseButton", "Fermer", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(400, MenuKit.BUTTON_HEIGHT), Ui.Coral);
        close.onClick.AddListener(() =>
        {
            Sound.Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
            screen.OnProgrammeChooserCloseClic();
        });
        holder.SetActive(false);
        return holder;
    }

}

/// <summary>Puts a scenery picture on its image as soon as the bundle holding it is registered.</summary>
public sealed class SceneryPicture : Component
{
    public string pictureName { get; set; } = "";
    private Image? _image;
    private int _bundlesSeen = -1;
    private Task<Sprite?>? _decoding;

    public override void Awake() => _image = GetComponent<Image>();

    public override void Update()
    {
        if (_image == null || _image.sprite != null) return;
        // The six worlds' pictures decoded on the frame thread took a tenth of a second: they are decoded on a
        // worker and shown on the first frame after.
        if (_decoding != null)
        {
            if (!_decoding.IsCompleted) return;
            var done = _decoding;
            _decoding = null;
            if (!done.IsCompletedSuccessfully)
            {
                Debug.LogError("The map picture " + pictureName + " cannot be shown: " + done.Exception?.GetBaseException().Message);
                return;
            }
            if (done.GetAwaiter().GetResult() is not { } sprite) return;
            _image.sprite = sprite;
            _image.enabled = true;
            return;
        }
        // Looked up again only when a bundle arrives, so a map waiting for its pictures costs nothing per frame.
        if (Account.AssetBundleManager.InstanceOrNull is not { } bundles || bundles.LoadedBundles.Count == _bundlesSeen) return;
        _bundlesSeen = bundles.LoadedBundles.Count;
        _decoding = bundles.LoadAssetInBackground<Sprite>(pictureName);
    }
}

/// <summary>Hands the strip's drags to the map.</summary>
public sealed class StripDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public WorldScreen? screen { get; set; }
    public void OnBeginDrag(PointerEventData e) => screen?.OnStripBeginDrag(e);
    public void OnDrag(PointerEventData e) => screen?.OnStripDrag(e);
    public void OnEndDrag(PointerEventData e) => screen?.OnStripEndDrag(e);
}

/// <summary>Shows its followers exactly while the source picture is shown, at the source's alpha.</summary>
public sealed class ShowWith : Component
{
    public Graphic? source { get; set; }
    public List<Graphic> followers { get; } = new();
    public float alphaScale { get; set; } = 1;

    public override void LateUpdate()
    {
        if (source == null) return;
        var alpha = Math.Clamp(source.color.a * alphaScale, 0, 1);
        foreach (var f in followers)
        {
            f.enabled = source.enabled;
            if (f.color.a != alpha) f.color = f.color.WithAlpha(alpha);
        }
    }
}

/// <summary>Swells gently while its animator's bool is on (a level opening, a counter counting).</summary>
public sealed class PulseOnBool : Component
{
    public string parameter { get; set; } = "";
    private Animator? _animator;
    private float _age;

    public override void Awake() => _animator = GetComponent<Animator>();

    public override void Update()
    {
        if (_animator is not { enabled: true } a || !a.GetBool(parameter))
        {
            if (_age != 0) { _age = 0; transform.localScale = Vector2.One; }
            return;
        }
        _age += Time.deltaTime;
        var s = 1 + 0.12f * MathF.Sin(_age * 9);
        transform.localScale = new Vector2(s, s);
    }
}

/// <summary>The marker breathes so a child sees at once which level is chosen.</summary>
public sealed class MarkerPulse : Component
{
    public override void Update()
    {
        var s = 1 + 0.05f * MathF.Sin(Time.time * 4);
        transform.localScale = new Vector2(s, s);
    }
}
