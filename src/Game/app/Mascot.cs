/*
 * Paints the robot guide from simple shapes and supplies it as a sprite or as a ready-placed
 * image. Build asks Sprite for the face, and Sprite goes to a store keyed by face, with Paint as
 * the way to make one. Paint draws the shared body first, then the eyes and mouth of the chosen
 * face, then the chest piece.
 */
using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Game.App;

public enum MascotFace { Explain, Nice, Sad, Excited }

/// <summary>
/// The robot guide: one drawing for every screen (menus, exercises, popups), painted once per face and kept.
/// </summary>
public static class Mascot
{
    /// <summary>Width over height of the painted robot.</summary>
    public const float ASPECT = 256f / 288f;

    /// <summary>
    /// The key is the face in lower case with a prefix, such as "mascot_nice" for Nice.
    /// </summary>
    private static readonly PaintedSprites<MascotFace> _sprites = new(face => "mascot_" + face.ToString().ToLowerInvariant());

    public static Sprite Sprite(MascotFace face) => _sprites.Get(face, Paint);

    /// <summary>The robot as a picture on a canvas, <paramref name="height"/> canvas units tall.</summary>
    public static Image Build(GameObject parent, Vector2 anchor, Vector2 position, float height, MascotFace face = MascotFace.Explain, string name = "Robot")
    {
        var go = GameObject.CreateUI(name, parent);
        // Width follows from height: 288 tall gives 256 wide, and 400 gives about 356.
        go.rectTransform!.Place(anchor, position, new Vector2(height * ASPECT, height), new Vector2(0.5f, 0.5f));
        var image = go.AddComponent<Image>();
        image.sprite = Sprite(face);
        image.raycastTarget = false;
        return image;
    }

    public static Painter Paint(MascotFace face)
    {
        // This size must agree with ASPECT, or Build would stretch the drawing.
        var p = new Painter(256, 288);
        var metal = Ui.RobotMetal;
        var dark = Ui.RobotDark;
        var glow = Ui.RobotGlow;
        var tip = face == MascotFace.Excited ? Ui.Sun : Ui.Coral;
        p.Segment(new(128, 18), new(128, 56), 6, dark);
        p.Circle(new(128, 18), 14, tip);
        p.RoundRect(new(10, 104), new(30, 170), 10, dark);
        p.RoundRect(new(226, 104), new(246, 170), 10, dark);
        // Later shapes cover earlier ones. The head hides the inner part of each ear, leaving 14
        // pixels visible, and the metal plate, 8 pixels smaller on each side, leaves a dark rim.
        p.RoundRect(new(24, 50), new(232, 232), 46, dark);
        p.RoundRect(new(32, 58), new(224, 224), 40, metal);
        p.RoundRect(new(50, 76), new(206, 206), 30, Ui.RobotScreen);
        var eyeY = 124f;
        // There is no default case, so a face added to the enum needs a case here or its screen
        // stays blank.
        switch (face)
        {
            case MascotFace.Explain:
                p.Circle(new(94, eyeY), 17, glow);
                p.Circle(new(162, eyeY), 17, glow);
                p.Ring(new(128, 172), 15, 6, glow);
                break;
            case MascotFace.Nice:
                p.Arc(new(94, eyeY + 8), 16, 200, 340, 6, glow);
                p.Arc(new(162, eyeY + 8), 16, 200, 340, 6, glow);
                // Y grows downwards. The mouth's arc of 25 to 155 degrees and Sad's 215 to 325 use
                // opposite halves of the circle, so they bend opposite ways.
                p.Arc(new(128, 152), 34, 25, 155, 7, glow);
                break;
            case MascotFace.Sad:
                p.Circle(new(94, eyeY + 6), 12, glow);
                p.Circle(new(162, eyeY + 6), 12, glow);
                // The brows run from y 112 at the outer end to 100 at the inner end, so they rise
                // towards the middle.
                p.Segment(new(76, eyeY - 12), new(106, eyeY - 24), 5, glow);
                p.Segment(new(180, eyeY - 12), new(150, eyeY - 24), 5, glow);
                p.Arc(new(128, 196), 26, 215, 325, 6, glow);
                p.Circle(new(172, eyeY + 34), 7, Ui.Sky);
                break;
            case MascotFace.Excited:
                p.Circle(new(94, eyeY), 21, glow);
                p.Circle(new(162, eyeY), 21, glow);
                // The white glints come after the eyes, or the eyes would cover them.
                p.Circle(new(100, eyeY - 7), 6, Color.white);
                p.Circle(new(168, eyeY - 7), 6, Color.white);
                p.HalfDisc(new(128, 160), 30, glow);
                p.Circle(new(70, 170), 10, Ui.Coral.WithAlpha(0.8f));
                p.Circle(new(186, 170), 10, Ui.Coral.WithAlpha(0.8f));
                break;
        }
        // Starts 6 pixels below the head, which ends at 232, and needs the canvas's extra height.
        p.RoundRect(new(70, 238), new(186, 282), 22, dark);
        p.RoundRect(new(76, 244), new(180, 276), 18, metal);
        p.Circle(new(128, 260), 10, Ui.Coral);
        return p;
    }
}
