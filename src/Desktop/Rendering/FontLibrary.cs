using Pimbarello.Engine;

namespace Pimbarello.Desktop.Rendering;

/// <summary>The shipped fonts, by the names texts ask for.</summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>Atlas size: large so the big letters children read stay smooth; smaller sizes use mipmaps.</summary>
    public const int BASE_SIZE = 128;

    private readonly FontFace _print;
    private readonly FontFace _printBold;
    private readonly FontFace _cursive;
    private readonly HashSet<string> _unknownNames = new();

    public FontLibrary(string folder)
    {
        var codepoints = FrenchCodepoints.All;
        _print = new FontFace(Path.Combine(folder, "Andika-Regular.ttf"), BASE_SIZE, codepoints);
        _printBold = new FontFace(Path.Combine(folder, "Andika-Bold.ttf"), BASE_SIZE, codepoints, _print);
        _cursive = new FontFace(Path.Combine(folder, "Ecolier-court.ttf"), BASE_SIZE, codepoints, _print);
    }

    public IEnumerable<FontFace> Faces => new[] { _print, _printBold, _cursive };

    /// <summary>The face for a text, and whether bold must be imitated (the cursive has no bold cut).</summary>
    public (FontFace Face, bool FakeBold) For(string fontName, bool bold)
    {
        switch (fontName)
        {
            case Fonts.CURSIVE: return (_cursive, bold);
            case Fonts.PRINT: return (bold ? _printBold : _print, false);
            default:
                if (_unknownNames.Add(fontName)) Console.Error.WriteLine($"No font is named \"{fontName}\"; drawing it in the print font.");
                return (bold ? _printBold : _print, false);
        }
    }

    public void Dispose()
    {
        _cursive.Dispose();
        _printBold.Dispose();
        _print.Dispose();
    }
}
