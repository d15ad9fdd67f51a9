/*
 * Load is the way in: it asks one shared cache for the name, and Paint chooses the drawing routine
 * when a picture has to be made. Sign routines start from ButtonBase (240 by 160) or RoundBase
 * (160 by 160) and add white strokes in that base's fixed pixel coordinates. Shapes are laid down
 * back to front, so the order of calls within a routine matters.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Activities;

/// <summary>
/// The pictures of the exercise screen, painted in code from a few smooth shapes: the mascot's four faces, the
/// next and validate signs, and the paint blobs of the colour buttons. Each is made once per name and kept.
/// </summary>
public static class ActivityPictures
{
    /// <summary>
    /// These strings are both cache keys and switch labels in Paint, so each value must stay
    /// distinct.
    /// </summary>
    public const string TIBO_EXPLAIN = "tibo_explain";
    public const string TIBO_NICE = "tibo_nice";
    public const string TIBO_SAD = "tibo_sad";
    public const string TIBO_EXCITED = "tibo_excited";
    public const string NEXT = "next_arrow";
    public const string VALIDATE = "validate_check";
    public const string COLOR_CHOSEN = "color_chosen";
    public const string REPEAT = "button_repeat";
    public const string RESET = "button_reset";
    public const string QUIT = "button_quit";

    /// <summary>
    /// Keyed by the unchanged name with ordinal comparison, so case counts, as in Paint's switch.
    /// Two colour names give two entries even though both are painted as the same plain blob.
    /// </summary>
    private static readonly PaintedSprites<string> _made = new(name => name, StringComparer.Ordinal);

    private static readonly Color Metal = Ui.RobotMetal;
    private static readonly Color Dark = Ui.RobotDark;
    private static readonly Color Screen = Ui.RobotScreen;
    private static readonly Color Glow = Ui.RobotGlow;
    private static readonly Color Coral = Ui.Coral;
    private static readonly Color Sun = Ui.Sun;

    /// <summary>The picture of that name; a colour picture ("Images/Colors/" + code) for any other name.</summary>
    public static Sprite Load(string name) => _made.Get(name, Paint);

    /// <summary>
    /// A new constant needs its own arm here; without one it falls through to the plain blob and
    /// nothing reports it.
    /// </summary>
    private static Painter Paint(string name) => name switch
    {
        TIBO_EXPLAIN => Mascot.Paint(MascotFace.Explain),
        TIBO_NICE => Mascot.Paint(MascotFace.Nice),
        TIBO_SAD => Mascot.Paint(MascotFace.Sad),
        TIBO_EXCITED => Mascot.Paint(MascotFace.Excited),
        NEXT => Arrow(),
        VALIDATE => Check(),
        COLOR_CHOSEN => Blob(chosen: true),
        REPEAT => Repeat(),
        RESET => ResetSign(),
        QUIT => Quit(),
        _ => Blob(chosen: false),
    };

    private static readonly Color Leaf = Ui.DeepLeaf;
    private static readonly Color LeafRim = Ui.LeafRim;
    private static readonly Color Blue = Ui.Blue;
    private static readonly Color BlueRim = Ui.BlueRim;

    private static Painter ButtonBase(Color fill, Color rim)
    {
        var p = new Painter(240, 160);
        // The fill is inset 8 on each side and its radius drops by the same 8 (44 to 36), which
        // keeps the rim even around the corners.
        p.RoundRect(new(4, 4), new(236, 156), 44, rim);
        p.RoundRect(new(12, 12), new(228, 148), 36, fill);
        p.RoundRect(new(30, 20), new(210, 50), 15, new Color(1, 1, 1, 0.25f));
        return p;
    }

    private static Painter Arrow()
    {
        var p = ButtonBase(Blue, BlueRim);
        p.Segment(new(72, 82), new(160, 82), 18, Color.white);
        // Both head strokes start at (164, 82) and run 36 back and 36 to either side, giving a
        // symmetric 45-degree tip.
        p.Segment(new(164, 82), new(128, 46), 18, Color.white);
        p.Segment(new(164, 82), new(128, 118), 18, Color.white);
        return p;
    }

    private static Painter Check()
    {
        var p = ButtonBase(Leaf, LeafRim);
        p.Segment(new(78, 84), new(108, 114), 20, Color.white);
        // Starts where the first stroke ends, (108, 114), so the elbow has no gap.
        p.Segment(new(108, 114), new(164, 50), 20, Color.white);
        return p;
    }

    private static Painter RoundBase(Color fill, Color rim)
    {
        var p = new Painter(160, 160);
        p.Circle(new(80, 80), 76, rim);
        p.Circle(new(80, 80), 68, fill);
        return p;
    }

    private static Painter Repeat()
    {
        var p = RoundBase(Ui.Sky, Ui.SkyRim);
        p.RoundRect(new(40, 64), new(64, 96), 5, Color.white);
        // Builds a solid flare from strokes 2 apart and 3 thick, so they overlap. The half-height
        // is (x - 58) * 1.1: 4.4 at x = 62, 33 at x = 88.
        for (var x = 62; x <= 88; x += 2) p.Segment(new(x, 80 - (x - 58) * 1.1f), new(x, 80 + (x - 58) * 1.1f), 3, Color.white);
        // The sweep crosses 360, so the end is written as nearly 420 to stay above the start.
        p.Arc(new(86, 80), 16, 300, 420 - 0.01f, 7, Color.white);
        p.Arc(new(86, 80), 32, 300, 420 - 0.01f, 7, Color.white);
        return p;
    }

    private static Painter ResetSign()
    {
        var p = RoundBase(Ui.Orange, Ui.OrangeRim);
        p.Arc(new(80, 82), 34, 60, 330, 12, Color.white);
        // Both head strokes meet at (109, 62), close to the arc's 330-degree end at about (109,
        // 65); moving the arc means moving them too.
        p.Segment(new(109, 62), new(114, 34), 11, Color.white);
        p.Segment(new(109, 62), new(82, 54), 11, Color.white);
        return p;
    }

    private static Painter Quit()
    {
        var p = RoundBase(Coral, Ui.CoralRim);
        p.Segment(new(54, 54), new(106, 106), 16, Color.white);
        p.Segment(new(106, 54), new(54, 106), 16, Color.white);
        return p;
    }

    private static Painter Blob(bool chosen)
    {
        var p = new Painter(128, 128);
        p.Circle(new(64, 64), 56, Color.white);
        p.Circle(new(46, 44), 12, new Color(1, 1, 1, 0.6f));
        if (chosen) p.Ring(new(64, 64), 60, 6, Ui.Ink);
        return p;
    }
}
