using Pimbarello.Engine;
using Raylib_cs;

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

    /// <summary>
    /// Turns a glyph's distance to its outline into a sharp, smoothed edge at any size: the smoothing spans
    /// one screen pixel whatever the enlargement.
    /// </summary>
    private const string DISTANCE_FIELD_SHADER = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float distance = texture(texture0, fragTexCoord).a - 0.5;
            float perPixel = length(vec2(dFdx(distance), dFdy(distance)));
            float alpha = smoothstep(-perPixel, perPixel, distance);
            finalColor = vec4(fragColor.rgb, fragColor.a * alpha) * colDiffuse;
        }
        """;

    private readonly Shader? _distanceField;

    public FontLibrary(string folder)
    {
        var shader = Raylib.LoadShaderFromMemory(null!, DISTANCE_FIELD_SHADER);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) _distanceField = shader;
        else Console.Error.WriteLine("The distance-field text shader is not available here; large letters will be drawn from the plain atlas.");
        var sdf = _distanceField != null;
        var codepoints = FrenchCodepoints.All;
        _print = new FontFace(Path.Combine(folder, "Andika-Regular.ttf"), BASE_SIZE, codepoints, sdf);
        _printBold = new FontFace(Path.Combine(folder, "Andika-Bold.ttf"), BASE_SIZE, codepoints, sdf, _print);
        _cursive = new FontFace(Path.Combine(folder, "Ecolier-court.ttf"), BASE_SIZE, codepoints, sdf, _print);
    }

    /// <summary>
    /// Whether a text of this face and em size should be drawn from the distance field: only when enlarged
    /// past the atlas, since shrunk glyphs look best from the plain, mipmapped atlas.
    /// </summary>
    public Shader? DistanceFieldFor(FontFace face, float em) =>
        _distanceField is { } s && face.HasDistanceField && face.CellHeight(em) > BASE_SIZE ? s : null;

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
        if (_distanceField is { } s) Raylib.UnloadShader(s);
    }
}
