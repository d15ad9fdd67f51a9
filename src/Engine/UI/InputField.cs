using System.Globalization;
using System.Text;

namespace Pimbarello.Engine;

public enum InputContentType { Standard, Name, Email, Password, IntegerNumber }

/// <summary>
/// A one-line text field: a press focuses it, typed text (accents, pastes) goes in at the caret, Backspace and
/// Delete remove a letter, the arrows, Home and End move the caret, Enter submits. The shown text lives in a
/// child <see cref="Text"/>; a password shows dots; a placeholder shows while the field is empty.
/// </summary>
public sealed class InputField : Component, IPointerClickHandler, IKeyboardFocusable
{
    public const char PASSWORD_DOT = '•';
    public const char CARET = '|';

    private string _text = "";
    private int _caret;
    private bool _focused;

    public Text? textComponent { get; set; }
    public Text? placeholder { get; set; }
    public Image? background { get; set; }
    public InputContentType contentType { get; set; }
    /// <summary>Most letters the field takes; 0 is no limit.</summary>
    public int characterLimit { get; set; }
    public bool interactable { get; set; } = true;
    public Color normalOutline { get; set; } = Color.grey;
    public Color focusedOutline { get; set; } = Color.black;

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onSubmit { get; } = new();

    public string text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Sets the text without telling the listeners (a screen filling its own field).</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    public int caretPosition => _caret;
    public bool isFocused => _focused && KeyboardFocus.Of(Runtime).Focused == this;

    public bool CanFocus => interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(gameObject);

    public void ActivateInputField() { if (CanFocus) KeyboardFocus.Of(Runtime).Focus(this); }
    public void DeactivateInputField() { if (isFocused) KeyboardFocus.Of(Runtime).Focus(null); }

    public void OnPointerClick(PointerEventData e) => ActivateInputField();

    public void OnFocusChanged(bool focused)
    {
        _focused = focused;
        if (focused) _caret = _text.Length;
        Refresh();
    }

    public void OnText(string typed)
    {
        var sb = new StringBuilder();
        foreach (var rune in typed.EnumerateRunes())
        {
            var s = rune.ToString();
            if (Accepts(rune)) sb.Append(s);
        }
        if (sb.Length == 0) return;
        var insert = sb.ToString();
        if (characterLimit > 0)
        {
            var room = characterLimit - _text.Length;
            if (room <= 0) return;
            if (insert.Length > room) insert = TrimToLength(insert, room);
        }
        var next = _text.Insert(_caret, insert);
        _caret += insert.Length;
        SetText(next, notify: true, keepCaret: true);
    }

    public bool OnKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace:
                if (_caret > 0)
                {
                    var from = PreviousBoundary(_caret);
                    var next = _text.Remove(from, _caret - from);
                    _caret = from;
                    SetText(next, notify: true, keepCaret: true);
                }
                return true;
            case Key.Delete:
                if (_caret < _text.Length)
                {
                    var to = NextBoundary(_caret);
                    SetText(_text.Remove(_caret, to - _caret), notify: true, keepCaret: true);
                }
                return true;
            case Key.Left: _caret = PreviousBoundary(_caret); Refresh(); return true;
            case Key.Right: _caret = NextBoundary(_caret); Refresh(); return true;
            case Key.Home: _caret = 0; Refresh(); return true;
            case Key.End: _caret = _text.Length; Refresh(); return true;
            case Key.Enter: onSubmit.Invoke(_text); return true;
            case Key.Escape: DeactivateInputField(); return false;
            default: return false;
        }
    }

    private bool Accepts(Rune rune)
    {
        if (Rune.IsControl(rune)) return false;
        return contentType switch
        {
            InputContentType.IntegerNumber => rune.Value is >= '0' and <= '9',
            // An address or a password never holds spaces or line breaks; a pasted one often ends with one.
            InputContentType.Email or InputContentType.Password => !Rune.IsWhiteSpace(rune),
            InputContentType.Name => Rune.IsLetter(rune) || rune.Value is ' ' or '-' or '\'' or '’',
            _ => true,
        };
    }

    private static string TrimToLength(string s, int length)
    {
        // Never cut a letter and its accent, nor a surrogate pair, in two.
        var end = 0;
        while (end < s.Length)
        {
            var next = end + StringInfo.GetNextTextElementLength(s, end);
            if (next > length) break;
            end = next;
        }
        return s[..end];
    }

    private int PreviousBoundary(int at)
    {
        if (at <= 0) return 0;
        var last = 0;
        var i = 0;
        while (i < at)
        {
            last = i;
            i += StringInfo.GetNextTextElementLength(_text, i);
        }
        return last;
    }

    private int NextBoundary(int at) => at >= _text.Length ? _text.Length : at + StringInfo.GetNextTextElementLength(_text, at);

    private void SetText(string value, bool notify, bool keepCaret = false)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = TrimToLength(value, characterLimit);
        var changed = value != _text;
        _text = value;
        _caret = keepCaret ? Math.Clamp(_caret, 0, _text.Length) : _text.Length;
        Refresh();
        if (changed && notify) onValueChanged.Invoke(_text);
    }

    public override void Awake() => Refresh();
    public override void OnDisable() => DeactivateInputField();

    /// <summary>What the field shows now: the text (dots for a password) with the caret while focused.</summary>
    public string DisplayedText
    {
        get
        {
            var shown = contentType == InputContentType.Password ? new string(PASSWORD_DOT, new StringInfo(_text).LengthInTextElements) : _text;
            if (!isFocused) return shown;
            var caretAt = contentType == InputContentType.Password ? new StringInfo(_text[.._caret]).LengthInTextElements : _caret;
            return shown.Insert(caretAt, CARET.ToString());
        }
    }

    /// <summary>Seconds the caret stays shown, then hidden, while it waits at the end of the text.</summary>
    public const float BLINK = 0.53f;

    private string _withCaret = "";
    private string _withoutCaret = "";
    private float _blinkClock;

    /// <summary>Whether the caret is drawn now (it blinks only at the end of the text, where nothing moves with it).</summary>
    public bool caretShown => isFocused && (textComponent == null || ReferenceEquals(textComponent.text, _withCaret));

    private void Refresh()
    {
        _blinkClock = 0;
        if (textComponent != null)
        {
            _withCaret = DisplayedText;
            _withoutCaret = isFocused && _caret == _text.Length ? (contentType == InputContentType.Password
                ? new string(PASSWORD_DOT, new StringInfo(_text).LengthInTextElements) : _text) : _withCaret;
            textComponent.text = _withCaret;
        }
        if (placeholder != null) placeholder.gameObject.SetActive(_text.Length == 0 && !isFocused);
        if (background != null) background.outlineColor = isFocused ? focusedOutline : normalOutline;
    }

    public override void LateUpdate()
    {
        // The focus can move away without this field hearing of it (the field was hidden, another took it).
        if (_focused && KeyboardFocus.Of(Runtime).Focused != this) { _focused = false; Refresh(); return; }
        if (!_focused || textComponent == null || ReferenceEquals(_withCaret, _withoutCaret)) return;
        // Both faces are made once per change of the text, so blinking allocates nothing.
        _blinkClock += Time.deltaTime;
        var on = (int)(_blinkClock / BLINK) % 2 == 0;
        var wanted = on ? _withCaret : _withoutCaret;
        if (!ReferenceEquals(textComponent.text, wanted)) textComponent.text = wanted;
    }
}
