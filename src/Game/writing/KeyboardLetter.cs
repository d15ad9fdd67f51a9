using System.Collections;
using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Game.Writing;

/// <summary>One key of the on-screen keyboard.</summary>
public sealed class KeyboardLetter : Component
{
    public const string BOUNCE = "Bounce";

    public KeyboardFont fontInfos { get; set; } = KeyboardFont.Default;
    public Text text { get; set; } = null!;
    public Drag drag { get; set; } = null!;
    public Animator animator { get; set; } = null!;
    public Button? button { get; set; }

    public event Action<KeyboardLetter>? OnLetterClic;

    public void Initialize(KeyboardLetterAsset asset, KeyboardMode mode)
    {
        UpdateMode(mode);
        // Set after the mode: the letter shows as authored until the keyboard applies its mode.
        text.color = asset.Color;
        text.text = asset.Letter;
        drag.OnDragBegin += OnDragBegin;
        button?.onClick.AddListener(OnClic);
    }

    public void UpdateMode(KeyboardMode mode)
    {
        text.font = fontInfos.GetFont(mode);
        text.text = Recase(text.text, mode);
    }

    /// <summary>Small letters for print small letters and for script, capitals otherwise.</summary>
    public static string Recase(string text, KeyboardMode mode) =>
        mode == KeyboardMode.UpperCase ? text.ToUpperInvariant() : text.ToLowerInvariant();

    public string GetText() => text.text;
    public string GetFont() => text.font;
    public Color GetColor() => text.color;

    public void OnClic() => OnLetterClic?.Invoke(this);

    public void OnDragBegin(GameObject copy)
    {
        var size = rectTransform.rect.size;
        copy.GetComponent<KeyboardDraggingLetter>()?.Initialize(GetFont(), GetText(), GetColor(), new Vector2(size.X, size.Y));
    }

    public Coroutine Bounce() => StartCoroutine(BounceRoutine());

    private IEnumerator BounceRoutine()
    {
        animator.SetBool(BOUNCE, true);
        yield return new WaitForSeconds(Keyboard.BOUNCE_SECONDS);
        StopBounce();
    }

    public void StopBounce() => animator.SetBool(BOUNCE, false);
}

/// <summary>The floating copy of a key that follows the finger during a drag.</summary>
public sealed class KeyboardDraggingLetter : Component
{
    public Text text { get; set; } = null!;

    public void Initialize(string font, string letter, Color colour, Vector2 size)
    {
        text.font = font;
        text.color = colour;
        text.text = letter;
        rectTransform.sizeDelta = size;
    }
}
