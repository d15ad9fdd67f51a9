/*
 * Builds UI objects in code for the screens and holds the colours they share. Canvas makes a root
 * object, and the other builders hang a child under the parent they are given. Ellipse and Button
 * both start from Panel, and Button adds a Label inside its own panel. Each builder returns the
 * component it made, so the caller goes on to set position, size and listeners on it. The class
 * keeps no state besides the read-only colours.
 */
using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Game.App;

/// <summary>Small builders for scene layouts written in code: canvases, panels, labels and buttons.</summary>
public static class Ui
{
    // The palette: every colour a screen uses is named here, so one look holds everywhere.
    public static readonly Color Ink = Color.Hex("2B2D42");
    public static readonly Color Dusk = Color.Hex("3A3F8F");
    public static readonly Color Sky = Color.Hex("8ED6FF");
    /// <summary>
    /// A rim is a darker tone of the fill it is named after: here each hex pair is lower than in
    /// Sky, the first falling from 8E to 3E. Change the two together or the edge stops matching its
    /// fill.
    /// </summary>
    public static readonly Color SkyRim = Color.Hex("3E9BD6");
    public static readonly Color Mist = Color.Hex("BFD7FF");
    public static readonly Color Steel = Color.Hex("8FB3D9");
    public static readonly Color Blue = Color.Hex("4D8BFF");
    public static readonly Color BlueRim = Color.Hex("2F5FC4");
    public static readonly Color Sun = Color.Hex("FFD23F");
    public static readonly Color SunHalo = Color.Hex("FFF3B8");
    public static readonly Color Amber = Color.Hex("FFB703");
    public static readonly Color Gold = Color.Hex("E0A800");
    public static readonly Color Honey = Color.Hex("F4B942");
    public static readonly Color Butter = Color.Hex("FFE066");
    public static readonly Color Orange = Color.Hex("FF9F1C");
    public static readonly Color OrangeRim = Color.Hex("C76E00");
    public static readonly Color Peach = Color.Hex("F2A65A");
    public static readonly Color Skin = Color.Hex("FFCFA3");
    public static readonly Color SkinRim = Color.Hex("D9966A");
    public static readonly Color Wood = Color.Hex("A86B32");
    public static readonly Color Khaki = Color.Hex("B9A77C");
    public static readonly Color Grass = Color.Hex("7ED957");
    public static readonly Color Meadow = Color.Hex("6CCB4D");
    public static readonly Color Leaf = Color.Hex("5BC85B");
    public static readonly Color DeepLeaf = Color.Hex("3FA34D");
    public static readonly Color LeafRim = Color.Hex("2A7A37");
    public static readonly Color Coral = Color.Hex("FF6B6B");
    public static readonly Color CoralRim = Color.Hex("C23B3B");
    public static readonly Color Cream = Color.Hex("FFF8E7");
    public static readonly Color Paper = Color.Hex("FFFDF6");
    public static readonly Color BoardRim = Color.Hex("E8C77A");
    public static readonly Color Violet = Color.Hex("7B61FF");
    public static readonly Color VioletRim = Color.Hex("5842D6");
    public static readonly Color VioletDeep = Color.Hex("4B34C4");
    /// <summary>The dark veil behind a panel that asks something, so the screen under it reads as paused.</summary>
    public static readonly Color Scrim = new(0.08f, 0.1f, 0.2f, 0.6f);

    // The robot guide, wherever it is drawn.
    public static readonly Color RobotMetal = Color.Hex("C9D6E8");
    public static readonly Color RobotDark = Color.Hex("4A5A80");
    public static readonly Color RobotScreen = Color.Hex("24304F");
    public static readonly Color RobotGlow = Color.Hex("7DF9FF");

    /// <summary>A root canvas filling the window.</summary>
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = GameObject.CreateUI(name, null);
        // The type is written with its namespace to keep it apart from this method, which has the
        // same name.
        go.AddComponent<Engine.Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>A flat rounded panel.</summary>
    public static Image Panel(GameObject parent, string name, Color color, float cornerRadius = 0, bool raycast = false)
    {
        var go = GameObject.CreateUI(name, parent);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = cornerRadius;
        // Off unless asked for, so a decorative panel does not catch a press meant for what lies
        // under it. Button passes true because its panel is the surface that gets pressed.
        img.raycastTarget = raycast;
        return img;
    }

    /// <summary>
    /// Draws an oval by switching a plain panel to ellipse mode, and unlike Panel it also places
    /// it. The pivot (0.5, 0.5) makes position the centre of the shape, so changing size grows it
    /// evenly around that point.
    /// </summary>
    public static Image Ellipse(GameObject parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = Panel(parent, name, color);
        img.ellipse = true;
        img.rectTransform.Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        return img;
    }

    /// <summary>
    /// Sets the text and its style but neither place nor size. Wrapping and shrinking stay at the
    /// component's defaults; a caller with a fixed width, such as UserPanel, sets them afterwards.
    /// </summary>
    public static Text Label(GameObject parent, string name, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var go = GameObject.CreateUI(name, parent);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        return t;
    }

    /// <summary>A rounded button with a centred label; the label is its child named "Label".</summary>
    public static Button Button(GameObject parent, string name, string label, Color fill, Color ink, float fontSize = 64, float cornerRadius = 40)
    {
        var img = Panel(parent, name, fill, cornerRadius, raycast: true);
        // The outline is derived from the fill, a quarter of the way to black, so a channel at 0.8
        // becomes 0.6. A new fill colour therefore needs no rim colour of its own.
        img.outlineColor = Color.Lerp(fill, Color.black, 0.25f);
        img.outlineWidth = 6;
        var button = img.gameObject.AddComponent<Engine.Button>();
        button.targetGraphic = img;
        var text = Label(img.gameObject, "Label", label, fontSize, ink, bold: true);
        // The label follows the button's size, inset by 12 and 8 units so that its text keeps off
        // the outline.
        text.rectTransform.Stretch(12, 8, 12, 8);
        return button;
    }
}
