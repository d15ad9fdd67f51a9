using System.Globalization;
using Pimbarello.Engine;

namespace Pimbarello.Desktop;

/// <summary>The window's own options. Everything else on the command line belongs to the game and is passed through.</summary>
public sealed record LaunchOptions
{
    public const int DEFAULT_WIDTH = 1280;
    public const int DEFAULT_HEIGHT = 720;

    public int Width { get; init; } = DEFAULT_WIDTH;
    public int Height { get; init; } = DEFAULT_HEIGHT;
    public string? Scene { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames rendered before the screenshot is taken.</summary>
    public int Frames { get; init; } = 1;
    /// <summary>Pictures to check instead of opening a window.</summary>
    public IReadOnlyList<string> PngsToCheck { get; init; } = Array.Empty<string>();

    public bool TakesScreenshot => ScreenshotPath != null;
    public bool ShowHelp { get; init; }

    public const string GROUP = "Window";
    public const string USAGE = "Usage: dotnet run --project src/Desktop -- [OPTION...]\nPimbarello, the reading-and-phonics game. Without options the game starts as a child would see it.";

    public const int MIN_SIZE = 64;
    public const int MAX_SIZE = 16384;
    public const int MAX_FRAMES = 100_000;

    /// <summary>Every option of the program: the window's own, then the game's, each with the check of its values.</summary>
    public static LaunchOptionTable Table()
    {
        var table = new LaunchOptionTable()
            .Add("--help", OptionArity.Flag, "", "print these options and exit", GROUP)
            .Add("--scene", OptionArity.One, "NAME", "open this registered scene instead of the start (Welcome, render-check, ...)", GROUP)
            .Add("--width", OptionArity.One, "PIXELS", "window width (default " + DEFAULT_WIDTH + ")", GROUP,
                LaunchOptionTable.WholeNumber("--width", MIN_SIZE, MAX_SIZE))
            .Add("--height", OptionArity.One, "PIXELS", "window height (default " + DEFAULT_HEIGHT + ")", GROUP,
                LaunchOptionTable.WholeNumber("--height", MIN_SIZE, MAX_SIZE))
            .Add("--screenshot", OptionArity.One, "FILE.png", "render frames, save the last one to FILE.png, and exit", GROUP, PngFile)
            .Add("--frames", OptionArity.One, "N", "with --screenshot: frames rendered before the picture (default 1)", GROUP,
                LaunchOptionTable.WholeNumber("--frames", 1, MAX_FRAMES))
            .Add("--check-png", OptionArity.Many, "FILE...", "check that pictures are real screens (not blank), and exit", GROUP)
            .Add("--timings", OptionArity.Flag, "", "print where start-up time went once the first frame is drawn", GROUP)
            .Add("--bench-frames", OptionArity.One, "N", "after a paced warm-up, measure N frames (CPU, bytes), print the figures, and exit", GROUP,
                LaunchOptionTable.WholeNumber("--bench-frames", 1, MAX_FRAMES))
            .Add("--bench-warmup", OptionArity.One, "N", "with --bench-frames: frames played before measuring (default " + FrameBench.WARM_UP + ")", GROUP,
                LaunchOptionTable.WholeNumber("--bench-warmup", 1, MAX_FRAMES))
            .Add("--check-cursive", OptionArity.One, "FOLDER", "render the cursive letter sheets into FOLDER, check no letter is broken, and exit", GROUP)
            .Add("--check-rims", OptionArity.One, "FOLDER", "draw rimmed texts as the shader's quads and as their copies into FOLDER, check they match, and exit", GROUP)
            .Add("--autoplay", OptionArity.Flag, "", "a scripted child plays the whole game from a new data folder, a picture of each screen in artifacts/playthrough; exits 0 when every step passed", GROUP)
            .Add("--autoplay-out", OptionArity.One, "FOLDER", "with --autoplay: where the pictures go (default artifacts/playthrough)", GROUP)
            .Add(Rendering.GpuCacheFiller.OPTION, OptionArity.Flag, "", "draw every kind of drawing once in a hidden window, so a software renderer keeps its compiled code, and exit (the game starts it itself)", GROUP);
        Pimbarello.Game.App.GameOptionsTable.Declare(table);
        return table;
    }

    /// <summary>Render the cursive sheets into this folder and check no letter is broken, instead of playing.</summary>
    public string? CursiveCheckFolder { get; init; }
    public string? RimCheckFolder { get; init; }

    /// <summary>Frames to measure (every one painted, at 60 Hz) before printing the figures and quitting; 0: play.</summary>
    public int BenchFrames { get; init; }

    /// <summary>Frames played at the normal pace before the measured ones (a level measured in its search starts later).</summary>
    public int BenchWarmUp { get; init; } = FrameBench.WARM_UP;
    /// <summary>Where <c>--autoplay</c> writes its pictures; none: play normally.</summary>
    public string? AutoplayFolder { get; init; }

    public const string AUTOPLAY_DEFAULT_FOLDER = "artifacts/playthrough";

    /// <summary>Print where start-up time went, once the first frame is drawn.</summary>
    public bool Timings { get; init; }

    /// <summary>The helper run that fills a software renderer's cache (<see cref="Rendering.GpuCacheFiller"/>).</summary>
    public bool GpuWarmUpOnly { get; init; }

    /// <summary>
    /// Reads the command line through <see cref="Table"/>: an unknown option, a missing value, a value its check
    /// refuses, an option given twice or two that do not go together are refused before anything starts.
    /// </summary>
    /// <exception cref="ArgumentException">An option is malformed; the message says which and why.</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        if (args.Contains("--help")) return new LaunchOptions { ShowHelp = true };
        var table = Table();
        var values = table.Read(args);
        Pimbarello.Game.App.GameOptionsTable.CheckValues(args);
        // Every option of the window is read once here, so one given twice is refused even if nothing reads it.
        foreach (var option in table.Options.Where(o => o.Group == GROUP)) values.Values(option.Name);

        string? FullPath(string name) => values.Value(name) is { } path ? Path.GetFullPath(path) : null;
        int? Number(string name) => values.Value(name) is { } text ? int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture) : null;

        var autoplay = values.Has("--autoplay");
        var options = new LaunchOptions
        {
            Width = Number("--width") ?? DEFAULT_WIDTH,
            Height = Number("--height") ?? DEFAULT_HEIGHT,
            Scene = values.Value("--scene"),
            ScreenshotPath = FullPath("--screenshot"),
            Frames = Number("--frames") ?? 1,
            PngsToCheck = values.Values("--check-png").ToArray(),
            Timings = values.Has("--timings"),
            GpuWarmUpOnly = values.Has(Rendering.GpuCacheFiller.OPTION),
            AutoplayFolder = FullPath("--autoplay-out") ?? (autoplay ? Path.GetFullPath(AUTOPLAY_DEFAULT_FOLDER) : null),
            BenchFrames = Number("--bench-frames") ?? 0,
            BenchWarmUp = Number("--bench-warmup") ?? FrameBench.WARM_UP,
            CursiveCheckFolder = FullPath("--check-cursive"),
            RimCheckFolder = FullPath("--check-rims"),
        };
        if (values.Has("--frames") && !options.TakesScreenshot)
            throw new ArgumentException("--frames only makes sense with --screenshot FILE.");
        if (values.Has("--bench-warmup") && options.BenchFrames == 0)
            throw new ArgumentException("--bench-warmup only makes sense with --bench-frames N.");
        if (values.Has("--autoplay-out") && !autoplay)
            throw new ArgumentException("--autoplay-out only makes sense with --autoplay.");
        if (args.Contains(Pimbarello.Game.Levels.LevelDemo.OPTION) && !(options.Scene ?? "").StartsWith(Pimbarello.Game.Levels.LevelScenes.PREFIX, StringComparison.Ordinal))
            throw new ArgumentException(Pimbarello.Game.Levels.LevelDemo.OPTION + " only makes sense with --scene " + Pimbarello.Game.Levels.LevelScenes.PREFIX + "WL (a level).");
        if (options.AutoplayFolder != null && (options.TakesScreenshot || options.Scene != null || options.BenchFrames > 0))
            throw new ArgumentException("--autoplay plays from the start by itself: it does not go with --scene, --screenshot or --bench-frames.");
        return options;
    }

    /// <summary>The screenshot is written as the name's extension says: only a PNG is what the picture checks read.</summary>
    private static string? PngFile(string text) =>
        text.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && Path.GetFileNameWithoutExtension(text).Length > 0
            ? null
            : $"--screenshot needs a file name ending in .png, not \"{text}\".";
}
