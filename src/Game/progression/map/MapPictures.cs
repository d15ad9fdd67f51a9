using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Progression;

/// <summary>The map's own drawings, in the menus' flat style: level discs, the marker ring, arrows, locks, programmes.</summary>
public static class MapPictures
{
    private static readonly PaintedSprites<string> _made = new(name => name, StringComparer.Ordinal);

    private static Sprite Make(string name, Func<Painter> draw) => _made.Get(name, draw);

    /// <summary>A playable level: a warm disc with a light rim.</summary>
    public static Sprite OpenLevel() => Make("map_level_open", () =>
    {
        var p = new Painter(160, 160);
        p.Circle(new Vector2(80, 84), 76, Ui.OrangeRim);
        p.Circle(new Vector2(80, 78), 72, Ui.Orange);
        p.Circle(new Vector2(80, 74), 58, Ui.Amber);
        return p;
    });

    /// <summary>A level not open yet: a grey disc with a small padlock.</summary>
    public static Sprite ClosedLevel() => Make("map_level_closed", () =>
    {
        var p = new Painter(160, 160);
        var grey = Color.Hex("A9A3C4");
        p.Circle(new Vector2(80, 84), 76, Color.Hex("7F7A99"));
        p.Circle(new Vector2(80, 78), 72, grey);
        p.Circle(new Vector2(80, 74), 58, Color.Hex("D7D3E8"));
        p.Arc(new Vector2(80, 66), 18, 180, 360, 9, Ui.Dusk);
        p.Segment(new Vector2(62, 66), new Vector2(62, 72), 9, Ui.Dusk);
        p.Segment(new Vector2(98, 66), new Vector2(98, 72), 9, Ui.Dusk);
        p.RoundRect(new Vector2(54, 70), new Vector2(106, 108), 8, Ui.Dusk);
        p.Circle(new Vector2(80, 86), 6, Color.Hex("D7D3E8"));
        return p;
    });

    /// <summary>The marker: a bright ring around the chosen level.</summary>
    public static Sprite Marker() => Make("map_marker", () =>
    {
        var p = new Painter(220, 220);
        p.Ring(new Vector2(110, 110), 98, 16, Ui.Sun);
        p.Ring(new Vector2(110, 110), 98, 6, Color.white);
        return p;
    });

    /// <summary>An arrow head pointing right (left when <paramref name="left"/>).</summary>
    public static Sprite Arrow(bool left) => Make(left ? "map_arrow_left" : "map_arrow_right", () =>
    {
        var p = new Painter(128, 128);
        float a = left ? 80 : 48, b = left ? 44 : 84;
        p.Segment(new Vector2(a, 30), new Vector2(b, 64), 20, Color.white);
        p.Segment(new Vector2(b, 64), new Vector2(a, 98), 20, Color.white);
        return p;
    });

    /// <summary>The arrow pointing down: more below.</summary>
    public static Sprite ArrowDown() => Make("map_arrow_down", () =>
    {
        var p = new Painter(128, 128);
        p.Segment(new Vector2(30, 48), new Vector2(64, 84), 20, Color.white);
        p.Segment(new Vector2(64, 84), new Vector2(98, 48), 20, Color.white);
        return p;
    });

    /// <summary>The open lock: the shackle lifted and swung aside.</summary>
    public static Sprite OpenPadlock() => Make("map_padlock_open", () =>
    {
        var p = new Painter(128, 128);
        p.Circle(new Vector2(64, 64), 62, Ui.DeepLeaf);
        p.Arc(new Vector2(86, 46), 20, 180, 360, 11, Ui.Sun);
        p.Segment(new Vector2(106, 46), new Vector2(106, 56), 11, Ui.Sun);
        p.RoundRect(new Vector2(30, 62), new Vector2(98, 108), 10, Ui.Sun);
        p.Circle(new Vector2(64, 82), 8, Ui.DeepLeaf);
        p.Segment(new Vector2(64, 84), new Vector2(64, 98), 6, Ui.DeepLeaf);
        return p;
    });

    /// <summary>A programme: four dots for the four exercises, the chosen one lit; programme 4 lights them all.</summary>
    public static Sprite Programme(int programme) => Make("map_programme_" + programme, () =>
    {
        var p = new Painter(256, 72);
        for (var i = 0; i < 4; i++)
        {
            var lit = programme == 4 || programme == i;
            var c = new Vector2(36 + i * 61, 36);
            p.Circle(c, 28, lit ? Ui.Gold : Ui.Steel);
            p.Circle(c, 21, lit ? Ui.Sun : Ui.Mist);
        }
        return p;
    });
}
