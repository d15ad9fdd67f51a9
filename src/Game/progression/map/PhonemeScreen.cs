using System.Globalization;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.App;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Progression;

/// <summary>Finds the hand-gesture picture of a phoneme: pictures are named after the phoneme's id.</summary>
public sealed class KavriHelper
{
    /// <summary>The bundles carry the gesture of the phoneme of id N under the picture key "kavri_N".</summary>
    public const string BUNDLE_PREFIX = "kavri_";

    public List<Sprite> sprites { get; } = new();
    public Sprite? placeholder { get; set; }

    /// <summary>
    /// Every gesture picture of the registered bundles, named after its phoneme's id (the name the lookups
    /// compare), in id order. None before the bundles are registered.
    /// </summary>
    public static List<Sprite> LoadFromBundles()
    {
        var found = new List<(int Id, Sprite Sprite)>();
        if (Account.AssetBundleManager.InstanceOrNull is not { } bundles) return new();
        foreach (var (key, path) in bundles.assetPathByAssetName)
        {
            if (!key.StartsWith(BUNDLE_PREFIX, StringComparison.Ordinal) || !key.EndsWith(Account.AssetBundleManager.IMG_PREFIX, StringComparison.Ordinal)) continue;
            var digits = key[BUNDLE_PREFIX.Length..^Account.AssetBundleManager.IMG_PREFIX.Length];
            if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) continue;
            if (bundles.LoadAsset<Sprite>(bundles.GetBundleId(key), path) is { } sprite)
                found.Add((id, new Sprite(sprite.texture, id.ToString(CultureInfo.InvariantCulture))));
        }
        return found.OrderBy(f => f.Id).Select(f => f.Sprite).ToList();
    }

    /// <summary>Takes the bundles' gestures when it has none yet (the menu is built before the bundles arrive).</summary>
    public void EnsureLoaded()
    {
        if (sprites.Count == 0) sprites.AddRange(LoadFromBundles());
    }

    public Sprite? GetSpriteForId(int id)
    {
        var name = id.ToString(CultureInfo.InvariantCulture);
        foreach (var s in sprites)
            if (s.name == name) return s;
        return placeholder;
    }
}

/// <summary>
/// The "phonemes" panel: one bright button per sound of the child's map that still has a level to play; a press
/// makes it the sound of the next level and goes back to the map.
/// </summary>
public sealed class PhonemeScreen : BaseScreen
{
    public const string KAVRI = "kavri";
    public const float CELL_WIDTH = 210;
    public const float CELL_HEIGHT = 260;
    public const float GAP = 24;
    public const float GESTURE_SIZE = 150;
    public const int COLUMNS = 6;

    public GameObject? container { get; set; }
    public KavriHelper kavri { get; } = new();
    public PhonemeDataStruct selectedData { get; private set; }
    public List<Button> buttons { get; } = new();

    public override bool HasBack => true;
    public override bool ShowLogo => false;
    public override bool ShowVersion => false;

    public override void OnInit(Welcome welcome)
    {
        base.OnInit(welcome);
        PhonemeManager.Instance.InitPhonemes();
        kavri.EnsureLoaded();
        if (container == null) return;
        foreach (var child in container.Children.ToList())
        {
            // Hidden at once so the grid lays out only the new buttons this frame.
            child.SetActive(false);
            GameObject.Destroy(child);
        }
        buttons.Clear();
        var progression = ProgressionManager.Instance;
        foreach (var entry in PhonemeManager.Instance.Phonemes)
        {
            if (!progression.ShowOnPhonemeScreen(entry.fullPhoneme)) continue;
            buttons.Add(MakeButton(entry));
        }
        if (container.GetComponent<GridLayoutGroup>() is { } grid && container.rectTransform is { } rt)
        {
            var rows = grid.GridSize().Rows;
            rt.sizeDelta = new Vector2(rt.sizeDelta.X, Math.Max(1, rows) * (CELL_HEIGHT + GAP) + GAP);
        }
    }

    private Button MakeButton(PhonemeDataStruct entry)
    {
        var hue = Engine.Random.Range(0f, 1f);
        var fill = FromHue(hue);
        var button = Ui.Button(container!, "Phoneme" + entry.id, entry.phoneme, fill, Color.white, 84, 44);
        var label = button.GetComponentInChildren<Text>()!;
        label.outlineColor = Ui.Ink;
        // The letters above, the hand gesture below them, both big enough to read from a child's seat.
        label.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(CELL_WIDTH - 16, 96), new Vector2(0.5f, 0));
        var gesture = Ui.Panel(button.gameObject, KAVRI, Color.white);
        gesture.preserveAspect = true;
        gesture.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(GESTURE_SIZE, GESTURE_SIZE), new Vector2(0.5f, 1));
        foreach (var child in button.gameObject.Children)
        {
            if (child.name != KAVRI) continue;
            var picture = kavri.GetSpriteForId(entry.id);
            if (picture == null || picture.name != entry.id.ToString(CultureInfo.InvariantCulture)) child.SetActive(false);
            else if (child.GetComponent<Image>() is { } image) image.sprite = picture;
        }
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => PickPhoneme(entry.id, entry.phoneme, entry.fullPhoneme));
        return button;
    }

    /// <summary>A colour of the given hue (0 … 1) at full saturation and brightness.</summary>
    public static Color FromHue(float hue)
    {
        var h = (hue - MathF.Floor(hue)) * 6;
        var x = 1 - MathF.Abs(h % 2 - 1);
        return (int)h switch
        {
            0 => new Color(1, x, 0),
            1 => new Color(x, 1, 0),
            2 => new Color(0, 1, x),
            3 => new Color(0, x, 1),
            4 => new Color(x, 0, 1),
            _ => new Color(1, 0, x),
        };
    }

    public void PickPhoneme(int id, string phoneme, string fullPhoneme)
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        selectedData = new PhonemeDataStruct(id, phoneme, fullPhoneme);
        var shell = Controller;
        shell?.SetForcedPhoneme(id, phoneme, fullPhoneme);
        shell?.ActivateScreen(Panels.World);
    }

    public void SelectPhoneme(string exercise)
    {
        _ = Enum.TryParse<ExerciseId>(exercise, out _);
        SelectPhoneme(0);
    }

    public void SelectPhoneme(int exercise)
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        Controller?.SetForcedPhoneme(selectedData.id, selectedData.phoneme, selectedData.fullPhoneme);
    }

    public override void OnBack()
    {
        base.OnBack();
        Controller?.ActivateScreen(Panels.World);
    }

    public static BaseScreen Build(GameObject panel)
    {
        var screen = panel.AddComponent<PhonemeScreen>();
        var title = Ui.Label(panel, "Title", "Quel son veux-tu jouer ?", 76, Color.white, bold: true);
        title.outlineColor = Ui.Dusk;
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(1300, 120), new Vector2(0.5f, 0));
        var card = MenuKit.Card(panel, "Card", new Vector2(1640, 100));
        card.rectTransform.Stretch(220, 200, 220, 50);
        var viewport = Ui.Panel(card.gameObject, "Viewport", Color.clear, raycast: true);
        viewport.rectTransform.Stretch(20, 20, 20, 20);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = GameObject.CreateUI("Content", viewport.gameObject);
        // Exactly the grid's width, centred: a wider strip would push the first column under the mask.
        content.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, GAP), new Vector2(COLUMNS * CELL_WIDTH + (COLUMNS - 1) * GAP, 400), new Vector2(0.5f, 0));
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(CELL_WIDTH, CELL_HEIGHT);
        grid.spacing = new Vector2(GAP, GAP);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = COLUMNS;
        viewport.gameObject.AddComponent<ScrollRect>().content = content.rectTransform;
        screen.container = content;
        return screen;
    }
}
