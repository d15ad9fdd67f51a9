using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Game.App;

/// <summary>
/// The menu screens' building blocks, in the one look of the game: cream cards with a soft rim, big round
/// buttons (never under 88 px), text fields and sliders a grown-up can use beside the child.
/// </summary>
public static class MenuKit
{
    public const float FIELD_HEIGHT = 110;
    public const float BUTTON_HEIGHT = 120;

    public static Image Card(GameObject parent, string name, Vector2 size, Vector2? anchor = null, Vector2? position = null)
    {
        var card = Ui.Panel(parent, name, Ui.Cream, 48, raycast: true);
        card.outlineColor = Ui.BoardRim;
        card.outlineWidth = 8;
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        card.rectTransform.Place(a, position ?? Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        return card;
    }

    public static Text Title(GameObject parent, string text, float y, float width = 1400, float size = 76)
    {
        var title = Ui.Label(parent, "Title", text, size, Ui.Dusk, bold: true);
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(width, size * 1.5f), new Vector2(0.5f, 0));
        return title;
    }

    public static Text Line(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 44, Color? color = null)
    {
        var t = Ui.Label(parent, name, text, fontSize, color ?? Ui.Ink);
        t.rectTransform.Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        return t;
    }

    public static Button Action(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color? fill = null, float fontSize = 54)
    {
        var b = Ui.Button(parent, name, label, fill ?? Ui.Orange, Color.white, fontSize, Math.Min(size.Y / 2, 50));
        b.rectTransform.Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        return b;
    }

    /// <summary>A one-line text field with its placeholder; the field, its text and placeholder are children of the frame.</summary>
    public static InputField Field(GameObject parent, string name, string placeholder, InputContentType type, int limit, Vector2 anchor, Vector2 position, float width)
    {
        var frame = Ui.Panel(parent, name, Color.white, 28, raycast: true);
        frame.outlineColor = Ui.Steel;
        frame.outlineWidth = 6;
        frame.rectTransform.Place(anchor, position, new Vector2(width, FIELD_HEIGHT), new Vector2(0.5f, 0.5f));
        var text = Ui.Label(frame.gameObject, "Text", "", 50, Ui.Ink, TextAnchor.MiddleLeft);
        text.wrap = false;
        text.rectTransform.Stretch(34, 6, 34, 6);
        var hint = Ui.Label(frame.gameObject, "Placeholder", placeholder, 44, Ui.Khaki, TextAnchor.MiddleLeft);
        hint.wrap = false;
        hint.rectTransform.Stretch(34, 6, 34, 6);
        var field = frame.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = hint;
        field.background = frame;
        field.contentType = type;
        field.characterLimit = limit;
        field.normalOutline = Ui.Steel;
        field.focusedOutline = Ui.Violet;
        field.SetTextWithoutNotify("");
        return field;
    }

    /// <summary>A labelled slider: a rounded track, its fill, and a round handle big enough for a finger.</summary>
    public static Slider SliderRow(GameObject parent, string name, string label, float y, float min, float max)
    {
        var row = GameObject.CreateUI(name, parent);
        row.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(1300, 110), new Vector2(0.5f, 0));
        var caption = Ui.Label(row, "Label", label, 48, Ui.Ink, TextAnchor.MiddleLeft, bold: true);
        caption.rectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(380, 100), new Vector2(0, 0.5f));
        var track = Ui.Panel(row, "Track", Ui.Mist, 22, raycast: true);
        track.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(420, 0), new Vector2(840, 44), new Vector2(0, 0.5f));
        var fill = Ui.Panel(track.gameObject, "Fill", Ui.Leaf, 22);
        var handle = Ui.Panel(track.gameObject, "Handle", Color.white, 0);
        handle.ellipse = true;
        handle.outlineColor = Ui.DeepLeaf;
        handle.outlineWidth = 8;
        handle.rectTransform.sizeDelta = new Vector2(96, 96);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.SetValueWithoutNotify(min);
        return slider;
    }

    /// <summary>A dimmed layer over the whole screen that catches every press, so a popup stays the only thing usable.</summary>
    public static Image Dim(GameObject parent, string name)
    {
        var dim = Ui.Panel(parent, name, Ui.Ink.WithAlpha(0.55f), raycast: true);
        dim.rectTransform.Stretch();
        dim.gameObject.AddComponent<ModalScope>();
        return dim;
    }

    /// <summary>A popup that opens and closes on its animation parameter "Opened"; the window is its child "Window".</summary>
    public static (GameObject Holder, Animator Animator, GameObject Window) Popup(GameObject parent, string name, Vector2 size)
    {
        var holder = GameObject.CreateUI(name, parent);
        holder.rectTransform!.Stretch();
        var animator = holder.AddComponent<Animator>();
        var window = Dim(holder, "Window").gameObject;
        var card = Card(window, "Card", size);
        card.gameObject.AddComponent<PopIn>();
        holder.AddComponent<OpenedPopup>().window = window;
        window.SetActive(false);
        return (holder, animator, card.gameObject);
    }
}

/// <summary>Shows its window exactly while the animation parameter "Opened" is true.</summary>
public sealed class OpenedPopup : Component
{
    public const string OPENED = "Opened";
    public GameObject? window { get; set; }
    private Animator? _animator;
    private Action<string>? _onChange;

    public override void Awake()
    {
        _animator = GetComponent<Animator>();
        _onChange = p => { if (p == OPENED) Apply(); };
        if (_animator != null) _animator.ParameterChanged += _onChange;
    }

    public override void OnDestroy()
    {
        if (_animator != null && _onChange != null) _animator.ParameterChanged -= _onChange;
    }

    private void Apply()
    {
        var open = _animator?.GetBool(OPENED) == true;
        if (window != null && window.activeSelf != open) window.SetActive(open);
    }
}

/// <summary>A popup card grows in quickly when shown, the way a bubble pops.</summary>
public sealed class PopIn : Component
{
    private const float DURATION = 0.18f;
    private float _age;

    public override void OnEnable()
    {
        _age = 0;
        transform.localScale = new Vector2(0.85f, 0.85f);
    }

    public override void Update()
    {
        if (_age >= DURATION) return;
        _age += Time.deltaTime;
        var t = Math.Clamp(_age / DURATION, 0, 1);
        var s = 0.85f + 0.15f * (1 - (1 - t) * (1 - t));
        transform.localScale = new Vector2(s, s);
    }
}
