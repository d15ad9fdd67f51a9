using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Game.App;

/// <summary>
/// The menu scene's first face: a bright landscape, the game's name, the robot and a big play button.
/// The menus behind the button arrive with the menu controller.
/// </summary>
public static class WelcomeScene
{
    public static void Build()
    {
        var canvas = Ui.Canvas("WelcomeCanvas");
        var root = canvas;

        Ui.Panel(root, "Sky", Ui.Sky).rectTransform.Stretch();
        Ui.Ellipse(root, "SunHalo", Color.Hex("FFF3B8").WithAlpha(0.8f), new Vector2(1, 0), new Vector2(-260, 230), new Vector2(340, 340));
        Ui.Ellipse(root, "Sun", Ui.Sun, new Vector2(1, 0), new Vector2(-260, 230), new Vector2(230, 230));
        Cloud(root, "CloudA", new Vector2(0.18f, 0.16f), 1.1f);
        Cloud(root, "CloudB", new Vector2(0.55f, 0.1f), 0.8f);
        Cloud(root, "CloudC", new Vector2(0.9f, 0.46f), 0.65f);

        Ui.Ellipse(root, "HillBack", Color.Hex("7ED957"), new Vector2(0.25f, 1), new Vector2(0, -40), new Vector2(1500, 620));
        Ui.Ellipse(root, "HillBack2", Color.Hex("6CCB4D"), new Vector2(0.85f, 1), new Vector2(0, -10), new Vector2(1400, 560));
        Ui.Ellipse(root, "HillFront", Ui.DeepLeaf, new Vector2(0.5f, 1), new Vector2(0, 120), new Vector2(2600, 520));
        for (var i = 0; i < 7; i++)
            Ui.Ellipse(root, "Flower" + i, i % 2 == 0 ? Ui.Coral : Color.Hex("FFFFFF"), new Vector2(0.08f + i * 0.14f, 1), new Vector2(0, -70 - (i % 3) * 25), new Vector2(34, 34));

        var title = Ui.Label(root, "Title", "Pimbarello", 190, Color.white, bold: true);
        title.outlineColor = Color.Hex("3A3F8F");
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(1500, 240), new Vector2(0.5f, 0));
        var subtitle = Ui.Label(root, "Subtitle", "Je lis, j'écoute, je joue !", 64, Color.Hex("3A3F8F"), bold: true);
        subtitle.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 360), new Vector2(1400, 90), new Vector2(0.5f, 0));

        Robot(root, new Vector2(0.22f, 0.62f));

        var play = Ui.Button(root, "PlayButton", "Jouer", Color.Hex("FF9F1C"), Color.white, 110, 70);
        play.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(60, 170), new Vector2(560, 220), new Vector2(0.5f, 0.5f));
        var pulse = play.gameObject.AddComponent<Pulse>();
        pulse.amplitude = 0.04f;
    }

    private static void Cloud(GameObject parent, string name, Vector2 anchor, float scale)
    {
        var cloud = GameObject.CreateUI(name, parent);
        cloud.rectTransform!.Place(anchor, Vector2.Zero, new Vector2(360, 160) * scale, new Vector2(0.5f, 0.5f));
        var white = new Color(1, 1, 1, 0.95f);
        Ui.Ellipse(cloud, "Puff1", white, new Vector2(0.3f, 0.6f), Vector2.Zero, new Vector2(200, 130) * scale);
        Ui.Ellipse(cloud, "Puff2", white, new Vector2(0.55f, 0.4f), Vector2.Zero, new Vector2(220, 170) * scale);
        Ui.Ellipse(cloud, "Puff3", white, new Vector2(0.78f, 0.62f), Vector2.Zero, new Vector2(170, 110) * scale);
    }

    /// <summary>The robot guide, drawn with simple shapes so it reads well at any size.</summary>
    public static GameObject Robot(GameObject parent, Vector2 anchor, float scale = 1f)
    {
        var robot = GameObject.CreateUI("Robot", parent);
        robot.rectTransform!.Place(anchor, Vector2.Zero, new Vector2(380, 460) * scale, new Vector2(0.5f, 0.5f));
        var metal = Ui.RobotMetal;
        var dark = Ui.RobotDark;
        Ui.Panel(robot, "Antenna", dark).rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 10 * scale), new Vector2(14, 70) * scale, new Vector2(0.5f, 0));
        Ui.Ellipse(robot, "AntennaTip", Ui.Coral, new Vector2(0.5f, 0), new Vector2(0, 12 * scale), new Vector2(44, 44) * scale);
        var head = Ui.Panel(robot, "Head", metal, 60 * scale);
        head.outlineColor = dark;
        head.outlineWidth = 8 * scale;
        head.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 70 * scale), new Vector2(320, 230) * scale, new Vector2(0.5f, 0));
        var face = Ui.Panel(head.gameObject, "Face", Ui.RobotScreen, 44 * scale);
        face.rectTransform.Stretch(28 * scale, 28 * scale, 28 * scale, 28 * scale);
        Ui.Ellipse(face.gameObject, "EyeL", Ui.RobotGlow, new Vector2(0.3f, 0.36f), Vector2.Zero, new Vector2(56, 64) * scale);
        Ui.Ellipse(face.gameObject, "EyeR", Ui.RobotGlow, new Vector2(0.7f, 0.36f), Vector2.Zero, new Vector2(56, 64) * scale);
        // A smile: a bright ellipse with its top half covered by the face colour.
        Ui.Ellipse(face.gameObject, "Smile", Ui.RobotGlow, new Vector2(0.5f, 0.74f), Vector2.Zero, new Vector2(110, 50) * scale);
        Ui.Panel(face.gameObject, "SmileCover", Ui.RobotScreen).rectTransform
            .Place(new Vector2(0.5f, 0.74f), new Vector2(0, -14 * scale), new Vector2(120, 28) * scale, new Vector2(0.5f, 0.5f));
        var body = Ui.Panel(robot, "Body", metal, 50 * scale);
        body.outlineColor = dark;
        body.outlineWidth = 8 * scale;
        body.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 310 * scale), new Vector2(250, 150) * scale, new Vector2(0.5f, 0));
        Ui.Ellipse(body.gameObject, "Heart", Ui.Coral, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60) * scale);
        return robot;
    }
}

/// <summary>A gentle breathing scale that invites a tap.</summary>
public sealed class Pulse : Component
{
    public float amplitude { get; set; } = 0.05f;
    public float speed { get; set; } = 2.2f;

    public override void Update()
    {
        var s = 1 + amplitude * MathF.Sin(Time.time * speed);
        transform.localScale = new Vector2(s, s);
    }
}
