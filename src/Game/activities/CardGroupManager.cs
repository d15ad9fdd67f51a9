using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Activities;

/// <summary>
/// Lays the words of a question out as letter cards in a grid. In exercise 1 the two words get rows of the
/// same length (the shorter padded with empty spacers) so their letters line up one above the other.
/// </summary>
public sealed class CardGroupManager : Component
{
    public Template cardTemplate { get; set; } = null!;
    public Template spacerTemplate { get; set; } = null!;
    /// <summary>The container of the cards; the grid sits on it.</summary>
    public GameObject panelCards { get; set; } = null!;
    public GridLayoutGroup group { get; set; } = null!;

    public string[]? values { get; set; }
    /// <summary>The widest a row of cards may be drawn, in the panel's units; 0: the panel's own width.</summary>
    public float rowRoom { get; set; }
    public CardEnterEvent? callbackExo3 { get; set; }

    private readonly List<CardManager> _cards = new();
    /// <summary>The panel's size as the screen made it, before a long word widened its room.</summary>
    private Vector2? _room;
    private bool _multiSelect;
    private CardPressEvent? _callback;

    public IReadOnlyList<CardManager> Cards => _cards;

    /// <summary>Moves the grid; y grows upwards, as in the layout values the exercises use.</summary>
    public void SetGroupPosition(float x, float y) => group.transform.localPosition = new Vector2(x, -y);

    public List<CardManager> Init(Vector2 size, ExerciseId p_exercise, bool multiSelect)
    {
        _multiSelect = multiSelect;
        Clear();
        // Fresh cards answer nobody until the exercise says who listens.
        _callback = null;
        if (values == null || values.Length == 0) return new List<CardManager>(_cards);

        var laid = 0;
        for (var i = 0; i < values.Length; i++)
        {
            var wordText = values[i] ?? "";
            foreach (var letter in wordText.EnumerateRunes())
            {
                var card = cardTemplate.Instantiate<CardManager>(panelCards);
                card.Interactable = false;
                card.Init(this, letter.ToString(), multiSelect, p_exercise);
                card.Id = laid++;
                card.TmpValue = i;
                card.button.onClick.AddListener(card.Select);
                card.button.onClick.AddListener(() => _callback?.Invoke(card, card.Content));
                _cards.Add(card);
            }
            if (p_exercise != ExerciseId.Exercise1) continue;
            if (i + 1 < values.Length && Length(values[i + 1]) > Length(wordText))
                AddSpacers(Length(values[i + 1]) - Length(wordText));
            if (i == 1 && Length(values[0]) > Length(wordText))
                AddSpacers(Length(values[0]) - Length(wordText));
        }
        FitRow(values.Max(Length));
        group.SetLayout();
        return new List<CardManager>(_cards);
    }

    /// <summary>
    /// A word of more letters than a row holds is drawn smaller rather than cut onto a second row or run out of the
    /// panel over the robot: the grid lays the row out in a room widened to hold it, and the panel is scaled back
    /// to its place. Shorter words keep the cards' own size.
    /// </summary>
    private void FitRow(int letters)
    {
        if (panelCards.rectTransform is not { } rt) return;
        var room = _room ??= rt.sizeDelta;
        var width = rowRoom > 0 ? MathF.Min(rowRoom, room.X) : room.X;
        var row = letters * group.cellSize.X + (letters - 1) * group.spacing.X;
        var scale = row > width && row > 0 ? width / row : 1;
        rt.sizeDelta = room / scale;
        panelCards.transform.localScale = new Vector2(scale, scale);
    }

    private static int Length(string? word) => word == null ? 0 : word.EnumerateRunes().Count();

    private void AddSpacers(int count)
    {
        for (var k = 0; k < count; k++) spacerTemplate.Instantiate(panelCards);
    }

    public void SetCallback(CardPressEvent callback) => _callback = callback;

    public void SetCallbackExo3(CardManager c, bool authorized, int i) => callbackExo3?.Invoke(c, authorized, i);

    public void AddScriptExo3()
    {
        foreach (var card in _cards)
            if (card.GetComponent<OnEnterExer_3>() == null) card.AddComponent<OnEnterExer_3>();
    }

    public void Deactivate()
    {
        foreach (var card in _cards) card.available = false;
    }

    public void SelectCard(CardManager target)
    {
        if (_multiSelect) return;
        foreach (var card in _cards)
            if (card != target) card.Selected = false;
    }

    public void Clear()
    {
        foreach (var child in panelCards.Children.ToArray())
        {
            // Hidden at once so the grid lays out the new cards of this frame without the leaving ones.
            child.SetActive(false);
            GameObject.Destroy(child);
        }
        _cards.Clear();
    }
}
