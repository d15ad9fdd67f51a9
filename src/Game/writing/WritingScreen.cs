using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Writing;

/// <summary>
/// Builds the writing activity in code: the word's picture and its row of slots on top, the keyboard below
/// (twelve keys a row, its help picture and mode button closing the last row). Sized for an area of
/// <see cref="AREA"/> canvas units; keys are <see cref="KEY"/> units square, above the 88 a finger needs.
/// </summary>
public static class WritingScreen
{
    public static readonly Vector2 AREA = new(1200, 560);
    public const float KEY = 92;
    public const float KEY_GAP = 8;
    public const int KEYS_PER_ROW = 12;
    public static readonly Vector2 SLOT = new(120, 170);
    public const float KEY_FONT = 64;
    public const float SLOT_FONT = 112;
    /// <summary>The cursive's letters are smaller than print ones at one size; this evens them out.</summary>
    public const float CURSIVE_SCALE = 1.15f;
    /// <summary>The mode button's cursive "a" against its print letters.</summary>
    public const float MODE_CURSIVE_SCALE = 2f;

    /// <summary>
    /// On a key, a cursive small letter that stays between the lines (a, o, m…) is drawn this much larger: at the
    /// size that keeps "f", "g" and "b" inside the key it was a fifth of the key's height. A key holds one letter,
    /// so its size says nothing of its neighbours'; the word's slots keep one size for every letter.
    /// </summary>
    public const float CURSIVE_SHORT_SCALE = 1.8f;
    /// <summary>The same for a short letter with an accent, a cedilla, a dot or a short stem (é, ç, i, t…), which needs some room above or below.</summary>
    public const float CURSIVE_ACCENTED_SCALE = 1.35f;
    private const string CURSIVE_SHORT = "acemnorsuvwxœ";
    private const string CURSIVE_ACCENTED = "àâäéèêëîïôöùûüçit";

    /// <summary>How much larger a key draws <paramref name="letter"/> in cursive than its base size.</summary>
    public static float CursiveKeyScale(string letter)
    {
        if (letter.Length != 1) return 1;
        var c = char.ToLowerInvariant(letter[0]);
        return CURSIVE_SHORT.Contains(c) ? CURSIVE_SHORT_SCALE : CURSIVE_ACCENTED.Contains(c) ? CURSIVE_ACCENTED_SCALE : 1;
    }

    public static readonly Color KeyFace = Color.white;
    public static readonly Color KeyRim = Color.Hex("C9D3E6");
    public static readonly Color SlotFace = Color.Hex("EEF6FF");
    public static readonly Color SlotRim = Color.Hex("8FB3E8");
    public static readonly Color FixedFace = Color.Hex("FFF3C4");
    public static readonly Color FixedInk = Color.Hex("6B6F85");
    public static readonly Color ModeUnselected = Color.Hex("A3A8BF");

    /// <summary>The template of the activity; <c>Instantiate(parent)</c> makes one filling its parent.</summary>
    public static Template Template { get; } = new("EncodingActivity", Build);

    public static GameObject Build(GameObject? parent)
    {
        var root = GameObject.CreateUI("EncodingActivity", parent);
        root.rectTransform!.Stretch();
        var activity = root.AddComponent<EncodingActivity>();

        // ---- The word: picture and slots ----
        var wordGo = GameObject.CreateUI("Word", root);
        wordGo.rectTransform!.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(AREA.X, 200), new Vector2(0.5f, 0));
        var wordGroup = wordGo.AddComponent<CanvasGroup>();
        var findWord = wordGo.AddComponent<FindWord>();
        findWord.canvasGroup = wordGroup;

        var frame = Ui.Panel(wordGo, "PictureFrame", Color.white, 36);
        frame.outlineColor = Ui.Sun;
        frame.outlineWidth = 8;
        frame.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 200), Vector2.Zero);
        var picture = Ui.Panel(frame.gameObject, "wordImage", Color.white, 0, raycast: true);
        picture.rectTransform.Stretch(18, 18, 18, 18);
        var pictureButton = picture.gameObject.AddComponent<Button>();
        pictureButton.targetGraphic = picture;
        pictureButton.onClick.AddListener(findWord.OnImageClic);
        findWord.wordImage = picture;

        var slots = GameObject.CreateUI("Slots", wordGo);
        slots.rectTransform!.Place(Vector2.Zero, new Vector2(230, 15), new Vector2(AREA.X - 230 - KEY - 20, SLOT.Y), Vector2.Zero);
        findWord.dropSlotParent = slots.rectTransform!;
        findWord.slotTemplate = new Template("Slot", SlotTemplate);
        findWord.defaultAutoFillColor = FixedInk;
        findWord.defaultAutoFillFont = Fonts.PRINT;

        // ---- The keyboard ----
        var keyboardGo = GameObject.CreateUI("Keyboard", root);
        var rowWidth = KEYS_PER_ROW * (KEY + KEY_GAP) - KEY_GAP;
        keyboardGo.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(rowWidth, 3 * (KEY + KEY_GAP) - KEY_GAP), new Vector2(0.5f, 0));
        var keyboardGroup = keyboardGo.AddComponent<CanvasGroup>();
        var keyboard = keyboardGo.AddComponent<Keyboard>();
        keyboard.canvasGroup = keyboardGroup;
        keyboard.defaultKeyboardMode = KeyboardMode.UpperCase;

        var keys = GameObject.CreateUI("Keys", keyboardGo);
        keys.rectTransform!.Place(Vector2.Zero, Vector2.Zero, keyboardGo.rectTransform.sizeDelta, Vector2.Zero);
        var grid = keys.AddComponent<KeyRows>();
        grid.cell = KEY;
        grid.gap = KEY_GAP;
        grid.perRow = KEYS_PER_ROW;
        keyboard.keyParent = keys;
        keyboard.keyTemplate = new Template("Key", KeyTemplate);

        // The help picture closes the word's row; the mode button follows the last key, two keys wide.
        var help = GameObject.CreateUI("KeyboardHelp", keyboardGo);
        help.rectTransform!.Place(new Vector2(1, 0), new Vector2(0, -240 + (200 - KEY) / 2), new Vector2(KEY, KEY), new Vector2(1, 0));
        help.AddComponent<Image>().raycastTarget = false;
        var helpImage = help.AddComponent<HelpImage>();
        helpImage.helpSprites = WritingPictures.HelpSprites();
        keyboard.helpImage = helpImage;

        var mode = Ui.Button(keys, "ModeButton", "", Ui.Cream, Ui.Ink, 40, 24);
        mode.gameObject.AddComponent<KeyRows.Trailing>().cells = 2;
        var image = mode.GetComponent<Image>()!;
        image.outlineColor = Ui.Violet;
        // One letter a mode, as each is written: a print capital, a print small letter, a cursive small letter.
        // The cursive's small letters are a fifth of its size (its loops take the rest): its "a" is drawn twice
        // as large, with nothing above or below it to leave the button, so it reads as big as the print "a".
        var texts = new[] { ("Capitals", "A", Fonts.PRINT, 56f), ("Small", "a", Fonts.PRINT, 56f), ("Script", "a", Fonts.CURSIVE, 56f * MODE_CURSIVE_SCALE) };
        var modeTexts = new Text[3];
        for (var i = 0; i < 3; i++)
        {
            var (name, label, font, size) = texts[i];
            var t = Ui.Label(mode.gameObject, name, label, size, Ui.Ink);
            t.font = font;
            t.wrap = false;
            t.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(6 + i * 60, -4), new Vector2(60, KEY - 8), new Vector2(0, 0.5f));
            modeTexts[i] = t;
        }
        keyboard.keyboardModeTexts = modeTexts;
        keyboard.keyboardModeSelectedColor = Ui.Violet;
        keyboard.keyboardModeUnselectedColor = ModeUnselected;
        keyboard.modeButton = mode;

        activity.Bind(keyboard, findWord);
        return root;
    }

    private static GameObject KeyTemplate(GameObject? parent)
    {
        var root = GameObject.CreateUI("Key", parent);
        var (_, button, animator) = Tile(root, KeyFace, KeyRim, 22);
        var letter = Letter(root, KEY_FONT, 6);
        var drag = root.AddComponent<Drag>();
        drag.dragTemplate = new Template("DraggedLetter", DraggedTemplate);
        var key = root.AddComponent<KeyboardLetter>();
        key.text = letter;
        key.drag = drag;
        key.animator = animator;
        key.button = button;
        Look(root, letter, KEY_FONT, KEY, animator, hop: 22).oneLetter = true;
        return root;
    }

    private static GameObject DraggedTemplate(GameObject? parent)
    {
        var root = GameObject.CreateUI("DraggedLetter", parent);
        root.rectTransform!.sizeDelta = new Vector2(KEY, KEY);
        root.AddComponent<CanvasGroup>();
        var shadow = Ui.Panel(root, "Shadow", Ui.Ink.WithAlpha(0.25f), 26);
        shadow.rectTransform.Stretch(-6, 4, -14, -16);
        var face = Ui.Panel(root, "Face", Color.white, 26);
        face.outlineColor = Ui.Violet;
        face.outlineWidth = 6;
        face.rectTransform.Stretch(-10, -10, -10, -10);
        var letter = Letter(root, KEY_FONT * 1.2f, -4, outset: 10);
        var copy = root.AddComponent<KeyboardDraggingLetter>();
        copy.text = letter;
        Look(root, letter, KEY_FONT * 1.2f, KEY).oneLetter = true;
        return root;
    }

    private static GameObject SlotTemplate(GameObject? parent)
    {
        var root = GameObject.CreateUI("Slot", parent);
        root.rectTransform!.sizeDelta = SLOT;
        var (face, button, animator) = Tile(root, SlotFace, SlotRim, 20);
        root.AddComponent<DropSlot>();

        var line = Ui.Panel(root, "Baseline", SlotRim, 3);
        line.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(SLOT.X - 24, 6), new Vector2(0.5f, 0.5f));
        var letter = Letter(root, SLOT_FONT, 20);

        var helpGo = GameObject.CreateUI("Help", root);
        helpGo.rectTransform!.Place(new Vector2(1, 0), new Vector2(14, -14), new Vector2(48, 48), new Vector2(1, 0));
        helpGo.AddComponent<Image>().raycastTarget = false;
        var help = helpGo.AddComponent<HelpImage>();
        help.helpSprites = WritingPictures.HelpSprites();

        var slot = root.AddComponent<FindWordSlot>();
        slot.text = letter;
        slot.animator = animator;
        slot.helpImage = help;
        slot.button = button;
        Look(root, letter, SLOT_FONT, SLOT.X, animator, hop: 26).face = face;
        return root;
    }

    /// <summary>A key's or a slot's rounded face, which is also its button, and the animator of its "Bounce".</summary>
    private static (Image Face, Button Button, Animator Animator) Tile(GameObject root, Color fill, Color rim, float radius)
    {
        var face = root.AddComponent<Image>();
        face.color = fill;
        face.cornerRadius = radius;
        face.outlineColor = rim;
        face.outlineWidth = 5;
        var button = root.AddComponent<Button>();
        button.targetGraphic = face;
        // Switched off while the robot speaks, a key or a slot keeps its look: only its taps stop.
        button.disabledColor = Color.white;
        return (face, button, root.AddComponent<Animator>());
    }

    /// <summary>The one letter of a key, a slot or a carried copy, filling it (<paramref name="outset"/> beyond its edges) above a bottom margin.</summary>
    private static Text Letter(GameObject root, float size, float bottom, float outset = 0)
    {
        var letter = Ui.Label(root, "Letter", "", size, Ui.Ink, bold: true);
        letter.wrap = false;
        letter.rectTransform.Stretch(-outset, -outset, -outset, bottom);
        return letter;
    }

    private static LetterLook Look(GameObject root, Text letter, float size, float width, Animator? animator = null, float hop = 0)
    {
        var look = root.AddComponent<LetterLook>();
        look.animator = animator;
        look.text = letter;
        look.baseSize = size;
        look.referenceWidth = width;
        look.hop = hop;
        return look;
    }
}

/// <summary>
/// Keeps a key's or a slot's letter readable: the cursive drawn larger than print, the letter shrunk with a
/// narrowed slot, and a hop while the animation's "Bounce" is on. A slot's face turns white once filled.
/// </summary>
public sealed class LetterLook : Component
{
    public Animator? animator { get; set; }
    public Text text { get; set; } = null!;
    public Image? face { get; set; }
    public float baseSize { get; set; } = 64;
    public float referenceWidth { get; set; } = 100;
    public float hop { get; set; }
    /// <summary>A key or its carried copy, which shows one letter alone: short cursive letters are drawn larger.</summary>
    public bool oneLetter { get; set; }
    private float _t;

    public override void LateUpdate()
    {
        var width = rectTransform.rect.width;
        var fit = referenceWidth > 0 ? MathF.Min(1, width / referenceWidth) : 1;
        var cursive = text.font != Fonts.CURSIVE ? 1
            : WritingScreen.CURSIVE_SCALE * (oneLetter ? WritingScreen.CursiveKeyScale(text.text) : 1);
        text.fontSize = baseSize * fit * cursive;
        if (face != null) face.color = text.text.Length > 0 ? Color.white : WritingScreen.SlotFace;
        if (animator != null && animator.GetBool(KeyboardLetter.BOUNCE))
        {
            _t += Time.deltaTime;
            var jump = MathF.Abs(MathF.Sin(_t * MathF.PI * 2.5f));
            transform.localPosition = new Vector2(0, -hop * jump);
            var s = 1 + 0.08f * jump;
            transform.localScale = new Vector2(s, s);
        }
        else if (_t != 0)
        {
            _t = 0;
            transform.localPosition = Vector2.Zero;
            transform.localScale = Vector2.One;
        }
    }
}

/// <summary>
/// Places the keys in rows of <see cref="perRow"/> from the top left, one cell and one gap apart; children
/// marked <see cref="Trailing"/> (the mode button) follow the last key, on a new row when they do not fit.
/// </summary>
public sealed class KeyRows : Component
{
    /// <summary>A child placed after the keys, <see cref="cells"/> keys wide.</summary>
    public sealed class Trailing : Component
    {
        public int cells { get; set; } = 1;
    }

    public float cell { get; set; } = 92;
    public float gap { get; set; } = 8;
    public int perRow { get; set; } = 12;

    public override void LateUpdate() => SetLayout();

    public void SetLayout()
    {
        var i = 0;
        var children = gameObject.Children;
        for (var pass = 0; pass < 2; pass++)
            for (var c = 0; c < children.Count; c++)
            {
                var child = children[c];
                if (!child.activeSelf || child.rectTransform is not { } rt) continue;
                var trailing = child.GetComponent<Trailing>();
                if (trailing == null != (pass == 0)) continue;
                var width = trailing?.cells ?? 1;
                if (i % perRow + width > perRow) i += perRow - i % perRow;
                var position = new Vector2(i % perRow * (cell + gap), i / perRow * (cell + gap));
                rt.Place(Vector2.Zero, position, new Vector2(width * cell + (width - 1) * gap, cell), Vector2.Zero);
                i += width;
            }
    }
}
