using Pimbarello.Engine;

namespace Pimbarello.Game.Writing;

/// <summary>
/// The on-screen keyboard of the writing activity. Its keys come from a layout; each shows one letter in
/// the current mode. A tap only reports the letter: letters reach the word by dragging a floating copy of a
/// key onto a slot. It can make keys bounce to show which letters to use, and shows the help level's picture.
/// </summary>
public sealed class Keyboard : Component
{
    public const float BOUNCE_SECONDS = 2f;

    public event Action<string>? OnKeyboardLetterClic;
    public event Action<KeyboardMode>? OnKeyboardModeChange;

    public KeyboardLayout CurrentLayout { get; set; }

    public CanvasGroup canvasGroup { get; set; } = null!;
    public KeyboardLayoutCollection KeyboardLayouts { get; set; } = KeyboardLayoutCollection.Shipped;

    /// <summary>The mode a new keyboard starts in (the current mode takes it when set).</summary>
    public KeyboardMode defaultKeyboardMode
    {
        get => _defaultMode;
        set { _defaultMode = value; keyboardMode = value; }
    }

    public Text[] keyboardModeTexts { get; set; } = Array.Empty<Text>();
    public Color keyboardModeSelectedColor { get; set; } = Color.white;
    public Color keyboardModeUnselectedColor { get; set; } = WritingScreen.ModeUnselected;
    public Template keyTemplate { get; set; } = null!;
    public GameObject keyParent { get; set; } = null!;
    public HelpImage? helpImage { get; set; }
    public Button? modeButton { get; set; }

    public KeyboardMode keyboardMode { get; private set; }
    public List<KeyboardLetter> letters { get; private set; } = new();
    public List<Coroutine> bouncingLetters { get; } = new();

    private KeyboardMode _defaultMode;
    private EncodingActivity.HelpLevel _helpState;

    public override void Start() => modeButton?.onClick.AddListener(OnKeyboardModeButtonClic);

    public void Initialize(KeyboardLayout layout)
    {
        CurrentLayout = layout;
        InitializeKeyboardLayout(layout);
        UpdateKeyboardMode(keyboardMode);
    }

    public void InitializeKeyboardLayout(KeyboardLayout layout)
    {
        letters = new List<KeyboardLetter>();
        foreach (var asset in KeyboardLayouts.GetLayout(layout).Letters)
        {
            var key = keyTemplate.Instantiate<KeyboardLetter>(keyParent);
            key.Initialize(asset, keyboardMode);
            key.OnLetterClic += OnLetterClic;
            letters.Add(key);
        }
        // The rows are laid out again in every late update, but not in the frame they are made: their first picture
        // would show the keys and the mode button at a template's size, the letters spilling out of them.
        keyParent.GetComponent<KeyRows>()?.SetLayout();
    }

    public void UpdateKeyboardMode(KeyboardMode mode)
    {
        keyboardMode = mode;
        for (var i = 0; i < keyboardModeTexts.Length; i++)
        {
            var selected = i == (int)mode;
            keyboardModeTexts[i].color = selected ? keyboardModeSelectedColor : keyboardModeUnselectedColor;
            keyboardModeTexts[i].bold = selected;
        }
        foreach (var key in letters) key.UpdateMode(mode);
        OnKeyboardModeChange?.Invoke(mode);
    }

    public void OnKeyboardModeButtonClic() => UpdateKeyboardMode(keyboardMode.Next());

    public void OnLetterClic(KeyboardLetter key) => OnKeyboardLetterClic?.Invoke(key.GetText());

    /// <summary>Bounces, for each character, the first key showing it (any case); earlier bounces stop first.</summary>
    public void BounceLetters(string text)
    {
        foreach (var routine in bouncingLetters) routine.Stop();
        bouncingLetters.Clear();
        foreach (var key in letters) key.StopBounce();
        foreach (var c in text)
        {
            var wanted = c.ToString();
            foreach (var key in letters)
            {
                if (!string.Equals(key.GetText(), wanted, StringComparison.InvariantCultureIgnoreCase)) continue;
                bouncingLetters.Add(key.Bounce());
                break;
            }
        }
    }

    public bool Interactable
    {
        get => canvasGroup.interactable;
        set
        {
            canvasGroup.interactable = value;
            canvasGroup.blocksRaycasts = value;
        }
    }

    public EncodingActivity.HelpLevel HelpState
    {
        get => _helpState;
        set
        {
            _helpState = value;
            helpImage?.SetHelpLevel((int)value, value != EncodingActivity.HelpLevel.None);
        }
    }
}
