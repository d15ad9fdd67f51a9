using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Game.App;

/// <summary>Small builders for scene layouts written in code: canvases, panels, labels and buttons.</summary>
public static class Ui
{
    public static readonly Color Ink = Color.Hex("2B2D42");
    public static readonly Color Sky = Color.Hex("8ED6FF");
    public static readonly Color Sun = Color.Hex("FFD23F");
    public static readonly Color Leaf = Color.Hex("5BC85B");
    public static readonly Color DeepLeaf = Color.Hex("3FA34D");
    public static readonly Color Coral = Color.Hex("FF6B6B");
    public static readonly Color Cream = Color.Hex("FFF8E7");
    public static readonly Color Violet = Color.Hex("7B61FF");

    // The robot guide, wherever it is drawn.
    public static readonly Color RobotMetal = Color.Hex("C9D6E8");
    public static readonly Color RobotDark = Color.Hex("4A5A80");
    public static readonly Color RobotScreen = Color.Hex("24304F");
    public static readonly Color RobotGlow = Color.Hex("7DF9FF");

    /// <summary>A root canvas filling the window.</summary>
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = GameObject.CreateUI(name, null);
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
        img.raycastTarget = raycast;
        return img;
    }

    public static Image Ellipse(GameObject parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = Panel(parent, name, color);
        img.ellipse = true;
        img.rectTransform.Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        return img;
    }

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
        img.outlineColor = Color.Lerp(fill, Color.black, 0.25f);
        img.outlineWidth = 6;
        var button = img.gameObject.AddComponent<Engine.Button>();
        button.targetGraphic = img;
        var text = Label(img.gameObject, "Label", label, fontSize, ink, bold: true);
        text.rectTransform.Stretch(12, 8, 12, 8);
        return button;
    }
}
