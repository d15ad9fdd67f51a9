using System.Numerics;
using Raylib_cs;
using ThreadCpu = Pimbarello.Engine.ThreadCpu;

namespace Pimbarello.Desktop.Rendering;

/// <summary>
/// Draws once, while the start screen shows, with every kind of texture the game draws from (each font atlas, the
/// disc, a picture of each size class with and without its smaller levels, the shapes' white pixel), so that a
/// driver compiling code on first use does it then and not on the frame a menu opens. Mesa's software renderer
/// builds native code for each new mix of shader, texture format, size class (power of two or not, per side),
/// mipmaps and filtering, 60 to 130 ms of the drawing thread each: the main menu's first frame met several at once.
/// One alone is over a frame's limit, so on that renderer the compiling is done by a helper process into the
/// driver's disk cache (<see cref="GpuCacheFiller"/>) and the steps here only read it back, within a small budget
/// per frame. On a GPU every step costs next to nothing and the whole warm-up fits in the first frame.
/// </summary>
internal sealed class GpuWarmUp : IDisposable
{
    /// <summary>
    /// Frame-thread CPU the warm-up may take in one frame before it waits for the next. A step cannot be cut, so a
    /// frame takes at most this plus one step: one step per frame on a software renderer, all at once on a GPU.
    /// </summary>
    public const double FRAME_BUDGET_MS = 8;

    /// <summary>
    /// A draw step costing more than this, once a compiling helper has filled the driver's cache, found nothing
    /// there: the driver keeps nothing between processes, and the remaining draw steps are left to first use
    /// rather than each taking a frame's worth.
    /// </summary>
    public const double CACHE_MISS_MS = 30;

    private readonly Queue<(string Name, Action Run)> _draws = new();
    private readonly List<Texture2D> _made = new();
    private readonly List<(string Name, double Ms)> _done = new();
    private readonly Shader? _shader;
    private Func<bool>? _cacheFilled;
    private bool _cacheMissed;

    /// <param name="textShader">The UI's shader, when the machine could compile it.</param>
    /// <param name="textures">The textures the UI and the world draw from, besides pictures: atlases, the disc, ...</param>
    public GpuWarmUp(Shader? textShader, IEnumerable<(string Name, Func<Texture2D> Texture)> textures)
    {
        // One small picture of each size class stands for every picture: its levels are made here rather than by
        // the driver, whose mipmap drawing is compiled on the spot, never kept, and costs a frame's worth per class.
        var pictures = new List<(string, Func<Texture2D>)>();
        foreach (var mipmapped in new[] { true, false })
            foreach (var (w, h) in new[] { (8, 8), (12, 8), (8, 12), (12, 12) })
            {
                var index = _made.Count;
                _made.Add(default);
                pictures.Add(($"picture {w}x{h}{(mipmapped ? "" : " before its levels")}", () => Made(index, w, h, mipmapped)));
            }
        var all = new List<(string Name, Func<Texture2D> Texture)>
        {
            ("shapes", () => Raylib.GetShapesTexture()),
        };
        all.AddRange(textures);
        all.AddRange(pictures);
        // With the UI's shader, the whole frame is drawn through it (BeginFrame): the library's default shader then
        // never draws, and on a software renderer it is one set of compiled code fewer, one of them never kept.
        _shader = textShader;
        foreach (var (name, texture) in all)
            _draws.Enqueue(((textShader != null ? "text shader, " : "default shader, ") + name, () => Probe(textShader, texture())));
        Signature = string.Join("\n", _draws.Select(d => d.Name));
    }

    /// <summary>What the warm-up draws, one step a line: a cache filled for another list is not this one's.</summary>
    public string Signature { get; }

    /// <summary>
    /// Binds the UI's shader before the world is drawn, so the world's pictures and the UI's first panels are drawn
    /// through it too (it draws a plain picture as the default shader does); the UI renderer keeps it to the end.
    /// </summary>
    public void BeginFrame()
    {
        if (_shader is { } shader) Raylib.BeginShaderMode(shader);
    }

    /// <summary>Every kind the UI renderer and the world renderer draw with.</summary>
    public static GpuWarmUp For(FontLibrary fonts, UiRenderer ui)
    {
        var textures = fonts.Atlases().ToList();
        if (ui.Disc is { } disc) textures.Add(("disc", () => disc));
        return new GpuWarmUp(fonts.TextShader, textures);
    }

    private Texture2D Made(int index, int w, int h, bool mipmapped)
    {
        if (_made[index].Id == 0) _made[index] = Picture(w, h, mipmapped);
        return _made[index];
    }

    /// <summary>
    /// A transparent picture made as pictures are (<see cref="GpuTextures"/>): with every level down to one pixel,
    /// or, as a picture is on its first frames, with its own size only.
    /// </summary>
    private static Texture2D Picture(int width, int height, bool mipmapped)
    {
        var pixels = new byte[width * height * 4];
        return GpuTextures.Load(mipmapped ? MipChain.Build(pixels, width, height) : (pixels, 1), width, height);
    }

    /// <summary>
    /// Holds the draw steps until a helper process has compiled them into the driver's cache (see
    /// <see cref="GpuCacheFiller"/>): they are then read back in a millisecond each instead of compiled here.
    /// </summary>
    public void WaitForCache(Func<bool> filled) => _cacheFilled = filled;

    public bool Done => _draws.Count == 0 || _cacheMissed;

    /// <summary>The steps taken so far and their frame-thread CPU in ms, in order.</summary>
    public IReadOnlyList<(string Name, double Ms)> Steps => _done;

    public int Frames { get; private set; }

    /// <summary>Frames the draw steps waited for the helper to fill the driver's cache.</summary>
    public int Waited { get; private set; }

    /// <summary>Takes the next steps on the window's thread, within the frame's budget; once done it costs nothing.</summary>
    public void Step()
    {
        if (Done) return;
        Frames++;
        var start = ThreadCpu.Seconds();
        var before = start;
        while (true)
        {
            if (_cacheFilled != null && !_cacheFilled())
            {
                Waited++;
                break;
            }
            if (_cacheMissed || !_draws.TryDequeue(out var step)) break;
            var cached = _cacheFilled != null;
            step.Run();
            var now = ThreadCpu.Seconds();
            var ms = (now - before) * 1000;
            _done.Add((step.Name, ms));
            before = now;
            if (cached && ms > CACHE_MISS_MS) _cacheMissed = true;
            if ((now - start) * 1000 >= FRAME_BUDGET_MS) break;
        }
    }

    /// <summary>Every step at once (the helper process, which draws nothing else).</summary>
    public void RunAll()
    {
        Frames++;
        while (_draws.TryDequeue(out var step))
        {
            var before = ThreadCpu.Seconds();
            step.Run();
            _done.Add((step.Name, (ThreadCpu.Seconds() - before) * 1000));
        }
    }

    /// <summary>One line for the log: how many steps, over how many frames, the slowest.</summary>
    public string Summary()
    {
        if (_done.Count == 0) return "GPU warm-up: nothing done";
        var slowest = _done.MaxBy(s => s.Ms);
        return FormattableString.Invariant($"GPU warm-up: {_done.Count} steps over {Frames} frames ({Waited} waiting for the helper), {_done.Sum(s => s.Ms):F0} ms in all, slowest {slowest.Ms:F0} ms ({slowest.Name}){(_cacheMissed ? ", the driver's cache kept nothing: the rest is compiled on first use" : Done ? "" : ", not finished")}");
    }

    /// <summary>
    /// A quad of one pixel, wholly transparent, drawn to the window's own buffer (the state a real draw meets:
    /// its samples, its format) before the frame clears it; the batch is handed over at once, which is when the
    /// driver compiles.
    /// </summary>
    private static void Probe(Shader? shader, Texture2D texture)
    {
        if (texture.Id == 0) return;
        if (shader is { } s) Raylib.BeginShaderMode(s);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 0);
        Quad(Vector2.Zero);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (shader != null) Raylib.EndShaderMode();
    }

    private static void Quad(Vector2 at)
    {
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(at.X, at.Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(at.X, at.Y + 1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(at.X + 1, at.Y + 1);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(at.X + 1, at.Y);
    }

    public void Dispose()
    {
        foreach (var t in _made) if (t.Id != 0) Raylib.UnloadTexture(t);
        _made.Clear();
        _draws.Clear();
    }
}
