/*
 * Builds a fixed test screen, registered by name so the runtime can open it like any other scene.
 * Build fills a main canvas from top to bottom, then a second canvas sorted above it. The small
 * helpers create an element and set its basic looks; Build then adjusts and places what they
 * return. Elements parented to a panel follow its place, turn and fade, while those parented to a
 * root stand alone.
 */
using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Screens;

/// <summary>
/// A screen that shows every kind of drawing the host does, so one screenshot tells whether texts, accents,
/// shapes, pictures, fills, fades and canvas order come out right. Open it with --scene render-check.
/// </summary>
public static class RenderCheckScene
{
    public const string NAME = "render-check";

    public static void Register(Runtime runtime)
    {
        // The check lets Register be called again without registering the name twice; Build itself
        // is handed over, not run here.
        if (!runtime.Scenes.IsRegistered(NAME)) runtime.Scenes.Register(NAME, Build);
    }

    private static readonly Color Ink = Color.Hex("2B2D42");

    public static void Build()
    {
        var root = Canvas("RenderCheck", 0);
        Panel(root, "Paper", Color.Hex("FFF8E7")).rectTransform.Stretch();

        // Accents, a curly apostrophe, guillemets, a long dash and an ellipsis share one line, so
        // a glyph missing from the print font shows here. Each Place call in this scene gives the
        // same corner first and last; with zeros, the offset counts from the parent's top left.
        Label(root, "Print", "Édouard à l’école, ça œuf « ok » — Œil, Ÿ, …", 56, TextAnchor.UpperLeft)
            .rectTransform.Place(new Vector2(0, 0), new Vector2(40, 30), new Vector2(1840, 90), new Vector2(0, 0));
        var bold = Label(root, "Bold", "Gras : Noël, maïs, cœur, forêt", 56, TextAnchor.UpperLeft);
        bold.bold = true;
        bold.rectTransform.Place(new Vector2(0, 0), new Vector2(40, 120), new Vector2(1840, 90), new Vector2(0, 0));
        var cursive = Label(root, "Cursive", "Écriture : le bébé mange une pêche. Œuf", 64, TextAnchor.UpperLeft);
        cursive.font = Fonts.CURSIVE;
        cursive.rectTransform.Place(new Vector2(0, 0), new Vector2(40, 210), new Vector2(1840, 100), new Vector2(0, 0));

        // Wrapping, alignment and line spacing inside a framed box.
        var box = Panel(root, "WrapBox", Color.white, 30);
        box.outlineColor = Color.Hex("7B61FF");
        box.outlineWidth = 6;
        box.rectTransform.Place(new Vector2(0, 0), new Vector2(40, 340), new Vector2(620, 340), new Vector2(0, 0));
        // At size 48 the sentence cannot fit on one line of a box 620 wide, and the margins keep
        // it clear of the 6-unit rim.
        Label(box.gameObject, "Wrapped", "Le petit robot lit une très longue phrase qui passe à la ligne toute seule !", 48, TextAnchor.MiddleCenter)
            .rectTransform.Stretch(24, 16, 24, 16);

        // The nine alignments, one per cell.
        var grid = Panel(root, "AlignGrid", Color.Hex("E6F4FF"), 20);
        grid.rectTransform.Place(new Vector2(0, 0), new Vector2(700, 340), new Vector2(540, 340), new Vector2(0, 0));
        // The cast relies on TextAnchor's values running from 0 to 8. All nine labels stretch over
        // the same panel, so alignment alone keeps them apart, and the digit names the value that
        // put each one there.
        for (var a = 0; a < 9; a++)
            Label(grid.gameObject, "Align" + a, "é" + a, 40, (TextAnchor)a).rectTransform.Stretch(14, 10, 14, 10);

        // Shapes: rounded panel with rim, ellipse with rim, a faded group.
        var pill = Panel(root, "Pill", Color.Hex("FF9F1C"), 60);
        pill.outlineColor = Color.Hex("B86E00");
        pill.outlineWidth = 8;
        pill.rectTransform.Place(new Vector2(0, 0), new Vector2(1290, 340), new Vector2(300, 120), new Vector2(0, 0));
        // Turned around its pivot, its label with it.
        pill.rectTransform.localRotation = 12;
        var pillLabel = Label(pill.gameObject, "PillLabel", "penché", 48, TextAnchor.MiddleCenter);
        pillLabel.color = Color.white;
        pillLabel.rectTransform.Stretch();
        var dot = Panel(root, "Dot", Color.Hex("5BC85B"));
        // The rectangle is 240 by 150, so an ellipse wrongly drawn as a circle would be noticed.
        dot.ellipse = true;
        dot.outlineColor = Color.Hex("2E7D32");
        dot.outlineWidth = 10;
        dot.rectTransform.Place(new Vector2(0, 0), new Vector2(1640, 330), new Vector2(240, 150), new Vector2(0, 0));
        var faded = Panel(root, "Faded", Color.Hex("FF6B6B"), 24);
        // The group's alpha reaches the label below as well; alpha in the panel's own colour would
        // leave the label at full strength.
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0.4f;
        faded.rectTransform.Place(new Vector2(0, 0), new Vector2(1290, 500), new Vector2(590, 180), new Vector2(0, 0));
        Label(faded.gameObject, "FadedLabel", "à moitié visible", 48, TextAnchor.MiddleCenter).rectTransform.Stretch();

        // Pictures: whole and kept in proportion, then filled from the left and from the bottom.
        var picture = new Sprite(Rainbow(64, 32), "rainbow");
        // A picture of 64 by 32 kept in proportion takes 400 by 200 of its 400 by 300 frame, so
        // some grey must show; a stretched one would hide it.
        Picture(root, "Whole", picture, new Vector2(40, 720), ImageType.Simple, FillMethod.Horizontal, 1);
        // Cropped at 0.6, the bands stop at hue 3.6, a blue; a picture squeezed into that width
        // would still run on to red.
        Picture(root, "FillLeft", picture, new Vector2(480, 720), ImageType.Filled, FillMethod.Horizontal, 0.6f);
        Picture(root, "FillBottom", picture, new Vector2(920, 720), ImageType.Filled, FillMethod.Vertical, 0.4f);
        var bar = Panel(root, "Bar", Color.Hex("7B61FF"), 20);
        bar.type = ImageType.Filled;
        // Three quarters of 520 is 390 units of purple, to be compared with the "75 %" written
        // over it.
        bar.fillAmount = 0.75f;
        bar.rectTransform.Place(new Vector2(0, 0), new Vector2(1360, 730), new Vector2(520, 70), new Vector2(0, 0));
        // Parented to the root with the bar's own rectangle, so the text is centred on the full
        // width and not on the filled part.
        var barLabel = Label(root, "BarLabel", "75 %", 44, TextAnchor.MiddleCenter);
        barLabel.outlineColor = Color.white;
        barLabel.rectTransform.Place(new Vector2(0, 0), new Vector2(1360, 730), new Vector2(520, 70), new Vector2(0, 0));

        // A button that counts taps: the pointer reaches the game and the screen answers.
        var tap = Panel(root, "TapButton", Color.Hex("5BC85B"), 30);
        tap.raycastTarget = true;
        tap.rectTransform.Place(new Vector2(0, 0), new Vector2(1360, 820), new Vector2(520, 96), new Vector2(0, 0));
        var tapLabel = Label(tap.gameObject, "TapLabel", "Touche-moi", 48, TextAnchor.MiddleCenter);
        tapLabel.color = Color.white;
        tapLabel.bold = true;
        tapLabel.rectTransform.Stretch();
        // Sparkles rising from the button's centre, in canvas units.
        var sparkles = GameObject.CreateUI("Sparkles", tap.gameObject);
        // This object has a rectTransform, and WorldDrawList.Build leaves out particle systems
        // that have one, so WorldRenderer does not paint the sparkles.
        sparkles.rectTransform!.Stretch();
        var glitter = sparkles.AddComponent<ParticleSystem>();
        glitter.burst = 30;
        // At 30 a second, each living 0.8 s, about 24 sparkles are in the air once the first burst
        // has gone.
        glitter.emissionRate = 30;
        glitter.lifetime = 0.8f;
        glitter.spread = 120;
        glitter.speedMin = 150;
        glitter.speedMax = 300;
        glitter.startSize = 22;
        glitter.endSize = 4;
        glitter.startColor = Color.Hex("FFD23F");
        var taps = 0;
        // The listener captures the local counter, so the count lasts as long as the button and
        // starts from zero at each Build. It is raised before it is written: the first tap shows
        // 1.
        tap.gameObject.AddComponent<Button>().onClick.AddListener(() => tapLabel.text = $"Touché × {++taps}");

        // A second canvas sorted above must cover the first.
        var top = Canvas("RenderCheckTop", 10);
        var badge = Panel(top, "Badge", Color.Hex("3A3F8F"), 40);
        // Counted from the bottom right corner, where negative offsets go inward: the badge spans
        // 40 to 460 units from the right edge and 40 to 150 from the bottom.
        badge.rectTransform.Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(420, 110), new Vector2(1, 1));
        var badgeText = Label(badge.gameObject, "BadgeText", "au-dessus", 56, TextAnchor.MiddleCenter);
        badgeText.color = Color.white;
        badgeText.bold = true;
        badgeText.rectTransform.Stretch();
        // Under the badge, on the lower canvas: it must not show at all.
        var covered = Panel(root, "Covered", Color.Hex("FF0000"), 10);
        // Spans 60 to 440 units from the right and 55 to 135 from the bottom, wholly inside the
        // badge. Keep it so when moving either one, or red will show even with the canvases in the
        // right order.
        covered.rectTransform.Place(new Vector2(1, 1), new Vector2(-60, -55), new Vector2(380, 80), new Vector2(1, 1));
    }

    private static GameObject Canvas(string name, int order)
    {
        var go = GameObject.CreateUI(name, null);
        go.AddComponent<Engine.Canvas>().sortingOrder = order;
        return go;
    }

    private static Image Panel(GameObject parent, string name, Color color, float radius = 0)
    {
        var img = GameObject.CreateUI(name, parent).AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>
    /// Text starts in the dark Ink; labels on strongly coloured panels are turned white by Build
    /// afterwards.
    /// </summary>
    private static Text Label(GameObject parent, string name, string text, float size, TextAnchor alignment)
    {
        var t = GameObject.CreateUI(name, parent).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = Ink;
        t.alignment = alignment;
        return t;
    }

    private static void Picture(GameObject parent, string name, Sprite sprite, Vector2 at, ImageType type, FillMethod method, float amount)
    {
        var frame = Panel(parent, name + "Frame", Color.Hex("DDDDDD"), 12);
        frame.rectTransform.Place(Vector2.Zero, at, new Vector2(400, 300), Vector2.Zero);
        // The white colour leaves the sprite's own colours untinted, and the grey frame behind
        // shows wherever the picture is cut or does not reach.
        var img = Panel(frame.gameObject, name, Color.white);
        img.sprite = sprite;
        img.type = type;
        img.fillMethod = method;
        img.fillAmount = amount;
        img.rectTransform.Stretch();
    }

    /// <summary>Bands of colour left to right, darker towards the bottom: any crop or stretch shows at a glance.</summary>
    private static Texture2D Rainbow(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            // Hue runs from 0 to just under 6 across the width. The cast comes before the
            // division, since whole numbers would give 0 in every column.
            var hue = (float)x / width * 6;
            // Full brightness in the top row, down to about 0.42 in the last of 32 rows.
            var shade = 1 - 0.6f * y / height;
            var i = (y * width + x) * 4;
            // Each channel is a clamped ramp over hue: 0 gives red, 3 gives cyan, and 1.5 in the
            // top row gives 127, 255, 0. Shade and ramp both stay within 0 to 1, so the product
            // fits a byte.
            pixels[i] = (byte)(255 * shade * Math.Clamp(MathF.Abs(hue - 3) - 1, 0, 1));
            pixels[i + 1] = (byte)(255 * shade * Math.Clamp(2 - MathF.Abs(hue - 2), 0, 1));
            pixels[i + 2] = (byte)(255 * shade * Math.Clamp(2 - MathF.Abs(hue - 4), 0, 1));
            pixels[i + 3] = 255;
        }
        return new Texture2D("rainbow", width, height, pixels);
    }
}
