/*
 * Draws the menu's small pictures from plain shapes and hands them out as sprites by name. Callers
 * go through Load, directly or by way of Avatar and Group, which only build the name; for a name
 * not painted yet, Paint picks the drawing method from the name alone. MenuWarmUp calls Load from
 * a worker thread, so the drawing methods touch nothing but their own Painter and the shared
 * colours. In the drawings y grows downwards and later shapes cover earlier ones, so the order of
 * the calls is part of each picture.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Protocol;

namespace Pimbarello.Game.App;

/// <summary>
/// The menu's pictures, painted in code in the mascot's style: the back arrow, the two avatars a child picks
/// from, the group pictures, and the small signs of the menu buttons. Each is made once and kept.
/// </summary>
public static class MenuPictures
{
    public const string BACK = "menu_back";
    public const string PLUS = "menu_plus";
    public const string QR = "menu_qr";
    public const string GEAR = "menu_gear";
    public const string SHARE = "menu_share";
    public const string PEOPLE = "menu_people";
    public const string STAR = "menu_star";

    /// <summary>
    /// Names are compared ordinally, so the same name in another letter case is looked up as a
    /// different picture.
    /// </summary>
    private static readonly PaintedSprites<string> _made = new(name => name, StringComparer.Ordinal);

    public static Sprite Load(string name) => _made.Get(name, Paint);

    /// <summary>
    /// Fixed names are tried first, then the avatar prefix, and whatever is left goes to
    /// GroupPicture. "avatar_chosen_Olivia" gives Avatar(true, true) and "avatar_Billy" gives
    /// Avatar(false, false); an avatar name that does not end in Olivia is drawn as Billy.
    /// </summary>
    private static Painter Paint(string name) => name switch
    {
        BACK => Back(),
        PLUS => Plus(),
        QR => QrSign(),
        GEAR => Gear(),
        SHARE => ShareSign(),
        PEOPLE => People(),
        STAR => Star(),
        _ when name.StartsWith("avatar_", StringComparison.Ordinal) =>
            Avatar(name.EndsWith(nameof(KidAvatar.Olivia), StringComparison.Ordinal), name.Contains("_chosen_", StringComparison.Ordinal)),
        _ => GroupPicture(name),
    };

    /// <summary>
    /// The enum member's name becomes the end of the key, so renaming a member changes which
    /// picture Paint chooses. The ringed version is loaded as "avatar_chosen_" plus the same name.
    /// </summary>
    public static Sprite Avatar(KidAvatar avatar) => Load("avatar_" + avatar);
    public static Sprite Group(GroupImage image) => Load("group_" + image);

    private static Painter Back()
    {
        var p = new Painter(128, 128);
        p.Segment(new(30, 64), new(100, 64), 16, Color.white);
        p.Segment(new(28, 64), new(60, 32), 16, Color.white);
        p.Segment(new(28, 64), new(60, 96), 16, Color.white);
        return p;
    }

    private static Painter Plus()
    {
        var p = new Painter(160, 160);
        p.Circle(new(80, 80), 74, Ui.Leaf);
        p.Segment(new(80, 40), new(80, 120), 20, Color.white);
        p.Segment(new(40, 80), new(120, 80), 20, Color.white);
        return p;
    }

    private static Painter QrSign()
    {
        var p = new Painter(160, 160);
        p.RoundRect(new(6, 6), new(154, 154), 26, Color.white);
        // Three corner marks, each made of nested squares 42, 24 and 12 wide: from x = 22 they
        // span 22 to 64, 31 to 55 and 37 to 49. The fourth corner is left to the loose blocks
        // drawn next.
        foreach (var (x, y) in new[] { (22, 22), (96, 22), (22, 96) })
        {
            p.RoundRect(new(x, y), new(x + 42, y + 42), 6, Ui.Ink);
            p.RoundRect(new(x + 9, y + 9), new(x + 33, y + 33), 4, Color.white);
            p.RoundRect(new(x + 15, y + 15), new(x + 27, y + 27), 2, Ui.Ink);
        }
        foreach (var (x, y) in new[] { (100, 100), (120, 112), (104, 128), (132, 132), (128, 96) })
            p.RoundRect(new(x, y), new(x + 14, y + 14), 2, Ui.Ink);
        return p;
    }

    private static Painter Gear()
    {
        var p = new Painter(160, 160);
        // Eight teeth, 45 degrees apart. Each starts 40 from the centre, inside the disc of radius
        // 50 drawn afterwards, so no gap shows between tooth and body.
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Segment(new Vector2(80, 80) + d * 40, new Vector2(80, 80) + d * 66, 26, Color.white);
        }
        p.Circle(new(80, 80), 50, Color.white);
        // The hole is a violet disc painted on top, not a transparent one, so it stays violet on
        // any background.
        p.Circle(new(80, 80), 20, Ui.Violet);
        return p;
    }

    private static Painter ShareSign()
    {
        var p = new Painter(160, 160);
        p.Segment(new(44, 80), new(116, 40), 10, Color.white);
        p.Segment(new(44, 80), new(116, 120), 10, Color.white);
        p.Circle(new(44, 80), 24, Color.white);
        p.Circle(new(116, 40), 24, Color.white);
        p.Circle(new(116, 120), 24, Color.white);
        return p;
    }

    private static Painter People()
    {
        var p = new Painter(160, 160);
        // The person behind is drawn first and slightly see-through; the front body reaches x = 90
        // and so overlaps the rear one, which starts at 80.
        p.Circle(new(108, 50), 20, Color.white.WithAlpha(0.8f));
        p.RoundRect(new(80, 78), new(136, 140), 24, Color.white.WithAlpha(0.8f));
        p.Circle(new(56, 46), 24, Color.white);
        p.RoundRect(new(22, 80), new(90, 150), 28, Color.white);
        return p;
    }

    private static Painter Star()
    {
        var p = new Painter(160, 160);
        // The centre sits a little below the middle because the upper point reaches 66 up, to y =
        // 18, while the two lower points reach only about 53 down.
        var c = new Vector2(80, 84);
        for (var i = 0; i < 5; i++)
        {
            // Starting at minus a quarter turn puts the first point straight up; the others follow
            // every 72 degrees.
            var a = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            p.Segment(c, c + 66 * new Vector2(MathF.Cos(a), MathF.Sin(a)), 34, Ui.Sun);
        }
        p.Circle(c, 40, Ui.Sun);
        return p;
    }

    /// <summary>A child's face: Billy with short hair and a cap-blue shirt, Olivia with two bunches and a coral shirt.</summary>
    private static Painter Avatar(bool olivia, bool chosen)
    {
        var p = new Painter(256, 256);
        var hair = olivia ? Ui.Wood : Ui.Ink;
        // The chosen mark is a full green disc; the smaller background, 112 instead of 124, leaves
        // a ring 15 wide around it.
        if (chosen) p.Circle(new(128, 128), 127, Ui.Leaf);
        p.Circle(new(128, 128), chosen ? 112 : 124, olivia ? Ui.Butter : Ui.Mist);
        // The centre lies below the 256 high canvas, so only the shoulders show, from y = 170
        // down.
        p.HalfDisc(new(128, 262), 92, olivia ? Ui.Coral : Ui.Blue);
        if (olivia)
        {
            // The bunches come before the face, which then covers their inner edges: the left one
            // ends at x = 86 and the face starts at 58.
            p.Circle(new(52, 104), 34, hair);
            p.Circle(new(204, 104), 34, hair);
        }
        p.Circle(new(128, 116), 70, Ui.Skin);
        // With y downwards, 190 to 350 degrees is the upper side of the head, and the mouth's 25
        // to 155 further down is the lower side, which makes a smile.
        p.Arc(new(128, 116), 66, 190, 350, 34, hair);
        p.Circle(new(102, 118), 9, Ui.Ink);
        p.Circle(new(154, 118), 9, Ui.Ink);
        p.Circle(new(88, 142), 10, Ui.Coral.WithAlpha(0.5f));
        p.Circle(new(168, 142), 10, Ui.Coral.WithAlpha(0.5f));
        p.Arc(new(128, 138), 24, 25, 155, 7, Ui.SkinRim);
        return p;
    }

    private static Painter GroupPicture(string name)
    {
        var p = new Painter(256, 256);
        // Only the end of the name counts, as in "group_SCHOOL"; a name with neither ending gets
        // the sky colour and the two people below.
        var fill = name.EndsWith(nameof(GroupImage.SCHOOL), StringComparison.Ordinal) ? Ui.Orange
            : name.EndsWith(nameof(GroupImage.CLASS), StringComparison.Ordinal) ? Ui.Violet : Ui.SkyRim;
        p.Circle(new(128, 128), 124, fill);
        if (name.EndsWith(nameof(GroupImage.SCHOOL), StringComparison.Ordinal))
        {
            p.RoundRect(new(58, 110), new(198, 200), 8, Color.white);
            p.Segment(new(48, 116), new(128, 56), 14, Color.white);
            p.Segment(new(208, 116), new(128, 56), 14, Color.white);
            // The door takes the background's colour, so it looks like an opening in the white
            // wall.
            p.RoundRect(new(110, 150), new(146, 200), 6, fill);
        }
        else if (name.EndsWith(nameof(GroupImage.CLASS), StringComparison.Ordinal))
        {
            p.RoundRect(new(50, 62), new(206, 170), 12, Ui.DeepLeaf);
            p.RoundRect(new(58, 70), new(198, 162), 8, Ui.LeafRim);
            p.Segment(new(78, 100), new(150, 100), 6, Color.white);
            p.Segment(new(78, 128), new(120, 128), 6, Color.white);
            p.Segment(new(90, 170), new(76, 206), 10, Ui.Wood);
            p.Segment(new(166, 170), new(180, 206), 10, Ui.Wood);
        }
        else
        {
            p.Circle(new(92, 96), 28, Color.white);
            p.HalfDisc(new(92, 190), 48, Color.white);
            p.Circle(new(164, 96), 28, Color.white);
            p.HalfDisc(new(164, 190), 48, Color.white);
        }
        return p;
    }
}
