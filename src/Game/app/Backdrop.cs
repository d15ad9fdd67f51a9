using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Game.App;

/// <summary>
/// The sky-and-hills landscape behind the menus, the exercises and the popups: one drawing, so every screen
/// sits in the same world. <paramref name="full"/> adds the sun, the clouds and the flowers of the menus;
/// the exercise screens keep only the sky and the hills so nothing distracts from the cards.
/// </summary>
public static class Backdrop
{
    public static GameObject Build(GameObject parent, bool full = true, float hillHeight = 520, string name = "Backdrop")
    {
        var root = GameObject.CreateUI(name, parent);
        root.rectTransform!.Stretch();
        var sky = Ui.Panel(root, "Sky", Ui.Sky);
        sky.rectTransform.Stretch();
        if (full)
        {
            Ui.Ellipse(root, "SunHalo", Ui.SunHalo.WithAlpha(0.8f), new Vector2(1, 0), new Vector2(-260, 230), new Vector2(340, 340));
            Ui.Ellipse(root, "Sun", Ui.Sun, new Vector2(1, 0), new Vector2(-260, 230), new Vector2(230, 230));
            Cloud(root, "CloudA", new Vector2(0.18f, 0.16f), 1.1f);
            Cloud(root, "CloudB", new Vector2(0.55f, 0.1f), 0.8f);
            Cloud(root, "CloudC", new Vector2(0.9f, 0.46f), 0.65f);
        }
        var scale = hillHeight / 520f;
        Ui.Ellipse(root, "HillBack", Ui.Grass, new Vector2(0.22f, 1), new Vector2(0, -30 * scale), new Vector2(1500, 620 * scale));
        Ui.Ellipse(root, "HillBack2", Ui.Meadow, new Vector2(0.85f, 1), new Vector2(0, -10 * scale), new Vector2(1400, 560 * scale));
        Ui.Ellipse(root, "HillFront", Ui.DeepLeaf, new Vector2(0.5f, 1), new Vector2(0, 120 * scale), new Vector2(2600, 520 * scale));
        if (full)
            for (var i = 0; i < 7; i++)
                Ui.Ellipse(root, "Flower" + i, i % 2 == 0 ? Ui.Coral : Color.white, new Vector2(0.08f + i * 0.14f, 1),
                    new Vector2(0, -70 - (i % 3) * 25), new Vector2(34, 34));
        return root;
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
}
