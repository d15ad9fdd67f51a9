/*
 * Builds one drop slot for each letter of a word given in parts and tracks which slots are filled.
 * SetWord throws away the old slots, makes and lays out new ones, then writes the fixed letters. A
 * drop goes through OnObjectDrop to FillLetter, and the word is reported when completionMask has
 * no false left. The slot lists and the mask share one index, the letter's position in
 * ExpectedWord. Whether the word is right is decided in EncodingActivity, which compares
 * FilledWord with ExpectedWord.
 */
using System.Collections;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Writing;

/// <summary>
/// The row of letter slots of the word being written, grouped by the word's parts, and the word's picture.
/// Letters arrive by drops from the keyboard; the row reports the word each time every slot holds a letter.
/// </summary>
public sealed class FindWord : Component
{
    /// <summary>The gap between two parts of the word, in canvas units before any shrinking.</summary>
    public const float PART_GAP = 20f;

    public Image? wordImage { get; set; }
    public CanvasGroup canvasGroup { get; set; } = null!;
    /// <summary>
    /// Must be set, like dropSlotParent, before SetWord; each instance needs a rectangle, a
    /// FindWordSlot and a DropSlot.
    /// </summary>
    public Template slotTemplate { get; set; } = null!;
    public float ShowAnswerCharacterDelay { get; set; } = 0.6f;
    public RectTransform dropSlotParent { get; set; } = null!;
    public Color defaultAutoFillColor { get; set; } = Ui.Ink;
    public string defaultAutoFillFont { get; set; } = Fonts.PRINT;

    /// <summary>
    /// Entry i of this list, of dropSlots and of findWordSlots belongs to the same slot, so the
    /// three are filled and cleared together.
    /// </summary>
    public List<RectTransform> dropSlotTR { get; } = new();
    public List<DropSlot> dropSlots { get; } = new();
    public List<FindWordSlot> findWordSlots { get; } = new();
    public KeyboardMode currentKeyboardMode { get; private set; } = KeyboardMode.UpperCase;
    /// <summary>
    /// Written only by a drop that leaves every slot filled, and emptied by SetWord; while letters
    /// are still missing from a new word it stays empty.
    /// </summary>
    public string FilledWord { get; private set; } = "";
    public string ExpectedWord { get; private set; } = "";
    public int[]? FixedChars { get; private set; }
    public string[] wordSplit { get; private set; } = Array.Empty<string>();
    public bool[] completionMask { get; private set; } = Array.Empty<bool>();

    /// <summary>The slot size the template gives, before any shrinking.</summary>
    public Vector2 SlotSize { get; private set; }

    public event Action<int, string>? OnSlotClic;
    public event Action? OnWordImageClic;
    public event Action<string>? OnWordComplete;
    public event Action? OnCharacterDrop;

    private readonly ActivableDebug _debug = new("FindWord") { Enabled = true };
    private EncodingActivity.HelpLevel _helpState;

    /// <summary>
    /// Each index in fixedChars must lie inside the joined word, because the letter is read from
    /// ExpectedWord before FillLetter checks the range.
    /// </summary>
    public void SetWord(Sprite? picture, string[] parts, int[]? fixedChars)
    {
        if (picture == null) _debug.LogWarning("null sprite");
        if (wordImage != null)
        {
            wordImage.sprite = picture;
            // No picture: the frame stays, empty, and the word can still be written.
            wordImage.color = picture == null ? Color.white.WithAlpha(0) : Color.white;
        }

        ClearCurrentSlots();
        wordSplit = parts;
        FilledWord = "";
        ExpectedWord = string.Concat(parts);
        _debug.Log("SetWord " + ExpectedWord + " with " + (fixedChars?.Length ?? 0) + " fixed letters");
        completionMask = new bool[ExpectedWord.Length];

        foreach (var part in parts)
            for (var k = 0; k < part.Length; k++)
            {
                var go = slotTemplate.Instantiate(dropSlotParent.gameObject);
                var slot = go.GetComponent<FindWordSlot>()!;
                var drop = go.GetComponent<DropSlot>()!;
                SlotSize = go.rectTransform!.sizeDelta;
                dropSlotTR.Add(go.rectTransform!);
                dropSlots.Add(drop);
                findWordSlots.Add(slot);
                drop.OnObjectDrop += OnObjectDrop;
                slot.OnSlotClic += OnFindWordSlotClic;
            }
        LayOutSlots();
        // New slots know nothing of the current help level, nor of the keyboard mode applied at
        // the end, so both are pushed to them here.
        UpdateSlotHelpImage();

        // FillLetter refuses the indexes listed in FixedChars, so the list is emptied while the
        // fixed letters are written and set afterwards, which locks them against drops.
        FixedChars = null;
        if (fixedChars != null)
            foreach (var i in fixedChars)
                FillLetter(ExpectedWord[i].ToString(), i, defaultAutoFillFont, defaultAutoFillColor, false);
        FixedChars = fixedChars;
        UpdateSlotMode();
    }

    /// <summary>Centres the slots on the row, a gap between parts; a row too wide shrinks width and gap alike.</summary>
    private void LayOutSlots()
    {
        if (findWordSlots.Count == 0) return;
        var width = SlotSize.X;
        var gap = PART_GAP;
        // Empty parts have no slots and must add no gap. With parts "ch" and "at" and slots 100
        // wide, the total is 4 * 100 + 20 = 420.
        var parts = wordSplit.Count(p => p.Length > 0);
        var total = width * findWordSlots.Count + gap * (parts - 1);
        var room = dropSlotParent.rect.width;
        if (total > room)
        {
            // In a room of 210 that total gives a scale of 0.5: width 50, gap 10, new total 210.
            // Only the width shrinks; the slot height stays as the template gives it.
            var scale = room / total;
            width *= scale;
            gap *= scale;
            total = width * findWordSlots.Count + gap * (parts - 1);
        }
        // x is the slot's centre measured from the row's left edge; taking off half the total
        // centres the row. In the same example the centres fall at -80, -30, 30 and 80.
        var x = width / 2;
        var index = 0;
        foreach (var part in wordSplit)
        {
            if (part.Length == 0) continue;
            for (var k = 0; k < part.Length; k++)
            {
                var rt = dropSlotTR[index++];
                rt.Place(new Vector2(0.5f, 0.5f), new Vector2(x - total / 2, 0), new Vector2(width, SlotSize.Y), new Vector2(0.5f, 0.5f));
                x += width;
                if (k == part.Length - 1) x += gap;
            }
        }
    }

    public void ClearCurrentSlots()
    {
        for (var i = 0; i < findWordSlots.Count; i++)
        {
            dropSlots[i].OnObjectDrop -= OnObjectDrop;
            findWordSlots[i].OnSlotClic -= OnFindWordSlotClic;
            var go = findWordSlots[i].gameObject;
            go.SetActive(false);
            GameObject.Destroy(go);
        }
        dropSlotTR.Clear();
        dropSlots.Clear();
        findWordSlots.Clear();
    }

    /// <summary>
    /// Ignores a fixed or out-of-range index without raising anything. A slot already filled is
    /// overwritten, so a letter can be replaced.
    /// </summary>
    public void FillLetter(string letter, int index, string font, Color colour, bool raiseEvent)
    {
        if (FixedChars != null && Array.IndexOf(FixedChars, index) >= 0) return;
        if (index < 0 || index >= findWordSlots.Count) return;
        completionMask[index] = true;
        findWordSlots[index].Fill(letter, font, colour);
        if (raiseEvent) OnCharacterDrop?.Invoke();
    }

    public void OnObjectDrop(DropSlot target, GameObject dragged)
    {
        var key = dragged.GetComponent<KeyboardLetter>();
        var index = dropSlots.IndexOf(target);
        if (key == null || index < 0) return;
        // OnCharacterDrop is raised inside this call, before FilledWord is updated and
        // OnWordComplete follows. Once the row is full, replacing a letter reports the word again.
        FillLetter(key.GetText(), index, key.GetFont(), key.GetColor(), true);
        if (Array.IndexOf(completionMask, false) >= 0) return;
        FilledWord = string.Concat(findWordSlots.Select(s => s.GetText()));
        OnWordComplete?.Invoke(FilledWord);
    }

    public void OnFindWordSlotClic(FindWordSlot slot)
    {
        var part = SlotIndexToWordSplitIndex(findWordSlots.IndexOf(slot));
        OnSlotClic?.Invoke(part, part < wordSplit.Length ? wordSplit[part] : "");
    }

    /// <summary>The part holding a slot: the first whose running length exceeds the slot index; 0 when none does.</summary>
    public int SlotIndexToWordSplitIndex(int slotIndex)
    {
        var sum = 0;
        for (var i = 0; i < wordSplit.Length; i++)
        {
            // With "ch" and "at" the running lengths are 2 and 4, so slot 1 gives part 0 and slot
            // 2 gives part 1.
            sum += wordSplit[i].Length;
            if (sum > slotIndex) return i;
        }
        return 0;
    }

    public void OnImageClic() => OnWordImageClic?.Invoke();

    public void OnKeyboardModeChange(KeyboardMode mode)
    {
        currentKeyboardMode = mode;
        UpdateSlotMode();
    }

    public void UpdateSlotMode()
    {
        foreach (var slot in findWordSlots) slot.UpdateMode(currentKeyboardMode);
    }

    public void UpdateSlotHelpImage()
    {
        // Only the second and third levels show the image; the level's number, 2 or 3, is passed
        // on to choose it.
        var shown = _helpState is EncodingActivity.HelpLevel.SecondLevel or EncodingActivity.HelpLevel.ThirdLevel;
        foreach (var slot in findWordSlots) slot.SetHelpImage((int)_helpState, shown);
    }

    public EncodingActivity.HelpLevel HelpState
    {
        get => _helpState;
        set
        {
            _helpState = value;
            UpdateSlotHelpImage();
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

    /// <summary>Writes the expected letters over the slots that differ, one after another, each with a bounce.</summary>
    public IEnumerator ShowAnswer()
    {
        _debug.Log("FindWord.ShowAnswer");
        for (var i = 0; i < ExpectedWord.Length && i < findWordSlots.Count; i++)
        {
            var expected = ExpectedWord[i].ToString();
            var slot = findWordSlots[i];
            // The comparison is exact, so a letter in another case is rewritten too. Slots that
            // already match are skipped without a wait: three wrong letters at 0.6 s take about
            // 1.8 s.
            if (string.Equals(expected, slot.GetText(), StringComparison.Ordinal)) continue;
            // Fills the slot directly rather than through FillLetter, so completionMask and
            // FilledWord keep what was dropped and no event is raised.
            slot.Fill(expected);
            // The bounce runs as its own coroutine beside the wait below, which holds back the
            // next letter for the same delay.
            StartCoroutine(slot.Bounce(ShowAnswerCharacterDelay));
            yield return new WaitForSeconds(ShowAnswerCharacterDelay);
        }
    }
}
