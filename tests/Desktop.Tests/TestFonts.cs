using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Tests;

/// <summary>
/// The shipped faces as the layout sees them, without a GPU: their real line heights, every glyph half an
/// em wide, and the window's rule for the distance field (text enlarged past the 128-pixel atlas).
/// </summary>
internal sealed class TestFonts : IFontSource
{
    public sealed class Face : ITextFace
    {
        public Face(string file) => Metrics = FontMetrics.Read(File.ReadAllBytes(Repo.File("assets/fonts/" + file)));
        public FontMetrics Metrics { get; }
        public float Advance(int codepoint, float pixelSize) => pixelSize / 2;
        public float CellHeight(float em) => em * Metrics.Height;
    }

    public readonly Face Print = new("Andika-Regular.ttf");
    public readonly Face Bold = new("Andika-Bold.ttf");
    public readonly Face Cursive = new("Ecolier-court.ttf");

    public (ITextFace Face, bool FakeBold) For(string fontName, bool bold) =>
        fontName == Fonts.CURSIVE ? (Cursive, bold) : (bold ? Bold : Print, false);

    public bool UsesDistanceField(ITextFace face, float em) => face.CellHeight(em) > FontLibrary.BASE_SIZE;
}
