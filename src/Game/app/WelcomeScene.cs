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

        Backdrop.Build(root);

        var title = Ui.Label(root, "Title", "Pimbarello", 190, Color.white, bold: true);
        title.outlineColor = Ui.Dusk;
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(1500, 240), new Vector2(0.5f, 0));
        var subtitle = Ui.Label(root, "Subtitle", "Je lis, j'écoute, je joue !", 64, Ui.Dusk, bold: true);
        subtitle.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 360), new Vector2(1400, 90), new Vector2(0.5f, 0));

        Mascot.Build(root, new Vector2(0.22f, 0.62f), Vector2.Zero, 460, MascotFace.Nice);

        var play = Ui.Button(root, "PlayButton", "Jouer", Ui.Orange, Color.white, 110, 70);
        play.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(60, 170), new Vector2(560, 220), new Vector2(0.5f, 0.5f));
        var pulse = play.gameObject.AddComponent<Pulse>();
        pulse.amplitude = 0.04f;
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
