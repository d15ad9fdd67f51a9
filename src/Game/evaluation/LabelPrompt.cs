using Pimbarello.Engine;

namespace Pimbarello.Game.Evaluation;

/// <summary>A label that types itself: one more character every <see cref="delay"/> seconds, ending on the whole text.</summary>
public sealed class LabelPrompt : Component
{
    public float delay { get; set; } = 0.2f;

    private Text? _label;
    private string _full = "";
    private int _shown;
    private float _elapsed;
    private bool _given;

    public bool IsTyping => _label != null && _shown < _full.Length;

    public override void Start()
    {
        _label ??= GetComponent<Text>();
        // A text given before the first frame is already being typed.
        if (_label != null && !_given) Type(_label.text);
    }

    /// <summary>Types <paramref name="text"/> from its first character.</summary>
    public void Type(string text)
    {
        _label ??= GetComponent<Text>();
        _given = true;
        _full = text;
        _shown = 0;
        _elapsed = 0;
        if (_label != null) _label.text = "";
    }

    /// <summary>Shows <paramref name="text"/> whole at once.</summary>
    public void Show(string text)
    {
        _label ??= GetComponent<Text>();
        _given = true;
        _full = text;
        _shown = text.Length;
        if (_label != null) _label.text = text;
    }

    public override void Update()
    {
        if (!IsTyping) return;
        _elapsed += Time.deltaTime;
        var before = _shown;
        while (_elapsed >= delay && _shown < _full.Length)
        {
            _elapsed -= delay;
            _shown++;
            // A surrogate pair is one character to a reader.
            if (_shown < _full.Length && char.IsLowSurrogate(_full[_shown])) _shown++;
        }
        if (_shown != before) _label!.text = _full[.._shown];
    }
}
