using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Evaluation;

/// <summary>
/// The menu screen of the four evaluation tests: a test can be started once the one before it is done; each
/// shows its stored score (or "?" when there is none) and how it compares with the test before.
/// </summary>
public sealed class EvalScreen : BaseScreen
{
    public const string TITLE = "Les défis de lecture";
    public const string NO_SCORE = "?";

    public Button[] evalButtons = [];
    public Text[] resultTexts = [];
    public Image[] trendImages = [];
    /// <summary>One picture per <see cref="EvaluationProgression"/> from <c>VeryNegative</c> to <c>VeryPositive</c>.</summary>
    public Sprite[] trendSprites = [];
    /// <summary>Each test's first object, on its button; the pictures come with the bundles, so they are set when shown.</summary>
    public Image[] emblems = [];
    /// <summary>A padlock over each test that cannot be started yet.</summary>
    public GameObject[] locks = [];

    public override bool HasBack => true;

    public override void OnInit(Welcome welcome)
    {
        base.OnInit(welcome);
        UpdateUI();
    }

    public void UpdateUI()
    {
        var progression = ProgressionManager.Instance;
        for (var i = 0; i < evalButtons.Length; i++)
        {
            evalButtons[i].interactable = progression.IsEvaluationAvailable(i);
            if (i < locks.Length) locks[i].SetActive(!evalButtons[i].interactable);
            var score = progression.GetEvaluationScore(i);
            resultTexts[i].text = score >= 0 ? score + "/" + progression.GetEvaluationMax(i) : NO_SCORE;
            var trend = progression.GetEvaluationProgression(i);
            var shown = trend != EvaluationProgression.Unknown && (int)trend >= 0 && (int)trend < trendSprites.Length;
            trendImages[i].gameObject.SetActive(shown);
            if (shown) trendImages[i].sprite = trendSprites[(int)trend];
            if (i < emblems.Length && ObjectCollection.Default.evaluations[i].objects is { Length: > 0 } objects) emblems[i].sprite = objects[0].sprite;
        }
    }

    public void LaunchTest(int index)
    {
        // A test that is not open yet never starts, whoever asks.
        if (index < 0 || index >= evalButtons.Length || !ProgressionManager.Instance.IsEvaluationAvailable(index)) return;
        Sounds.Instance.PlayEffet("Select3");
        TestConst.Id = (EvaluationId)index;
        if (Controller is { } menu) menu.LaunchTest(index);
        else SceneLoader.Instance.LoadScene(SceneLoader.TEST);
    }

    public override void OnBack()
    {
        base.OnBack();
        Controller?.ActivateScreen(Panels.Main);
    }

    public static BaseScreen Build(GameObject panel)
    {
        var screen = panel.AddComponent<EvalScreen>();
        var card = MenuKit.Card(panel, "Card", new Vector2(1760, 800), position: new Vector2(0, 40));
        MenuKit.Title(card.gameObject, TITLE, 30);
        Mascot.Build(card.gameObject, new Vector2(0, 0), new Vector2(150, 110), 190, MascotFace.Nice);
        screen.trendSprites = Enum.GetValues<EvaluationProgression>().Where(p => p != EvaluationProgression.Unknown).Select(TrendPictures.Load).ToArray();
        var count = Enum.GetValues<EvaluationId>().Length;
        screen.evalButtons = new Button[count];
        screen.resultTexts = new Text[count];
        screen.trendImages = new Image[count];
        screen.emblems = new Image[count];
        screen.locks = new GameObject[count];
        for (var i = 0; i < count; i++)
        {
            var x = (i - (count - 1) / 2f) * 410;
            var tile = MenuKit.Action(card.gameObject, "EvalButton" + (i + 1), "Défi " + (i + 1), new Vector2(0.5f, 0.5f), new Vector2(x, 20), new Vector2(360, 420), Ui.Violet, 60);
            var label = tile.GetComponentInChildren<Text>()!;
            label.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(340, 90), new Vector2(0.5f, 1));
            var emblem = GameObject.CreateUI("Emblem", tile.gameObject).AddComponent<Image>();
            emblem.raycastTarget = false;
            emblem.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(230, 230), new Vector2(0.5f, 0));
            screen.emblems[i] = emblem;
            var padlock = GameObject.CreateUI("Lock", tile.gameObject).AddComponent<Image>();
            padlock.raycastTarget = false;
            padlock.sprite = TrendPictures.Padlock();
            padlock.rectTransform.Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(110, 110), new Vector2(1, 0));
            screen.locks[i] = padlock.gameObject;
            var index = i;
            tile.onClick.AddListener(() => screen.LaunchTest(index));
            screen.evalButtons[i] = tile;

            var pill = Ui.Panel(card.gameObject, "Result" + (i + 1), Color.white, 36);
            pill.outlineColor = Ui.Steel;
            pill.outlineWidth = 6;
            pill.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 300), new Vector2(340, 100), new Vector2(0.5f, 0.5f));
            screen.resultTexts[i] = Ui.Label(pill.gameObject, "Score", NO_SCORE, 56, Ui.Ink, TextAnchor.MiddleLeft, bold: true);
            // Two-digit scores in bold, with the wide reading spacing too, left of the trend sign.
            screen.resultTexts[i].rectTransform.Stretch(22, 4, 100, 4);
            var trend = GameObject.CreateUI("Trend", pill.gameObject).AddComponent<Image>();
            trend.raycastTarget = false;
            trend.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(80, 80), new Vector2(1, 0.5f));
            screen.trendImages[i] = trend;
        }
        return screen;
    }
}

/// <summary>The trend pictures: a round sign with an arrow, from a red fall to a green climb.</summary>
public static class TrendPictures
{
    private static readonly PaintedSprites<EvaluationProgression> _made = new(trend => "trend_" + trend.ToString().ToLowerInvariant());
    private static readonly PaintedSprites<string> _signs = new(name => name, StringComparer.Ordinal);

    /// <summary>A white tick on a green disc: an object already won in this test.</summary>
    public static Sprite Tick() => _signs.Get("eval_tick", static () =>
    {
        var p = new Painter(128, 128);
        p.Circle(new Vector2(64, 64), 62, Color.white);
        p.Circle(new Vector2(64, 64), 54, Ui.Leaf);
        p.Segment(new Vector2(36, 66), new Vector2(56, 86), 14, Color.white);
        p.Segment(new Vector2(56, 86), new Vector2(94, 44), 14, Color.white);
        return p;
    });

    /// <summary>A golden padlock on a dark disc.</summary>
    public static Sprite Padlock() => _signs.Get("eval_padlock", static () =>
    {
        var p = new Painter(128, 128);
        p.Circle(new Vector2(64, 64), 62, Ui.Dusk);
        p.Arc(new Vector2(64, 56), 22, 180, 360, 11, Ui.Sun);
        p.Segment(new Vector2(42, 56), new Vector2(42, 64), 11, Ui.Sun);
        p.Segment(new Vector2(86, 56), new Vector2(86, 64), 11, Ui.Sun);
        p.RoundRect(new Vector2(30, 62), new Vector2(98, 108), 10, Ui.Sun);
        p.Circle(new Vector2(64, 82), 8, Ui.Dusk);
        p.Segment(new Vector2(64, 84), new Vector2(64, 98), 6, Ui.Dusk);
        return p;
    });

    public static Sprite Load(EvaluationProgression trend) => _made.Get(trend, Paint);

    private static Painter Paint(EvaluationProgression trend)
    {
        var (colour, degrees) = trend switch
        {
            EvaluationProgression.VeryNegative => (Ui.Coral, 90f),
            EvaluationProgression.Negative => (Ui.Orange, 45f),
            EvaluationProgression.Positive => (Ui.Leaf, -45f),
            EvaluationProgression.VeryPositive => (Ui.DeepLeaf, -90f),
            _ => (Ui.Steel, 0f),
        };
        var p = new Painter(128, 128);
        p.Circle(new Vector2(64, 64), 60, colour);
        // An arrow pointing right, turned: y grows downwards, so a negative angle points up.
        var a = degrees * MathF.PI / 180;
        Vector2 Turn(float x, float y) => new(64 + x * MathF.Cos(a) - y * MathF.Sin(a), 64 + x * MathF.Sin(a) + y * MathF.Cos(a));
        p.Segment(Turn(-34, 0), Turn(30, 0), 14, Color.white);
        p.Segment(Turn(34, 0), Turn(8, -24), 14, Color.white);
        p.Segment(Turn(34, 0), Turn(8, 24), 14, Color.white);
        return p;
    }
}
