using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Activities;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;

namespace Pimbarello.Game.Session;

/// <summary>
/// The end-of-level panel: the level's reward card, its four stars (one per exercise), a button under each
/// star to replay that exercise, and the two big buttons to replay everything or to leave. It slides in on
/// the animation flag "Show" of <see cref="LevelOrchestrator.finish"/>.
/// </summary>
public static class FinishPanel
{
    public const string TITLE = "Bravo ! Tu as fini le niveau !";
    public const string REPLAY_ONE = "Rejouer un exercice :";
    public const string RETRY_TEXT = "Tout rejouer";
    public const string FINISH_TEXT = "Terminer";

    private static readonly Color Dim = new(0.08f, 0.1f, 0.2f, 0.6f);

    public static void Build(GameObject canvas, LevelOrchestrator o)
    {
        var root = GameObject.CreateUI("finish", canvas);
        root.rectTransform!.Stretch();
        var anim = root.AddComponent<Animator>();
        var slide = root.AddComponent<PanelSlide>();
        slide.anim = anim;
        slide.fade = root.AddComponent<CanvasGroup>();
        slide.fade.alpha = 0;
        slide.fade.blocksRaycasts = false;
        slide.fade.interactable = false;
        o.finish = anim;

        Ui.Panel(root, "Dim", Dim, raycast: true).rectTransform.Stretch();
        var board = Ui.Panel(root, "Board", Ui.Cream, 60, raycast: true);
        board.outlineColor = Ui.Sun;
        board.outlineWidth = 12;
        board.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1640, 940), new Vector2(0.5f, 0.5f));
        var b = board.gameObject;

        Ui.Label(b, "Title", TITLE, 80, Ui.Ink, bold: true)
            .rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1520, 110), new Vector2(0.5f, 0));

        // The reward card, on the left.
        var card = Ui.Panel(b, "RewardCard", Color.white, 40);
        card.outlineColor = Ui.Violet;
        card.outlineWidth = 10;
        card.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(70, -10), new Vector2(440, 600), new Vector2(0, 0.5f));
        var halo = Ui.Ellipse(card.gameObject, "Halo", Ui.Sun.WithAlpha(0.45f), new Vector2(0.5f, 0.40f), Vector2.Zero, new Vector2(370, 370));
        halo.raycastTarget = false;
        var pictureGo = GameObject.CreateUI("CardPicture", card.gameObject);
        pictureGo.rectTransform!.Place(new Vector2(0.5f, 0.40f), Vector2.Zero, new Vector2(310, 310), new Vector2(0.5f, 0.5f));
        var picture = pictureGo.AddComponent<Image>();
        picture.raycastTarget = false;
        var name = Ui.Label(card.gameObject, "CardName", "", 50, Ui.Violet, bold: true);
        name.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(420, 118), new Vector2(0.5f, 1));
        var look = root.AddComponent<FinishPanelLook>();
        look.anim = anim;
        look.orchestrator = o;
        look.cardPicture = picture;
        look.cardName = name;
        look.card = card.rectTransform;

        // Four stars with the replay button of their exercise under each.
        var locked = StarSprite("finish_star_locked", Color.Hex("D7D3E8"), Color.Hex("A9A3C4"));
        var unlocked = StarSprite("finish_star_unlocked", Ui.Sun, Color.Hex("E0A800"));
        o.Exo1StarLockedSprite = o.Exo2StarLockedSprite = o.Exo3StarLockedSprite = o.Exo4StarLockedSprite = locked;
        o.Exo1StarUnlockedSprite = o.Exo2StarUnlockedSprite = o.Exo3StarUnlockedSprite = o.Exo4StarUnlockedSprite = unlocked;
        Ui.Label(b, "ReplayOne", REPLAY_ONE, 46, Ui.Ink)
            .rectTransform.Place(new Vector2(0.5f, 0), new Vector2(230, 420), new Vector2(1000, 70), new Vector2(0.5f, 0));
        var stars = new Image[4];
        for (var i = 0; i < 4; i++)
        {
            var x = 230 + (i - 1.5f) * 250;
            var starGo = GameObject.CreateUI("Exo" + (i + 1) + "Star", b);
            starGo.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(x, 170), new Vector2(220, 220), new Vector2(0.5f, 0));
            stars[i] = starGo.AddComponent<Image>();
            stars[i].sprite = locked;
            stars[i].raycastTarget = false;

            var replay = Ui.Button(b, FinishAction.EXERCISE_BUTTONS[i], (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Ui.Violet, Color.white, 90, 75);
            replay.GetComponent<Image>()!.ellipse = true;
            replay.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(x, 500), new Vector2(150, 150), new Vector2(0.5f, 0));
        }
        (o.Exo1Star, o.Exo2Star, o.Exo3Star, o.Exo4Star) = (stars[0], stars[1], stars[2], stars[3]);

        var retry = Ui.Button(b, FinishAction.RETRY, RETRY_TEXT, Color.Hex("FF9F1C"), Color.white, 62, 60);
        retry.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(-60, -50), new Vector2(500, 170), new Vector2(0.5f, 1));
        var finish = Ui.Button(b, FinishAction.FINISH, FINISH_TEXT, Ui.Leaf, Color.white, 62, 60);
        finish.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, -50), new Vector2(500, 170), new Vector2(0.5f, 1));
    }

    private static readonly Dictionary<string, Sprite> _stars = new(StringComparer.Ordinal);
    private static readonly object _starsGate = new();

    /// <summary>A five-pointed star, drawn once per name (every level scene shares it), smoothed by sampling each pixel sixteen times.</summary>
    public static Sprite StarSprite(string name, Color fill, Color rim)
    {
        lock (_starsGate)
        {
            if (!_stars.TryGetValue(name, out var star)) _stars[name] = star = DrawStar(name, fill, rim);
            return star;
        }
    }

    private static Sprite DrawStar(string name, Color fill, Color rim)
    {
        const int size = 220;
        var pixels = new byte[size * size * 4];
        var centre = new Vector2(size / 2f, size / 2f + 6);
        var outer = new Vector2[10];
        var inner = new Vector2[10];
        for (var k = 0; k < 10; k++)
        {
            var angle = -MathF.PI / 2 + k * MathF.PI / 5;
            var r = k % 2 == 0 ? 104f : 46f;
            var ri = k % 2 == 0 ? 84f : 36f;
            outer[k] = centre + r * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            inner[k] = centre + ri * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                int inRim = 0, inFill = 0;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                    {
                        var p = new Vector2(x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4);
                        if (Inside(inner, p)) inFill++;
                        else if (Inside(outer, p)) inRim++;
                    }
                var cover = (inRim + inFill) / 16f;
                if (cover <= 0) continue;
                var c = Color.Lerp(rim, fill, inFill / (float)(inRim + inFill));
                var i = (y * size + x) * 4;
                pixels[i] = (byte)(c.r * 255);
                pixels[i + 1] = (byte)(c.g * 255);
                pixels[i + 2] = (byte)(c.b * 255);
                pixels[i + 3] = (byte)(cover * 255);
            }
        return new Sprite(new Texture2D(name, size, size, pixels));
    }

    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var c = polygon[j];
            if ((a.Y > p.Y) != (c.Y > p.Y) && p.X < (c.X - a.X) * (p.Y - a.Y) / (c.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}

/// <summary>When the end panel comes in, shows the level's reward card and lets it pop.</summary>
public sealed class FinishPanelLook : Component
{
    public Animator anim { get; set; } = null!;
    public LevelOrchestrator orchestrator { get; set; } = null!;
    public Image cardPicture { get; set; } = null!;
    public Text cardName { get; set; } = null!;
    public RectTransform card { get; set; } = null!;

    private bool _shown;
    private float _since;

    public override void LateUpdate()
    {
        var show = anim.GetBool(UpdateProgressionAction.SHOW);
        if (show && !_shown)
        {
            _since = 0;
            int world = GlobalGameState.CurrentWorldIndex, level = GlobalGameState.CurrentLevelIndex;
            var cards = orchestrator.cards;
            var list = cards.ListOf(world);
            if (level >= 0 && level < list.Count)
            {
                cardPicture.sprite = list[level].visual;
                cardName.text = Capitalised(list[level].name);
            }
        }
        _shown = show;
        if (!show) return;
        _since += Time.deltaTime;
        // A small pop when the card sound plays, a second after the panel came.
        var t = _since - UpdateProgressionAction.CARD_SOUND_DELAY;
        var pop = t is > 0 and < 0.5f ? 1 + 0.08f * MathF.Sin(t / 0.5f * MathF.PI) : 1;
        card.localScale = new Vector2(pop, pop);
    }

    private static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
