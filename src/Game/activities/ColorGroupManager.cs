/*
 * Turns the colour codes in values into a row of tinted buttons under panelColor. Set values
 * before calling Init, which replaces the old row, and call SetCallback after it, because Init
 * drops the listener. A tap then reaches the callback with the button and its colour.
 */
using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Game.Activities;

/// <summary>The row of colour buttons of exercise 3, one per colour code.</summary>
public sealed class ColorGroupManager : Component
{
    public const string COLOR_PICTURES = "Images/Colors/";

    public Template buttonTemplate { get; set; } = null!;
    public GameObject panelColor { get; set; } = null!;
    public Sprite? spriteColor { get; set; }
    public string[]? values { get; set; }

    private readonly List<ColorManager> _colors = new();
    private ColorPressEvent? _callback;

    public IReadOnlyList<ColorManager> Colors => _colors;

    /// <summary>The colour of a code; an unknown code gives blue.</summary>
    public static Color getColor(string? code) => code switch
    {
        "b" => new Color(0, 0, 1, 1),
        "g" => new Color(0, 1, 0, 1),
        "m" => new Color(1, 0, 1, 1),
        "y" => new Color(1, 0.92156863f, 0.015686275f, 1),
        "r" => new Color(1, 0, 0, 1),
        _ => new Color(0, 0, 1, 1),
    };

    public List<ColorManager> Init(Vector2 size)
    {
        Clear();
        _callback = null;
        if (panelColor.GetComponent<GridLayoutGroup>() is { } grid) grid.cellSize = size;
        if (values == null) return new List<ColorManager>();
        for (var i = 0; i < values.Length; i++)
        {
            // The code names the picture and also picks the tint: "g" loads Images/Colors/g and is
            // painted green.
            var picture = ActivityPictures.Load(COLOR_PICTURES + values[i]);
            var colour = buttonTemplate.Instantiate<ColorManager>(panelColor);
            // Stays off until ColorManager.Update sees the directive finished.
            colour.button.interactable = false;
            colour.image.sprite = picture;
            colour.rectTransform.sizeDelta = size;
            colour.image.color = getColor(values[i]);
            // Must follow the sprite assignment, since Init stores the current sprite as the look
            // that Reset restores.
            colour.Init(this, colour.image.color, spriteColor);
            colour.Id = i;
            // Reads the field at tap time, so a callback set later still serves these buttons.
            colour.button.onClick.AddListener(() => _callback?.Invoke(colour, colour.Content));
            _colors.Add(colour);
        }
        panelColor.GetComponent<GridLayoutGroup>()?.SetLayout();
        // A copy, so a later Clear does not empty the caller's list.
        return new List<ColorManager>(_colors);
    }

    public void SetCallback(ColorPressEvent callback) => _callback = callback;

    public void Clear()
    {
        foreach (var child in panelColor.Children.ToArray())
        {
            // Hidden first so the layout run later in Init skips the old buttons.
            child.SetActive(false);
            GameObject.Destroy(child);
        }
        _colors.Clear();
    }
}
