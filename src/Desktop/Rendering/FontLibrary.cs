using System.Diagnostics;
using Pimbarello.Engine;
using Raylib_cs;

namespace Pimbarello.Desktop.Rendering;

/// <summary>The shipped fonts, by the names texts ask for, and the one shader all text is drawn with.</summary>
internal sealed class FontLibrary : IFontSource, IDisposable
{
    /// <summary>Atlas size: large so the big letters children read stay smooth; smaller sizes use mipmaps.</summary>
    public const int BASE_SIZE = 128;

    /// <summary>
    /// The cursive's distance field is made twice as large as the print's, so its widened hairlines still span
    /// a few of the field's pixels.
    /// </summary>
    public const int CURSIVE_FIELD_SIZE = 256;

    /// <summary>
    /// How much each of the cursive's strokes is widened, in ems on each side. Its joining hairlines are a few
    /// thousandths of an em: at a key's size that is a tenth of a pixel, and the letters fall apart into
    /// pieces. Widened, a hairline is about 1.6 % of an em (a pixel on a small key, three on a large letter)
    /// and the thick strokes grow from about 8 to 9 %.
    /// </summary>
    public const float CURSIVE_WIDEN_EM = 0.0065f;

    /// <summary>Empty room around each glyph of an atlas, so smoothing never reaches a neighbour.</summary>
    private const int PADDING = 4;

    private readonly FontFace _print;
    private readonly FontFace _printBold;
    private readonly FontFace _cursive;
    private readonly HashSet<string> _unknownNames = new();

    /// <summary>
    /// Draws everything of the UI with one bind. Plain pictures and glyphs are drawn as by the default shader;
    /// distance-field glyphs (told apart by their shifted texture coordinates) turn the distance to their
    /// outline into a sharp edge whose smoothing spans one screen pixel whatever the enlargement. Switching
    /// shaders per text would flush the draw batch twice each time.
    /// </summary>
    private const string TEXT_SHADER = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float field = step(1.5, fragTexCoord.x);
            vec4 texel = texture(texture0, fragTexCoord - vec2(2.0 * field, 0.0));
            float distance = texel.a - 0.5;
            float perPixel = max(length(vec2(dFdx(distance), dFdy(distance))), 0.0001);
            float alpha = smoothstep(-perPixel, perPixel, distance);
            vec4 plain = texel * colDiffuse * fragColor;
            vec4 edge = vec4(fragColor.rgb, fragColor.a * alpha) * colDiffuse;
            finalColor = mix(plain, edge, field);
        }
        """;

    private readonly Shader? _shader;

    public const string CURSIVE_FILE = "Ecolier-court.ttf";

    /// <summary>
    /// Letters the cursive lacks, made of two of its own, pulled together by an overlap in ems: it writes œ
    /// as its o and e joined, as children are taught to, and Œ likewise.
    /// </summary>
    public static readonly (int Letter, int First, int Second, float Overlap)[] CursiveComposed =
    {
        (0x0153, 'o', 'e', 0.06f),
        (0x0152, 'O', 'E', 0.12f),
    };

    public FontLibrary(string folder, string? cacheFolder, StartupTimings? timings = null)
    {
        var shader = Raylib.LoadShaderFromMemory(null!, TEXT_SHADER);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) _shader = shader;
        else Console.Error.WriteLine("The text shader is not available here; large letters will be drawn from the plain atlas.");
        var sdf = _shader != null;
        _print = Face(folder, cacheFolder, "Andika-Regular.ttf", BASE_SIZE, sdf, null, timings);
        _printBold = Face(folder, cacheFolder, "Andika-Bold.ttf", BASE_SIZE, sdf, _print, timings);
        _cursive = CursiveFace(folder, cacheFolder, sdf, _print, timings);
        foreach (var (letter, first, second, overlap) in CursiveComposed) _cursive.Compose(letter, first, second, overlap);
    }

    private static FontFace Face(string folder, string? cacheFolder, string file, int fieldSize, bool sdf, FontFace? fallback, StartupTimings? timings)
    {
        var path = Path.Combine(folder, file);
        if (!File.Exists(path)) throw new FileNotFoundException($"The font {path} is missing; the fonts folder must ship next to the program.", path);
        var clock = Stopwatch.StartNew();
        var bytes = File.ReadAllBytes(path);
        var codepoints = FrenchCodepoints.All;
        FontAtlas plain, field;
        try
        {
            plain = FontAtlas.Load(cacheFolder, file, bytes, BASE_SIZE, codepoints, distanceField: false, PADDING);
            field = sdf ? FontAtlas.Load(cacheFolder, file, bytes, fieldSize, codepoints, distanceField: true, PADDING) : null!;
        }
        catch (InvalidDataException)
        {
            throw new InvalidDataException($"The font {path} cannot be read.");
        }
        var face = new FontFace(file, FontMetrics.Read(bytes), plain, sdf ? field : null, fallback);
        timings?.Add("font " + file, clock.Elapsed);
        return face;
    }

    private static FontFace CursiveFace(string folder, string? cacheFolder, bool sdf, FontFace fallback, StartupTimings? timings)
    {
        var path = Path.Combine(folder, CURSIVE_FILE);
        if (!File.Exists(path)) throw new FileNotFoundException($"The font {path} is missing; the fonts folder must ship next to the program.", path);
        var clock = Stopwatch.StartNew();
        var bytes = File.ReadAllBytes(path);
        var metrics = FontMetrics.Read(bytes);
        var codepoints = FrenchCodepoints.All;
        var kind = "widened" + CURSIVE_WIDEN_EM.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (plain, field) = FontAtlas.LoadPair(cacheFolder, CURSIVE_FILE, bytes, codepoints, (BASE_SIZE, kind + "-plain"), (CURSIVE_FIELD_SIZE, kind + "-sdf"),
            () => StrokeAtlas.Build(bytes, codepoints, 1 / metrics.Height, BASE_SIZE, CURSIVE_FIELD_SIZE, CURSIVE_WIDEN_EM, PADDING));
        var face = new FontFace(CURSIVE_FILE, metrics, plain, sdf ? field : null, fallback);
        timings?.Add("font " + CURSIVE_FILE, clock.Elapsed);
        return face;
    }

    /// <summary>The shader every UI draw goes through, or none when the machine cannot compile it.</summary>
    public Shader? TextShader => _shader;

    /// <summary>
    /// Only text enlarged past the plain atlas is drawn from the distance field: shrunk glyphs look best from
    /// the plain, mipmapped atlas.
    /// </summary>
    public bool UsesDistanceField(ITextFace face, float em) =>
        _shader != null && face is FontFace { HasDistanceField: true } f && f.CellHeight(em) > f.PlainSize;

    public IEnumerable<FontFace> Faces => new[] { _print, _printBold, _cursive };

    public (ITextFace Face, bool FakeBold) For(string fontName, bool bold)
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
        if (_shader is { } s) Raylib.UnloadShader(s);
    }
}
