using System.Numerics;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;
using Raylib_cs;
using Color = Pimbarello.Engine.Color;

namespace Pimbarello.Desktop.Screens;

/// <summary>
/// Draws rimmed texts (plain and distance-field sizes, the cursive's imitated bold, turned, faded) both ways,
/// as the text shader's one quad a glyph and as the shifted copies it stands for, and checks that they are
/// the same picture. Both are written as PNG files for a person to look at.
/// </summary>
internal static class RimCheck
{
    /// <summary>Most a colour channel may differ: the copies round to 8 bits at each one, the shader once.</summary>
    public const int TOLERANCE = 12;

    private static readonly Vector2 Sheet = new(1600, 900);
    private static readonly Color Rim = Color.Hex("3A3F8F");

    private static void Build()
    {
        var root = GameObject.CreateUI("RimCheck", null);
        root.AddComponent<Canvas>();
        var sky = root.AddComponent<Engine.Image>();
        sky.color = Color.Hex("8FD3FF");
        var y = 20f;
        void Line(string words, float size, string font = Fonts.PRINT, bool bold = false, float turn = 0, float alpha = 1)
        {
            var go = GameObject.CreateUI(words, root);
            go.rectTransform!.Place(Vector2.Zero, new Vector2(20, y), new Vector2(1560, size * 1.4f), Vector2.Zero);
            go.rectTransform.localRotation = turn;
            var text = go.AddComponent<Text>();
            text.text = words;
            text.fontSize = size;
            text.font = font;
            text.bold = bold;
            text.wrap = false;
            text.alignment = TextAnchor.MiddleLeft;
            text.color = new Color(1, 1, 1, alpha);
            text.outlineColor = Rim;
            if (alpha < 1) go.AddComponent<CanvasGroup>().alpha = alpha;
            y += size * 1.4f;
        }
        Line("Prêt à jouer avec les sons ?", 40);
        Line("Bravo, c’est gagné !", 90, bold: true);
        Line("Écoute « è » encore", 140);
        Line("le bébé lit", 110, Fonts.CURSIVE, bold: true);
        Line("Penché, à moitié", 70, turn: 6, alpha: 0.6f);
        Line("œuf", 20);
    }

    public static int Run(FontLibrary fonts, string outFolder, TextWriter output)
    {
        Directory.CreateDirectory(outFolder);
        var ui = new UiRenderer(fonts, new GpuTextures());
        var (w, h) = ((int)Sheet.X, (int)Sheet.Y);
        byte[] Draw(bool copies)
        {
            using var runtime = new Runtime(new RuntimeOptions { RethrowFaults = true });
            Build();
            runtime.ApplyCanvasSize(Sheet);
            ui.RimsAsCopies = copies;
            return CursiveCheck.RenderSheet(runtime, ui, w, h, Path.Combine(outFolder, copies ? "rims-copies.png" : "rims-shader.png"));
        }
        var reference = Draw(copies: true);
        var drawn = Draw(copies: false);
        if (fonts.TextShader == null)
        {
            output.WriteLine("rims: no text shader here, both pictures are the copies");
            return 0;
        }
        int worst = 0, off = 0, rim = 0;
        for (var i = 0; i < reference.Length; i += 4)
        {
            var d = 0;
            for (var k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(reference[i + k] - drawn[i + k]));
            worst = Math.Max(worst, d);
            if (d > TOLERANCE) off++;
            // The rim's own colour, solid: the reference does draw rims.
            if (Math.Abs(reference[i] - 0x3A) < 8 && Math.Abs(reference[i + 1] - 0x3F) < 8 && Math.Abs(reference[i + 2] - 0x8F) < 8) rim++;
        }
        var ok = off == 0 && rim > 1000;
        output.WriteLine(ok
            ? $"rims: the shader's quads draw what the copies draw (worst channel {worst}, {rim} pixels of rim)"
            : $"FAIL rims: {off} pixels differ by more than {TOLERANCE} (worst {worst}); {rim} pixels of rim in the copies");
        return ok ? 0 : 1;
    }
}
