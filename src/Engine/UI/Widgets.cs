using System.Numerics;

namespace Pimbarello.Engine;

/// <summary>
/// The root of a UI tree. Its rectangle is the reference size (1920 × 1080) widened on one side to the
/// window's aspect, so anchored layouts fill phones and 4:3 tablets alike.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);
    public int sortingOrder { get; set; }

    /// <summary>Canvas size for a window; set by the host every frame.</summary>
    public Vector2 Size { get; private set; } = ReferenceResolution;

    public override void Awake() => ApplySize(Size);

    public void ApplySize(Vector2 canvasSize)
    {
        Size = canvasSize;
        if (gameObject.rectTransform is { } rt) rt.RootRect = new Rect(0, 0, canvasSize.X, canvasSize.Y);
    }

    /// <summary>Scale from canvas units to window pixels, and the canvas size that fills the window.</summary>
    public static (float Scale, Vector2 CanvasSize) Fit(float windowWidth, float windowHeight)
    {
        var scale = MathF.Min(windowWidth / ReferenceResolution.X, windowHeight / ReferenceResolution.Y);
        if (scale <= 0) scale = 1;
        return (scale, new Vector2(windowWidth / scale, windowHeight / scale));
    }
}

/// <summary>Fades, locks or lets clicks through a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }

    public static float EffectiveAlpha(GameObject go)
    {
        var a = 1f;
        for (var g = go; g != null; g = g.Parent)
        {
            var group = g.GetComponent<CanvasGroup>();
            if (group is { enabled: true }) { a *= group.alpha; if (group.ignoreParentGroups) break; }
        }
        return a;
    }

    public static bool AllowsInteraction(GameObject go)
    {
        for (var g = go; g != null; g = g.Parent)
        {
            var group = g.GetComponent<CanvasGroup>();
            if (group is { enabled: true }) { if (!group.interactable) return false; if (group.ignoreParentGroups) break; }
        }
        return true;
    }

    public static bool AllowsRaycasts(GameObject go)
    {
        for (var g = go; g != null; g = g.Parent)
        {
            var group = g.GetComponent<CanvasGroup>();
            if (group is { enabled: true }) { if (!group.blocksRaycasts) return false; if (group.ignoreParentGroups) break; }
        }
        return true;
    }
}

/// <summary>Anything drawn in a canvas: a colour and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;

    /// <summary>Tint set by a selectable (a button's normal, pressed or disabled colour).</summary>
    public Color tint { get; set; } = Color.white;

    /// <summary>
    /// How far the colour is blended towards a pale grey of its own lightness (0 = its own colour, 1 = all grey),
    /// set by a disabled button. A tint cannot grey a colour, only darken it or fade it: a faded button showed
    /// what lay behind it.
    /// </summary>
    public float greyed { get; set; }

    public Color DrawColor => Greyed(color * tint, greyed) * new Color(1, 1, 1, CanvasGroup.EffectiveAlpha(gameObject));

    /// <summary>The colour blended by <paramref name="amount"/> towards a grey as light as it (white gives a pale grey), its alpha kept.</summary>
    public static Color Greyed(Color c, float amount)
    {
        if (amount <= 0) return c;
        var t = MathF.Min(amount, 1);
        var grey = 0.62f + 0.3f * (0.299f * c.r + 0.587f * c.g + 0.114f * c.b);
        return new Color(c.r + (grey - c.r) * t, c.g + (grey - c.g) * t, c.b + (grey - c.b) * t, c.a);
    }
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>A picture, or a flat rounded panel when it has no sprite.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public float cornerRadius { get; set; }
    public bool preserveAspect { get; set; } = true;
    public ImageType type { get; set; }
    public FillMethod fillMethod { get; set; }
    /// <summary>For filled images: the fraction shown, from the bottom (vertical) or the left (horizontal).</summary>
    public float fillAmount { get; set; } = 1f;
    public Color? outlineColor { get; set; }
    public float outlineWidth { get; set; }
    /// <summary>Draws an ellipse instead of a rectangle (faces, dots, bubbles).</summary>
    public bool ellipse { get; set; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public static class Fonts
{
    /// <summary>The print font children learn to read with.</summary>
    public const string PRINT = "print";
    /// <summary>The French school cursive.</summary>
    public const string CURSIVE = "cursive";
}

public sealed class Text : Graphic
{
    public Text() => raycastTarget = false;
    public string text { get; set; } = "";
    public float fontSize { get; set; } = 48;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool bold { get; set; }
    public string font { get; set; } = Fonts.PRINT;
    public bool wrap { get; set; } = true;
    /// <summary>
    /// A text that would run past its box (a lone line too wide, a word wider than the line, more lines than the
    /// box is high) is drawn smaller instead, so a code, an address or a child's long name stays whole and readable
    /// rather than spilling over its neighbours.
    /// </summary>
    public bool shrinkToFit { get; set; }
    public Color? outlineColor { get; set; }
    /// <summary>Extra space after each letter, in ems of the font size.</summary>
    public float letterSpacing { get; set; }

    /// <summary>Kept by the host that draws the text (its laid-out lines), so a text is laid out only when it changes.</summary>
    public object? HostCache { get; set; }
}

/// <summary>A list of listeners, invoked in the order they were added.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke() { foreach (var l in _listeners.ToArray()) l(); }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T value) { foreach (var l in _listeners.ToArray()) l(value); }
}

/// <summary>
/// A clickable control. It tints its target graphic with the normal, pressed or disabled colour and only
/// fires when it and every enclosing canvas group allow interaction.
/// </summary>
public class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IKeyboardFocusable
{
    private bool _pressed;
    private bool _keyboardFocus;
    public UIEvent onClick { get; } = new();
    public bool interactable { get; set; } = true;
    public Graphic? targetGraphic { get; set; }
    public Color normalColor { get; set; } = Color.white;
    public Color pressedColor { get; set; } = new(0.85f, 0.85f, 0.85f);
    /// <summary>
    /// Tint while the button cannot be pressed. Left alone, a disabled button is drawn greyed (see
    /// <see cref="disabledGrey"/>) and stays opaque; a colour given here is the whole disabled look (a key that
    /// keeps its face while the robot speaks gives white), so giving one turns the greying off.
    /// </summary>
    public Color disabledColor
    {
        get => _disabledColor;
        set { _disabledColor = value; disabledGrey = 0; }
    }
    private Color _disabledColor = Color.white;

    /// <summary>How far a disabled button's graphic is blended towards grey (<see cref="Graphic.greyed"/>).</summary>
    public float disabledGrey { get; set; } = 0.85f;
    /// <summary>Tint while the keyboard focus is on the button (Tab reached it; Enter presses it).</summary>
    public Color focusedColor { get; set; } = new(1f, 0.93f, 0.75f);
    public bool HasKeyboardFocus => _keyboardFocus && KeyboardFocus.Of(Runtime).Focused == this;

    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(gameObject);
    public bool IsPressed => _pressed;

    public override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    /// <summary>Rim drawn around the button while it holds the keyboard focus, so Tab shows where it is.</summary>
    public Color focusRim { get; set; } = new(0.17f, 0.18f, 0.26f);
    private (Color? Color, float Width)? _rimBeforeFocus;

    public override void LateUpdate()
    {
        if (targetGraphic == null) return;
        var focused = HasKeyboardFocus;
        var disabled = !IsInteractable();
        targetGraphic.tint = disabled ? disabledColor : _pressed ? pressedColor : focused ? focusedColor : normalColor;
        targetGraphic.greyed = disabled ? disabledGrey : 0;
        if (targetGraphic is not Image image) return;
        if (focused && _rimBeforeFocus == null)
        {
            _rimBeforeFocus = (image.outlineColor, image.outlineWidth);
            image.outlineColor = focusRim;
            image.outlineWidth = MathF.Max(10, image.outlineWidth * 1.6f);
        }
        else if (!focused && _rimBeforeFocus is { } before)
        {
            (image.outlineColor, image.outlineWidth) = before;
            _rimBeforeFocus = null;
        }
    }

    public bool CanFocus => IsInteractable();

    public bool OnKey(Key key)
    {
        if (key != Key.Enter) return false;
        if (IsInteractable()) onClick.Invoke();
        return true;
    }

    public void OnText(string text) { }
    public void OnFocusChanged(bool focused) => _keyboardFocus = focused;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    public void OnPointerDown(PointerEventData e) => _pressed = IsInteractable();
    public void OnPointerUp(PointerEventData e) => _pressed = false;
    public void OnPointerExit(PointerEventData e) => _pressed = false;
}
