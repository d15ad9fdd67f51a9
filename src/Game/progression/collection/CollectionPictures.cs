using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Progression;

/// <summary>
/// The collection's own drawings, in the menus' flat style: the signs of the two pages (a fan of cards, a
/// treasure chest), and the backs of the big card's exercise buttons, bright gold once the exercise's star is
/// won. Each is painted once and kept.
/// </summary>
public static class CollectionPictures
{
    public const string CARDS = "collection_cards";
    public const string OBJECTS = "collection_objects";
    public const string EXERCISE_WIN = "collection_exercise_win";
    public const string EXERCISE_LOSE = "collection_exercise_lose";
    public const string ALL_WIN = "collection_all_win";
    public const string ALL_LOSE = "collection_all_lose";
    public const string CLOSE = "collection_close";

    private static readonly PaintedSprites<string> _made = new(name => name, StringComparer.Ordinal);

    public static Sprite Load(string name) => _made.Get(name, Paint);

    private static Painter Paint(string name) => name switch
    {
        CARDS => Cards(),
        OBJECTS => Chest(),
        EXERCISE_WIN => Disc(Ui.Gold, Ui.Sun, won: true),
        EXERCISE_LOSE => Disc(Ui.VioletRim, Ui.Violet, won: false),
        ALL_WIN => Bar(Ui.Gold, Ui.Sun),
        ALL_LOSE => Bar(Ui.OrangeRim, Ui.Orange),
        CLOSE => Cross(),
        _ => throw new ArgumentException("No collection picture named " + name, nameof(name)),
    };

    /// <summary>Two cards fanned out, the front one with a star: "my cards".</summary>
    private static Painter Cards()
    {
        var p = new Painter(128, 128);
        p.RoundRect(new(12, 14), new(74, 100), 12, Ui.VioletRim);
        p.RoundRect(new(17, 19), new(69, 95), 9, Ui.Violet);
        p.RoundRect(new(46, 26), new(116, 118), 13, Ui.VioletRim);
        p.RoundRect(new(52, 32), new(110, 112), 10, Color.white);
        var c = new Vector2(81, 74);
        for (var i = 0; i < 5; i++)
        {
            var a = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            p.Segment(c, c + 24 * new Vector2(MathF.Cos(a), MathF.Sin(a)), 13, Ui.Sun);
        }
        p.Circle(c, 14, Ui.Sun);
        return p;
    }

    /// <summary>A treasure chest with a gold band and lock: "my objects".</summary>
    private static Painter Chest()
    {
        var p = new Painter(128, 128);
        var dark = Color.Hex("7A4A1F");
        p.RoundRect(new(10, 26), new(118, 64), 16, dark);
        p.RoundRect(new(15, 31), new(113, 62), 12, Ui.Wood);
        p.RoundRect(new(10, 58), new(118, 116), 10, dark);
        p.RoundRect(new(15, 63), new(113, 111), 7, Ui.Wood);
        p.RoundRect(new(54, 26), new(74, 116), 4, Ui.Gold);
        p.RoundRect(new(48, 52), new(80, 80), 8, Ui.Sun);
        p.Circle(new(64, 64), 5, dark);
        p.Segment(new(64, 66), new(64, 74), 4, dark);
        return p;
    }

    /// <summary>The round back of an exercise button; a won exercise carries a green tick.</summary>
    private static Painter Disc(Color rim, Color fill, bool won)
    {
        var p = new Painter(180, 180);
        p.Circle(new(90, 94), 84, rim);
        p.Circle(new(90, 88), 78, fill);
        p.Circle(new(90, 80), 60, Color.Lerp(fill, Color.white, 0.18f));
        if (won)
        {
            p.Circle(new(146, 142), 32, Color.white);
            p.Circle(new(146, 142), 26, Ui.DeepLeaf);
            p.Segment(new(133, 142), new(142, 152), 8, Color.white);
            p.Segment(new(142, 152), new(160, 131), 8, Color.white);
        }
        return p;
    }

    /// <summary>The back of the "replay everything" button: a wide pill with a soft top light.</summary>
    private static Painter Bar(Color rim, Color fill)
    {
        var p = new Painter(400, 120);
        p.RoundRect(new(0, 4), new(400, 120), 56, rim);
        p.RoundRect(new(6, 0), new(394, 110), 52, fill);
        p.RoundRect(new(26, 10), new(374, 50), 20, Color.Lerp(fill, Color.white, 0.22f));
        return p;
    }

    /// <summary>A white cross, for the round button that closes the big card.</summary>
    private static Painter Cross()
    {
        var p = new Painter(128, 128);
        p.Segment(new(36, 36), new(92, 92), 18, Color.white);
        p.Segment(new(92, 36), new(36, 92), 18, Color.white);
        return p;
    }
}
