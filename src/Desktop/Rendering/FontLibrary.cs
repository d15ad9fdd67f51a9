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
    /// Size of the cursive's distance field. Its widened hairlines span about two of the field's pixels at this
    /// size, which the letter check at 220 ems finds enough; a field twice as large would cost four times the memory.
    /// </summary>
    public const int CURSIVE_FIELD_SIZE = 128;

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
    /// shaders per text would flush the draw batch twice each time. A rim quad (shifted further, see
    /// <see cref="TextRim"/>) blends its glyph's shifted copies here, each as it would have been drawn and
    /// laid over the others, within the glyph's rectangle of the atlas as each copy's quad was.
    /// </summary>
    private const string TEXT_VERTEX_SHADER = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec3 fragRim;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragRim = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string TEXT_SHADER = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec3 fragRim;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        float smoothed(float alpha)
        {
            float distance = alpha - 0.5;
            float perPixel = max(length(vec2(dFdx(distance), dFdy(distance))), 0.0001);
            return smoothstep(-perPixel, perPixel, distance);
        }
        void main()
        {
            // 0: plain, 1: distance field, 2: a plain glyph's rim, 3: a distance-field glyph's rim.
            float kind = floor((fragTexCoord.x + 0.5) / 2.0);
            vec2 uv = fragTexCoord - vec2(2.0 * kind, 0.0);
            if (kind < 1.5)
            {
                float field = kind;
                vec4 texel = texture(texture0, uv);
                float alpha = smoothed(texel.a);
                vec4 plain = texel * colDiffuse * fragColor;
                vec4 edge = vec4(fragColor.rgb, fragColor.a * alpha) * colDiffuse;
                finalColor = mix(plain, edge, field);
                return;
            }
            float field = kind - 2.0;
            vec2 size = vec2(textureSize(texture0, 0));
            vec2 low = floor(fragRim.xy / 4096.0);
            vec2 high = fragRim.xy - low * 4096.0;
            float copies = floor(fragRim.z / 1024.0);
            float shift = fragRim.z - copies * 1024.0;
            vec2 at = uv * size;
            float opacity = fragColor.a * colDiffuse.a;
            float through = 1.0;
            for (int k = 0; k < 48; k++)
            {
                if (float(k) >= copies) break;
                float angle = float(k) * 6.28318530718 / copies;
                vec2 from = at - shift * vec2(cos(angle), sin(angle));
                float alpha = texture(texture0, from / size).a;
                alpha = mix(alpha, smoothed(alpha), field);
                vec2 inside = step(low, from) * step(from, high);
                through *= 1.0 - opacity * alpha * inside.x * inside.y;
            }
            finalColor = vec4(fragColor.rgb * colDiffuse.rgb, 1.0 - through);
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

    /// <summary>A font file read and its atlases made or read back: everything but the GPU upload.</summary>
    internal sealed record PreparedFace(string File, FontMetrics Metrics, FontAtlas Plain, FontAtlas Field);

    /// <summary>The three shipped faces, ready to upload.</summary>
    internal sealed record Prepared(PreparedFace Print, PreparedFace Bold, PreparedFace Cursive);

    /// <summary>
    /// Reads (or, the first time, makes) every atlas on a worker thread, so it overlaps opening the window;
    /// only the upload needs the window's thread.
    /// </summary>
    public static Task<Prepared> Prepare(string folder, string? cacheFolder, StartupTimings? timings = null) => Task.Run(() =>
    {
        var print = Task.Run(() => Face(folder, cacheFolder, "Andika-Regular.ttf", timings));
        var bold = Task.Run(() => Face(folder, cacheFolder, "Andika-Bold.ttf", timings));
        var cursive = CursiveFace(folder, cacheFolder, timings);
        return new Prepared(print.GetAwaiter().GetResult(), bold.GetAwaiter().GetResult(), cursive);
    });

    /// <summary>Uploads the prepared atlases; on the window's thread, once the window is open.</summary>
    public FontLibrary(Prepared prepared, StartupTimings? timings = null)
    {
        var clock = Stopwatch.StartNew();
        var shader = Raylib.LoadShaderFromMemory(TEXT_VERTEX_SHADER, TEXT_SHADER);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) _shader = shader;
        else Console.Error.WriteLine("The text shader is not available here; large letters will be drawn from the plain atlas.");
        var sdf = _shader != null;
        _print = Upload(prepared.Print, sdf, null);
        _printBold = Upload(prepared.Bold, sdf, _print);
        _cursive = Upload(prepared.Cursive, sdf, _print);
        foreach (var (letter, first, second, overlap) in CursiveComposed) _cursive.Compose(letter, first, second, overlap);
        timings?.Add("fonts uploaded", clock.Elapsed);
    }

    /// <summary>Reads and uploads at once (tools and checks that open the window first).</summary>
    public FontLibrary(string folder, string? cacheFolder, StartupTimings? timings = null)
        : this(Prepare(folder, cacheFolder, timings).GetAwaiter().GetResult(), timings)
    {
    }

    private static FontFace Upload(PreparedFace f, bool sdf, FontFace? fallback) => new(f.File, f.Metrics, f.Plain, sdf ? f.Field : null, fallback);

    private static byte[] FontBytes(string folder, string file)
    {
        var path = Path.Combine(folder, file);
        if (!File.Exists(path)) throw new FileNotFoundException($"The font {path} is missing; the fonts folder must ship next to the program.", path);
        return File.ReadAllBytes(path);
    }

    private static PreparedFace Face(string folder, string? cacheFolder, string file, StartupTimings? timings)
    {
        var clock = Stopwatch.StartNew();
        var bytes = FontBytes(folder, file);
        var codepoints = FrenchCodepoints.All;
        FontAtlas plain, field;
        try
        {
            plain = FontAtlas.Load(cacheFolder, file, bytes, BASE_SIZE, codepoints, distanceField: false, PADDING);
            field = FontAtlas.Load(cacheFolder, file, bytes, BASE_SIZE, codepoints, distanceField: true, PADDING);
        }
        catch (InvalidDataException)
        {
            throw new InvalidDataException($"The font {Path.Combine(folder, file)} cannot be read.");
        }
        plain.PrepareMipmappedUpload();
        timings?.Add("font " + file + " (in the background)", clock.Elapsed);
        return new PreparedFace(file, FontMetrics.Read(bytes), plain, field);
    }

    private static PreparedFace CursiveFace(string folder, string? cacheFolder, StartupTimings? timings)
    {
        var clock = Stopwatch.StartNew();
        var bytes = FontBytes(folder, CURSIVE_FILE);
        var metrics = FontMetrics.Read(bytes);
        var codepoints = FrenchCodepoints.All;
        var kind = "widened" + CURSIVE_WIDEN_EM.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (plain, field) = FontAtlas.LoadPair(cacheFolder, CURSIVE_FILE, bytes, codepoints, (BASE_SIZE, kind + "-plain"), (CURSIVE_FIELD_SIZE, kind + "-sdf"),
            () => StrokeAtlas.Build(bytes, codepoints, 1 / metrics.Height, BASE_SIZE, CURSIVE_FIELD_SIZE, CURSIVE_WIDEN_EM, PADDING));
        plain.PrepareMipmappedUpload();
        timings?.Add("font " + CURSIVE_FILE + " (in the background)", clock.Elapsed);
        return new PreparedFace(CURSIVE_FILE, metrics, plain, field);
    }

    /// <summary>Each face's atlases, uploaded when first asked for (the GPU warm-up asks early).</summary>
    internal IEnumerable<(string Name, Func<Raylib_cs.Texture2D> Texture)> Atlases()
    {
        foreach (var face in new[] { _print, _printBold, _cursive })
        {
            // Named with their form: a driver cache filled for grey-and-alpha atlases holds none of the code for these.
            yield return (face.Name + " atlas, one byte", () => face.PlainTexture);
            if (face.HasDistanceField) yield return (face.Name + " distance field, one byte", () => face.SdfTexture);
        }
    }

    /// <summary>The shader every UI draw goes through, or none when the machine cannot compile it.</summary>
    public Shader? TextShader => _shader;

    /// <summary>
    /// Only text enlarged past the plain atlas is drawn from the distance field: shrunk glyphs look best from
    /// the plain, mipmapped atlas.
    /// </summary>
    public bool UsesDistanceField(ITextFace face, float em) =>
        _shader != null && face is FontFace { HasDistanceField: true } f && f.CellHeight(em) > f.PlainSize;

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
