/*
 * Shows one letter of the word, reports taps through an event and hops on request. The text
 * component alone holds the letter, so filling, recasing and reading all work on that value.
 */
using System.Collections;
using Pimbarello.Engine;

namespace Pimbarello.Game.Writing;

/// <summary>One letter slot of the word being written.</summary>
public sealed class FindWordSlot : Component
{
    /// <summary>
    /// LetterLook polls this flag as KeyboardLetter.BOUNCE; if the two values differ, slots stop
    /// hopping.
    /// </summary>
    public const string BOUNCE = "Bounce";

    public KeyboardFont fontInfos { get; set; } = KeyboardFont.Default;
    public HelpImage? helpImage { get; set; }
    public Animator animator { get; set; } = null!;
    public Text text { get; set; } = null!;
    public Button? button { get; set; }

    public event Action<FindWordSlot>? OnSlotClic;

    public override void Start() => button?.onClick.AddListener(OnClic);

    public string GetText() => text.text;

    public void SetHelpImage(int level, bool enabled) => helpImage?.SetHelpLevel(level, enabled);

    public void Fill(string letter, string font, Color colour)
    {
        text.text = letter;
        text.font = font;
        text.color = colour;
    }

    public void Fill(string letter) => text.text = letter;

    /// <summary>
    /// Restyles the letter in place: with the default fonts, "A" in Script becomes a cursive "a",
    /// its colour kept.
    /// </summary>
    public void UpdateMode(KeyboardMode mode)
    {
        text.font = fontInfos.GetFont(mode);
        text.text = KeyboardLetter.Recase(text.text, mode);
    }

    public void OnClic() => OnSlotClic?.Invoke(this);

    /// <summary>
    /// Must run as a coroutine; stopped during the wait, it leaves the flag on.
    /// </summary>
    public IEnumerator Bounce(float duration)
    {
        animator.SetBool(BOUNCE, true);
        yield return new WaitForSeconds(duration);
        animator.SetBool(BOUNCE, false);
    }
}
