using System.Collections;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Sound;

namespace Pimbarello.Game.Writing;

/// <summary>
/// The writing widget shared by the dictation and the evaluation: the word's picture, one slot per letter
/// grouped by the word's parts, and the keyboard. It lays out, collects, reports and helps; it never judges
/// an answer and never speaks the dictation itself.
/// </summary>
public sealed class EncodingActivity : Component
{
    public enum HelpLevel { None = 0, FirstLevel = 1, SecondLevel = 2, ThirdLevel = 3 }

    /// <summary>A part sound given as this bare prefix has no sound of its own.</summary>
    public const string EMPTY_SOUND = "son_";
    public const string LETTER_PREFIX = "lettre_";

    public event Action<string>? OnSlotsFilled;
    public event Action? OnImageClic;

    public Keyboard keyboard { get; private set; } = null!;
    public FindWord findWord { get; private set; } = null!;
    public HelpLevel helpState { get; private set; }
    public string[] splitSounds { get; private set; } = Array.Empty<string>();

    private readonly ActivableDebug _debug = new("EncodingActivity") { Enabled = true };
    private bool _bound;

    /// <summary>Joins the keyboard and the row of slots; their events are listened to once.</summary>
    public void Bind(Keyboard k, FindWord f)
    {
        if (_bound) return;
        _bound = true;
        keyboard = k;
        findWord = f;
        keyboard.OnKeyboardLetterClic += OnKeyboardLetterClic;
        keyboard.OnKeyboardModeChange += findWord.OnKeyboardModeChange;
        findWord.OnSlotClic += OnSlotClic;
        findWord.OnWordComplete += OnWordComplete;
        findWord.OnCharacterDrop += () => _debug.Log("OnCharacterDrop");
        findWord.OnWordImageClic += () => OnImageClic?.Invoke();
    }

    public void Initialize(KeyboardLayout layout)
    {
        keyboard.CurrentLayout = layout;
        keyboard.InitializeKeyboardLayout(layout);
        keyboard.UpdateKeyboardMode(keyboard.keyboardMode);
    }

    public void SetWord(string[] parts, string[]? sounds, int[]? fixedChars)
    {
        var name = string.Concat(parts).ToLowerInvariant();
        var picture = AssetBundleManager.InstanceOrNull?.LoadAsset<Sprite>(name);
        splitSounds = (sounds ?? Array.Empty<string>()).Select(s => s == EMPTY_SOUND ? "" : s ?? "").ToArray();
        findWord.SetWord(picture, parts, fixedChars);
    }

    public HelpLevel HelpState
    {
        get => helpState;
        set
        {
            helpState = value;
            keyboard.HelpState = value;
            findWord.HelpState = value;
        }
    }

    public bool Interactable
    {
        get => keyboard.Interactable;
        set
        {
            keyboard.Interactable = value;
            findWord.Interactable = value;
        }
    }

    /// <summary>Right when the written word equals the expected one but for letter case; accents must match.</summary>
    public bool IsCorrect() =>
        string.Equals(ExpectedWord.ToLowerInvariant(), FilledWord.ToLowerInvariant(), StringComparison.Ordinal);

    public string ExpectedWord => findWord.ExpectedWord;
    public string FilledWord => findWord.FilledWord;
    public int[]? FixedChars => findWord.FixedChars;

    /// <summary>The word's own sound is named after the word.</summary>
    public string WordSound => ExpectedWord;

    public IEnumerator ShowAnswer()
    {
        yield return findWord.ShowAnswer();
    }

    private void OnWordComplete(string word)
    {
        _debug.Log("OnWordComplete " + word);
        OnSlotsFilled?.Invoke(word);
    }

    private void OnSlotClic(int part, string text)
    {
        _debug.Log("OnSlotClic part " + part + " " + text);
        if (keyboard.CurrentLayout != KeyboardLayout.Activity) return;
        var sound = part >= 0 && part < splitSounds.Length ? splitSounds[part] : "";
        switch (helpState)
        {
            case HelpLevel.ThirdLevel:
                Sounds.Instance.PlayDirective(null, sound);
                keyboard.BounceLetters(text);
                break;
            case HelpLevel.SecondLevel:
                Sounds.Instance.PlayDirective(null, sound);
                break;
        }
    }

    private void OnKeyboardLetterClic(string letter)
    {
        if (keyboard.CurrentLayout == KeyboardLayout.Activity && helpState != HelpLevel.None)
            Sounds.Instance.PlayDirective(null, LETTER_PREFIX + letter);
        _debug.Log("OnKeyboardLetterClic " + letter);
    }
}
