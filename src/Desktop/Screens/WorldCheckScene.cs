/*
 * Registers a scene builder under a fixed name and, when that scene is built, fills it with a
 * camera, world sprites, a particle fountain, and a canvas holding a caption and a clipped strip
 * of text. The pictures are painted pixel by pixel in code, so no image file is needed. Paint
 * makes a texture from a shade rule and an inside rule, Build wraps the two textures in sprites,
 * and Put places a sprite with its own transform, tint and sorting order. Nothing is kept in
 * fields, so each build makes its own textures and objects.
 */
using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Screens;

/// <summary>
/// A screen of world pictures under a camera, with a canvas on top: sorting orders, scale, turns and flips
/// each show at a glance. Open it with --scene world-check.
/// </summary>
public static class WorldCheckScene
{
    public const string NAME = "world-check";

    public static void Register(Runtime runtime)
    {
        // A name already registered is skipped, so this can be called more than once on the same
        // runtime.
        if (!runtime.Scenes.IsRegistered(NAME)) runtime.Scenes.Register(NAME, Build);
    }

    public static void Build()
    {
        var eye = new GameObject("Main Camera") { tag = Camera.MAIN_CAMERA_TAG };
        var camera = eye.AddComponent<Camera>();
        camera.orthographicSize = 5;
        camera.backgroundColor = Color.Hex("BDE9FF");
        eye.transform.localPosition = new Vector2(2, 0); // the view is moved: everything shifts left

        // Two sprites serve five renderers: the hue comes from each renderer's colour, so
        // repainting the block changes Ground, Back and Front together.
        var block = new Sprite(Block(32, 32), "block");
        var arrow = new Sprite(Arrow(64, 32), "arrow");
        Put("Ground", block, new Vector2(2, -4.5f), new Vector2(60, 2), 0, Color.Hex("3FA34D"), 0);
        // Back and Front have the same scale and nearby centres, so where they overlap only their
        // orders, 1 and 2, decide which is seen.
        Put("Back", block, new Vector2(-2, 0), new Vector2(8, 8), 0, Color.Hex("FF9F1C"), 1);
        Put("Front", block, new Vector2(0, -1), new Vector2(8, 8), 0, Color.Hex("7B61FF"), 2);
        Put("Turned", arrow, new Vector2(5, 1), new Vector2(6, 6), 30, Color.white, 3);
        Put("Flipped", arrow, new Vector2(5, -2.5f), new Vector2(6, 6), 0, Color.white, 3).flipX = true;

        // A fountain of sparks in the world, falling back under gravity.
        var fountain = new GameObject("Fountain");
        fountain.transform.localPosition = new Vector2(-4, -3.5f);
        var sparks = fountain.AddComponent<ParticleSystem>();
        sparks.burst = 40;
        sparks.emissionRate = 60;
        // Long enough to show the fall: a spark sent straight up at 7 under a pull of 9 peaks
        // after about 0.8 s, some 2.7 units up, and is coming down when its 1.2 s end.
        sparks.lifetime = 1.2f;
        sparks.spread = 50;
        sparks.speedMin = 4;
        sparks.speedMax = 7;
        sparks.gravity = new Vector2(0, -9);
        sparks.startSize = 0.35f;
        sparks.endSize = 0.1f;
        sparks.startColor = Color.Hex("FFD23F");
        sparks.endColor = Color.Hex("FF6B6B").WithAlpha(0.2f);
        sparks.sortingOrder = 5;

        var canvas = GameObject.CreateUI("WorldCheckCanvas", null);
        canvas.AddComponent<Engine.Canvas>();
        var label = GameObject.CreateUI("Caption", canvas).AddComponent<Text>();
        label.text = "Le monde, vu par la caméra";
        label.fontSize = 64;
        label.color = Color.Hex("2B2D42");
        label.alignment = TextAnchor.UpperCenter;
        label.rectTransform.Stretch(40, 30, 40, 30);

        // A window that clips what slides under it, as a scrolling list does.
        var window = GameObject.CreateUI("ClipWindow", canvas);
        var frame = window.AddComponent<Image>();
        frame.color = new Color(1, 1, 1, 0.85f);
        frame.cornerRadius = 20;
        window.AddComponent<RectMask2D>();
        window.rectTransform!.Place(new Vector2(0, 0), new Vector2(60, 160), new Vector2(560, 120), Vector2.Zero);
        var strip = GameObject.CreateUI("Strip", window).AddComponent<Text>();
        strip.text = "une ligne bien trop longue pour sa fenêtre";
        strip.fontSize = 60;
        strip.wrap = false;
        strip.alignment = TextAnchor.MiddleLeft;
        strip.color = Color.Hex("7B61FF");
        // The strip starts 120 to the left of a window 560 wide and is 1400 long, so it overruns
        // both sides and the mask has something to cut at each end.
        strip.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(-120, 0), new Vector2(1400, 120), new Vector2(0, 0.5f));
    }

    private static SpriteRenderer Put(string name, Sprite sprite, Vector2 at, Vector2 scale, float turn, Color color, int order)
    {
        var go = new GameObject(name);
        go.transform.localPosition = at;
        go.transform.localScale = scale;
        go.transform.localRotation = turn;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = color;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>A white square with a darker rim, tinted by its renderer.</summary>
    private static Texture2D Block(int w, int h) => Paint(w, h, (x, y) =>
        x < 2 || y < 2 || x >= w - 2 || y >= h - 2 ? (byte)150 : (byte)255, (_, _) => true);

    /// <summary>An arrow pointing right, so turns and flips are plain to see.</summary>
    private static Texture2D Arrow(int w, int h) => Paint(w, h, (x, _) => (byte)(120 + x * 2),
        (x, y) => x < w / 2 ? Math.Abs(y - h / 2) < h / 6 : Math.Abs(y - h / 2) < (w - x) / 2);

    /// <summary>
    /// Asks both rules about each pixel and writes four bytes for it. Inside pixels are opaque
    /// grey, with equal red, green and blue so that a tint alone sets the hue; outside pixels are
    /// fully transparent.
    /// </summary>
    private static Texture2D Paint(int w, int h, Func<int, int, byte> shade, Func<int, int, bool> inside)
    {
        var p = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // Pixels lie row by row, four bytes each: in a texture 32 wide, x = 3 and y = 1 start
            // at (32 + 3) * 4 = 140.
            var i = (y * w + x) * 4;
            // The shade is asked for outside pixels too, so it must accept the whole rectangle.
            // The arrow's reaches 120 + 63 * 2 = 246 at width 64; a width above 68 would pass 255
            // and wrap round in the byte cast.
            var s = shade(x, y);
            (p[i], p[i + 1], p[i + 2], p[i + 3]) = inside(x, y) ? (s, s, s, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0);
        }
        return new Texture2D("painted", w, h, p);
    }
}
