using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Screens;

/// <summary>
/// A sheet of the school cursive's letters, one per cell, at one size: what the keyboard's keys and the
/// writing slots show in script mode. `--scene cursive-check` opens it at the slots' size for a person to
/// look at; `--check-cursive` renders it at every size and checks no stroke is broken.
/// </summary>
public static class CursiveCheckScene
{
    public const string NAME = "cursive-check";

    /// <summary>The em sizes checked, in canvas units at 1920 × 1080: a keyboard key, a writing slot, a large letter.</summary>
    public static readonly float[] Sizes = { 48, 110, 220 };

    /// <summary>Every letter a French word may hold, small and capital, with the composed œ and Œ.</summary>
    public const string LETTERS = "abcdefghijklmnopqrstuvwxyzàâäçéèêëîïôöùûüÿœ" + "ABCDEFGHIJKLMNOPQRSTUVWXYZÀÂÇÉÈÊËÎÏÔÙÛŒ";

    public static readonly Color Ink = Color.Hex("2B2D42");

    public static void Register(Runtime runtime)
    {
        if (!runtime.Scenes.IsRegistered(NAME)) runtime.Scenes.Register(NAME, () => Build(Sizes[1]));
    }

    /// <summary>A cell per letter, roomy enough that a letter's strokes never reach its neighbour's cell.</summary>
    public static Vector2 CellSize(float em) => new(em * 1.9f, em * 2.6f);

    /// <summary>Columns of the sheet at this size, and its size in canvas units.</summary>
    public static (int Columns, Vector2 Size) Sheet(float em, float width = 1920)
    {
        var cell = CellSize(em);
        var columns = Math.Max(1, (int)(width / cell.X));
        var rows = (LETTERS.Length + columns - 1) / columns;
        return (columns, new Vector2(columns * cell.X, rows * cell.Y));
    }

    /// <summary>Where letter <paramref name="index"/> sits, in canvas units from the sheet's top left.</summary>
    public static Rect Cell(float em, int index, int columns)
    {
        var cell = CellSize(em);
        return new Rect(index % columns * cell.X, index / columns * cell.Y, cell.X, cell.Y);
    }

    public static void Build(float em) => Build(em, 1920);

    public static void Build(float em, float width)
    {
        var root = GameObject.CreateUI("CursiveCheck", null);
        root.AddComponent<Canvas>();
        var paper = GameObject.CreateUI("Paper", root).AddComponent<Image>();
        paper.color = Color.white;
        paper.rectTransform.Stretch();
        var (columns, _) = Sheet(em, width);
        for (var i = 0; i < LETTERS.Length; i++)
        {
            var r = Cell(em, i, columns);
            var t = GameObject.CreateUI("Letter" + i, root).AddComponent<Text>();
            t.text = LETTERS[i].ToString();
            t.font = Fonts.CURSIVE;
            t.fontSize = em;
            t.color = Ink;
            t.wrap = false;
            t.alignment = TextAnchor.MiddleCenter;
            t.rectTransform.Place(Vector2.Zero, new Vector2(r.x, r.y), new Vector2(r.width, r.height), Vector2.Zero);
        }
    }
}
